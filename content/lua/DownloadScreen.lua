-- The download screen: fetches a picture book from the app's own server with a progress bar, resumable:
-- a second press after a stop continues where the first one ended.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local DownloadScreen = {}

function DownloadScreen.open()
    local c = kit.colors
    local job
    local root = kit.screen("DownloadScreen", "下载图书", pinyin.gloss("下载图书", "download"), c.sky, function()
        if job then Vellumark.HttpManager.Instance:Stop(job) end
    end)

    local track = kit.panel("Track", root, nil, 0, 60, 900, 60, Engine.Color.New(0.85, 0.85, 0.82, 1))
    local fill = kit.panel("Fill", track.transform, { 0, 0, 0, 1 }, 0, 0, 0, 0, c.leaf)
    fill.rectTransform.pivot = Engine.Vector2.New(0, 0.5)
    local percent = kit.label("Percent", track.transform, "0%", 30, c.ink, 0, 0, 300, 50)
    local status = kit.label("Status", root, "按下载开始 · press Download to start", 28, c.soft, 0, -30, 1100, 40)

    local function setProgress(f)
        fill.rectTransform.sizeDelta = Engine.Vector2.New(900 * f, 0)
        percent.text = string.format("%d%%", math.floor(f * 100 + 0.5))
    end

    local server = Vellumark.AppSettings.Get("sample.server")
    local target = Vellumark.Util.DataPath .. "downloads/picture-book.bin"

    kit.button("DownloadButton", root, pinyin.caption("下载"), -170, -150, 300, 90, c.leaf, function()
        if not server then status.text = "没有服务器 · no local server"; return end
        if job then return end
        status.text = "下载中 · downloading…"
        job = Vellumark.HttpManager.Instance:Download(server .. "files/picture-book.bin", target,
            function(code, msg)
                job = nil
                if code == 0 then
                    setProgress(1)
                    status.text = pinyin.caption("好了！") .. " · saved to downloads/picture-book.bin"
                else
                    status.text = "失败 · failed (" .. tostring(code) .. ")"
                end
                logInfo("download finished", code, msg)
            end,
            function(fraction, done, total)
                -- Until the server's answer is in, the total is unknown (0): keep showing what a stopped download
                -- already holds rather than 0%. The bytes held are fraction * total (done stays 0 until the first
                -- block of this answer arrives).
                if total <= 0 then return end
                setProgress(fraction)
                status.text = string.format("下载中 · %d / %d KB", math.floor(fraction * total / 1024), math.floor(total / 1024))
            end, -1, true)
    end)

    kit.button("StopButton", root, pinyin.caption("停"), 170, -150, 300, 90, c.coral, function()
        if job then
            Vellumark.HttpManager.Instance:Stop(job)
            job = nil
            status.text = "停了 · stopped (press Download to resume)"
        end
    end)
    setProgress(0)
    return root
end

return DownloadScreen
