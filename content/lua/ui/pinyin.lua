-- Pinyin for the screens, from the app's pinyin library (Vellumark.PinyinText over the reading table) and
-- the reading overrides of ui/readings.lua, which this module registers once when it is first required.
--   local pinyin = require("ui.pinyin")
--   pinyin.of("写字")            --> "xiě zì"
--   pinyin.caption("写字")       --> "写字 xiě zì"
--   pinyin.syllables("朋友")     --> { "péng", "you" }  (one per character)
local PinyinText = Vellumark.PinyinText

local pinyin = {}

for _, entry in ipairs(require("ui.readings")) do
    local word, reading = entry:match("^(%S+)%s+(.+)$")
    if not word or not PinyinText.SetReading(word, reading) then
        logError("ui.readings: bad entry '" .. tostring(entry) .. "'")
    end
end

function pinyin.of(text) return PinyinText.Of(text) end

function pinyin.caption(text) return PinyinText.Caption(text) end

-- The text's pinyin, " · " and a gloss (titles: "xiě zì · write").
function pinyin.gloss(text, gloss) return PinyinText.Of(text) .. " · " .. gloss end

-- One syllable per character of the text (UTF-8 characters; "" for a character without one).
function pinyin.syllables(text)
    local units = PinyinText.Syllables(text)
    local list = {}
    for i = 1, #units do list[i] = units[i] end
    return list
end

return pinyin
