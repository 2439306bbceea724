-- The sample app's first script: the host runs this file, then calls Main once.
-- It logs through the log globals and puts the first screen's title up through a host function.

local TitleScreen = Vellumark.TitleScreen

function Main()
    logInfo("Main.lua: start, app code version", Vellumark.AppManager.AppCodeVer)
    TitleScreen.Show("汉字乐园 · 第一课", "hàn zì lè yuán · dì yī kè")
    logDebug("Main.lua: title shown", TitleScreen.Title)
    require("WidgetDemos")
    WidgetDemos.Start()
    coroutine.start(function()
        coroutine.wait(1)
        logDebug("Main.lua: one second in, frame", Engine.Time.frameCount)
    end)
end
