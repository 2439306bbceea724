-- The reading screen: a short sentence with pinyin over each character; the learner says it (on the
-- desktop: types it while the recogniser listens) and every character turns green, yellow or red by how
-- well it was matched. The score shown is the mean of the character scores, so a wrong tone (90 for that
-- character) shows below 100; the sentence score of the scoring library goes to the log.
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
    local row = kit.node("Row", root, nil, 0, 130, 850, 220)
    local status = kit.sentence("Status", root, "", 30, c.soft, 0, -30, 940)
    local score = kit.sentence("Score", root, "", 40, c.ink, 0, -120, 600)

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
            local py = kit.label("Pinyin", box.transform, syllables[i] or "", 30, c.soft, 0, 62, w, 40)
            local t = kit.label("Hanzi", box.transform, ch, 110, c.ink, 0, -18, w, 130)
            cells[i] = { gameObject = box.gameObject, text = t, box = box, pinyin = py }
        end
        score:set("")
        status:set("按“说”，读一读。")
    end

    -- A tile's fill and its text colour by the character's score.
    local function colour(s)
        if s >= 100 then return c.leaf, c.white elseif s > 0 then return c.yellow, c.ink else return c.coral, c.white end
    end

    local function judge(heard)
        local expected = Vellumark.SentenceInfo.New(SENTENCES[index])
        expected:Compare(Vellumark.SentenceInfo.New(heard))
        local simple = expected:ToSimple()
        local infos = simple.CharInfoArray
        local sum, counted = 0, 0
        for i, cell in ipairs(cells) do
            local info = infos[i]
            if info then
                local fill, ink = colour(info.Score)
                cell.box.color = fill; cell.text.color = ink; cell.pinyin.color = ink
            end
        end
        for i = 1, #infos do
            if infos[i].IsWord then sum = sum + infos[i].Score; counted = counted + 1 end
        end
        if simple.Score < 0 or counted == 0 then score:set("没听到。")
        else score:set("得分：" .. math.floor(sum / counted + 0.5)) end
        logInfo("read: heard", heard, "sentence score", simple.Score, "mean of the characters", counted > 0 and sum / counted or 0)
    end

    Vellumark.SDKManager.Instance.onCommonMsg = function(msg)
        local m = decode(msg)
        local data = m and field(m, "sdkData")
        if not m or field(m, "sdkType") ~= 1 or type(data) ~= "table" then return end
        local t = field(data, "msgType")
        if t == 1 then status:set("我在听……")
        elseif t == 2 then status:set("没听清，再说一遍。")
        elseif t == 4 then
            local r = type(field(data, "data")) == "string" and decode(data.data)
            if r then
                local result = field(r, "result")
                status:set("听到：" .. tostring(result or ""))
                if field(r, "isLast") then judge(result or "") end
            end
        end
    end
    Vellumark.AsrSDK.Init(4000, 1000, 1, 1)

    kit.button("SayButton", root, pinyin.caption("说"), -330, -240, 280, 90, c.sky, function()
        for _, cell in ipairs(cells) do cell.box.color = c.white; cell.text.color = c.ink; cell.pinyin.color = c.soft end
        score:set("")
        status:set("我在听……")
        Vellumark.AsrSDK.StartListening(Vellumark.Util.DataPath .. "recordings/read.wav")
    end)
    kit.button("StopButton", root, pinyin.caption("好了"), 0, -240, 280, 90, c.leaf, function()
        Vellumark.AsrSDK.StopListening()
    end)
    kit.button("NextButton", root, pinyin.caption("下一句"), 330, -240, 280, 90, c.sun, function()
        index = index % #SENTENCES + 1
        show(SENTENCES[index])
    end)
    show(SENTENCES[index])
    return root
end

return ReadScreen
