-- The download screen: fetches a picture book from the app's own server with a progress bar, resumable:
-- a press after a stop (or after the screen was closed) goes on where the last one ended. Opened again, it
-- shows what is already held ("已下载 42%"), or that the book is here; a finished book is fetched again only
-- when the learner asks for it. The child reads short Chinese lines with pinyin; file names and codes go to
-- the log.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local DownloadScreen = {}

DownloadScreen.Url = "files/picture-book.bin"
DownloadScreen.Target = "downloads/picture-book.bin"

local function fileSize(path)
    local f = io.open(path, "rb")
    if not f then return nil end
    local size = f:seek("end")
    f:close()
    return size
end

-- The download's partial file beside the target (as the HTTP manager names it) and the total its record
-- keeps (-1 when unknown).
local function partial(target, url)
    local temp = target .. "." .. Vellumark.Util.md5(url) .. ".download"
    local held = fileSize(temp) or 0
    local total = -1
    local f = io.open(temp .. ".validator", "rb")
    if f then
        f:read("*l")
        total = tonumber(f:read("*l") or "") or -1
        f:close()
    end
    return held, total
end

function DownloadScreen.open()
    local c = kit.colors
    local job
    local root = kit.screen("DownloadScreen", "下载图书", pinyin.gloss("下载图书", "download"), c.sun, function()
        if job then Vellumark.HttpManager.Instance:Stop(job) end
    end)

    local track = kit.panel("Track", root, nil, 0, 90, 900, 60, Engine.Color.New(0.85, 0.85, 0.82, 1))
    local fill = kit.panel("Fill", track.transform, { 0, 0, 0, 1 }, 0, 0, 0, 0, Engine.Color.New(0.55, 0.80, 0.58, 1))
    fill.rectTransform.pivot = Engine.Vector2.New(0, 0.5)
    local percent = kit.label("Percent", track.transform, "0%", 30, c.ink, 0, 0, 300, 50)
    local status = kit.sentence("Status", root, "", 34, c.ink, 0, -10, 1100, nil, c.soft)

    local function setProgress(f)
        fill.rectTransform.sizeDelta = Engine.Vector2.New(900 * f, 0)
        percent.text = string.format("%d%%", math.floor(f * 100 + 0.5))
    end

    local server = Vellumark.AppSettings.Get("sample.server")
    local target = Vellumark.Util.DataPath .. DownloadScreen.Target
    local url = server and (server .. DownloadScreen.Url)
    local downloadLabel

    -- What is on disk now: the finished book, a part of it, or nothing.
    local function showHeld()
        local held, total = 0, -1
        if url then held, total = partial(target, url) end
        if held > 0 then
            if total > 0 then
                setProgress(held / total)
                status:set(string.format("已下载 %d%%，按“下载”接着下。", math.floor(held / total * 100)))
            else
                setProgress(0)
                status:set("下了一部分，按“下载”接着下。")
            end
            kit.twoLines(downloadLabel, "下载", 36)
        elseif fileSize(target) then
            setProgress(1)
            status:set("图书下载好了！")
            kit.twoLines(downloadLabel, "再下载", 36)
        else
            setProgress(0)
            status:set("按“下载”开始。")
        end
    end

    local downloadButton
    downloadButton, downloadLabel = kit.button("DownloadButton", root, "", -170, -150, 300, 100, c.leaf, function()
        if not server then status:set("现在不能下载。"); logWarning("download: no sample server"); return end
        if job then return end
        local held = partial(target, url)
        -- A finished book is fetched again only on this press: the old copy goes first.
        if held == 0 and fileSize(target) then os.remove(target) end
        status:set("正在下载……")
        job = Vellumark.HttpManager.Instance:Download(url, target,
            function(code, msg)
                job = nil
                if code == 0 then
                    setProgress(1)
                    status:set("图书下载好了！")
                    kit.twoLines(downloadLabel, "再下载", 36)
                else
                    status:set("没下载好，再试一次。")
                end
                logInfo("download finished", code, msg)
            end,
            function(fraction, done, total)
                -- Until the server's answer is in, the total is unknown (0): keep showing what a stopped download
                -- already holds rather than 0%.
                if total <= 0 then return end
                setProgress(fraction)
                status:set(string.format("正在下载：%d%%", math.floor(fraction * 100)))
            end, -1, true)
    end)
    kit.twoLines(downloadLabel, "下载", 36)

    local _, stopLabel = kit.button("StopButton", root, "", 170, -150, 300, 100, c.coral, function()
        if job then
            Vellumark.HttpManager.Instance:Stop(job)
            job = nil
            showHeld()
            logInfo("download stopped by the learner")
        end
    end)
    kit.twoLines(stopLabel, "停", 36)
    showHeld()
    return root
end

return DownloadScreen
