-- The sample app's first script: the host runs this file, then calls Main once. It logs through the log
-- globals, loads the menu scene from its archive (with a progress bar) and puts the menu's buttons on it:
-- one per screen of the app.
local kit = require("ui.kit")
local FirstScreen = require("ui.FirstScreen")
local MenuScene = require("MenuScene")
local DemosScreen = require("DemosScreen")

local function showMenu()
    MenuScene.Open(function()
        local menu = Engine.GameObject.Find("MenuScreen")
        FirstScreen.show(menu and menu.transform)
    end)
end

function Main()
    logInfo("Main.lua: start, app code version", Vellumark.AppManager.AppCodeVer)
    DemosScreen.installBack(showMenu)
    showMenu()
    coroutine.start(function()
        coroutine.wait(1)
        logDebug("Main.lua: one second in, frame", Engine.Time.frameCount)
    end)
end

FirstScreen.add("write", "写字", kit.colors.sky, function() require("WritingScreen").open() end)
require("WidgetDemos").register(FirstScreen)
FirstScreen.add("demos", "小实验", kit.colors.leaf, function() DemosScreen.open() end)
