-- The reading screen: a short sentence with pinyin over each character; the learner says it (on the
-- desktop: types it while the recogniser listens) and every character turns green, yellow or red by how
-- well it was matched, with the sentence score.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")
-- The plug-in's messages are JSON: the system's cjson module reads them. A message that does not parse is
-- dropped; JSON null reads as nil.
local cjson = require("cjson")

local function decode(text)
    local ok, value = pcall(cjson.decode, text)
    if ok and type(value) == "table" then return value end
    return nil
end

local function field(t, key)
    local v = t[key]
    if v == cjson.null then return nil end
    return v
end

local ReadScreen = {}

local SENTENCES = { "我是大人", "你好朋友", "小猫吃鱼", "我爱妈妈", "太阳出来了" }
local function chars(text)
    local list = {}
    for ch in text:gmatch("[%z\1-\127\194-\244][\128-\191]*") do list[#list + 1] = ch end
    return list
end

function ReadScreen.open()
    local c = kit.colors
    local index = 1
    local cells = {}
    local root
    root = kit.screen("ReadScreen", "读拼音", pinyin.gloss("读拼音", "read aloud"), c.leaf, function()
        Vellumark.SDKManager.Instance.onCommonMsg = nil
        Vellumark.AsrSDK.Cancel()
    end)
    local row = kit.node("Row", root, nil, 0, 110, 1100, 220)
    local status = kit.label("Status", root, "", 30, c.soft, 0, -40, 1100, 44)
    local score = kit.label("Score", root, "", 40, c.ink, 0, -90, 600, 50)

    local function show(text)
        for _, cell in ipairs(cells) do Engine.Object.Destroy(cell.gameObject) end
        cells = {}
        local list = chars(text)
        -- Syllables of the whole sentence, so that a word reads as a word (朋友 péng you).
        local syllables = pinyin.syllables(text)
        local w = 170
        for i, ch in ipairs(list) do
            local x = (i - (#list + 1) / 2) * w
            local box = kit.panel("Char" .. i, row, nil, x, 0, w - 20, 200, c.white)
            kit.label("Pinyin", box.transform, syllables[i] or "", 30, c.soft, 0, 62, w, 40)
            local t = kit.label("Hanzi", box.transform, ch, 110, c.ink, 0, -18, w, 130)
            cells[i] = { gameObject = box.gameObject, text = t, box = box }
        end
        score.text = ""
        status.text = "按“说”开始 · press Say and read it aloud"
    end

    local function colour(s)
        if s >= 100 then return c.leaf elseif s > 0 then return c.sun else return c.coral end
    end

    local function judge(heard)
        local expected = Vellumark.SentenceInfo.New(SENTENCES[index])
        expected:Compare(Vellumark.SentenceInfo.New(heard))
        local simple = expected:ToSimple()
        local infos = simple.CharInfoArray
        for i, cell in ipairs(cells) do
            local info = infos[i]
            if info then cell.box.color = colour(info.Score); cell.text.color = c.white end
        end
        if simple.Score < 0 then score.text = "没听到 · nothing heard"
        else score.text = pinyin.caption("得分") .. " · " .. simple.Score end
        logInfo("read: heard", heard, "score", simple.Score)
    end

    Vellumark.SDKManager.Instance.onCommonMsg = function(msg)
        local m = decode(msg)
        local data = m and field(m, "sdkData")
        if not m or field(m, "sdkType") ~= 1 or type(data) ~= "table" then return end
        local t = field(data, "msgType")
        if t == 1 then status.text = "在听 · listening…"
        elseif t == 2 then status.text = "没听清 · please try again"
        elseif t == 4 then
            local r = type(field(data, "data")) == "string" and decode(data.data)
            if r then
                local result = field(r, "result")
                status.text = pinyin.caption("听到") .. " · " .. tostring(result)
                if field(r, "isLast") then judge(result or "") end
            end
        end
    end
    Vellumark.AsrSDK.Init(4000, 1000, 1, 1)

    kit.button("SayButton", root, pinyin.caption("说"), -330, -200, 280, 90, c.sky, function()
        for _, cell in ipairs(cells) do cell.box.color = c.white; cell.text.color = c.ink end
        score.text = ""
        status.text = "在听 · listening… (type what you say, Enter ends)"
        Vellumark.AsrSDK.StartListening(Vellumark.Util.DataPath .. "recordings/read.wav")
    end)
    kit.button("StopButton", root, pinyin.caption("好了"), 0, -200, 280, 90, c.leaf, function()
        Vellumark.AsrSDK.StopListening()
    end)
    kit.button("NextButton", root, pinyin.caption("下一句"), 330, -200, 280, 90, c.sun, function()
        index = index % #SENTENCES + 1
        show(SENTENCES[index])
    end)
    show(SENTENCES[index])
    return root
end

return ReadScreen
