-- The sample app's first script: the host runs this file, then calls Main once. It logs through the log
-- globals and builds the first screen on the canvas.
local FirstScreen = require("ui.FirstScreen")

function Main()
    logInfo("Main.lua: start, app code version", Vellumark.AppManager.AppCodeVer)
    FirstScreen.show()
    coroutine.start(function()
        coroutine.wait(1)
        logDebug("Main.lua: one second in, frame", Engine.Time.frameCount)
    end)
end

FirstScreen.add("write", "写字 xiě zì", require("ui.kit").colors.sky, function() require("WritingScreen").open() end)
