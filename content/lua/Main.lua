-- The sample app's first script: the host runs this file, then calls Main once. It installs the archives'
-- dependency manifest (so an archive opens after the archives it needs: the menu scene uses the sounds
-- archive), logs through the log globals, loads the menu scene from its archive (with a progress bar) and
-- puts the menu's buttons on it: one per screen of the app. It first installs the life-cycle module the host's
-- script behaviours report to (LuaObjMgr).
require("LuaObjMgr")
local kit = require("ui.kit")
local FirstScreen = require("ui.FirstScreen")
local MenuScene = require("MenuScene")
local DemosScreen = require("DemosScreen")

-- The menu scene with the first screen's buttons; then() runs once they are up.
local function showMenu(andThen)
    MenuScene.Open(function()
        local menu = Engine.GameObject.Find("MenuScreen")
        FirstScreen.show(menu and menu.transform)
        if andThen then andThen() end
    end)
end

-- The manifest the content builder writes next to the archives. A manifest that does not decipher is an
-- error of the build: logged, and the app goes on with archives that open alone.
local ManifestFile = "content.manifest"

local function installManifest()
    local ok, err = pcall(function() Vellumark.ResourceManager.Instance:LoadDeps(ManifestFile) end)
    if not ok then logError("Main.lua: the archive manifest did not load:", err) end
end

function Main()
    logInfo("Main.lua: start, app code version", Vellumark.AppManager.AppCodeVer)
    installManifest()
    DemosScreen.installBack(showMenu)
    -- Once the menu is drawn, the screens whose first opening costs most are made ahead, a step a frame.
    showMenu(function()
        coroutine.start(function()
            coroutine.step(8)
            require("WritingScreen").prepare()
            coroutine.step(12)
            require("WidgetDemos").prepareBook()
        end)
    end)
    coroutine.start(function()
        coroutine.wait(1)
        logDebug("Main.lua: one second in, frame", Engine.Time.frameCount)
    end)
end

require("WidgetDemos").register(FirstScreen)
FirstScreen.add("demos", "小实验", kit.colors.leaf, function() DemosScreen.open() end)
