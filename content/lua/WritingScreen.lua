-- The writing practice screen: pick a character, watch the brush write it stroke by stroke, then trace
-- every stroke with the mouse while it paints; the stroke counter and the progress bar follow, and a cheer
-- shows at the end. The board (CharacterDraw.WritingBoard) holds the practice square and the character; this
-- script runs the lesson. Opened from the first screen's write button.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local WritingScreen = {}

local CHARACTERS = "你好大小人口山木"
local INK = Engine.Color.New(0.12, 0.1, 0.1, 1)
local TRACE_INK = Engine.Color.New(0.86, 0.22, 0.16, 1)

local board, character, current
-- Bumped by every new lesson and when the screen closes: callbacks of an older lesson see another number
-- and do nothing.
local lesson = 0

-- The status line and its pinyin, the whole line.
local function say(text) board:SetStatus(text, pinyin.of(text)) end

local function traceFrom(i, n, mine)
    if mine ~= lesson then return end
    if i >= n then
        board:SetProgress(n, n, 0)
        say("真棒！写好了！")
        logInfo("writing: traced " .. current)
        return
    end
    board:SetProgress(i, n, 0)
    character:StartPaint(i,
        function() traceFrom(i + 1, n, mine) end,
        nil,
        function(p) if mine == lesson then board:SetProgress(i, n, p) end end,
        nil)
end

function WritingScreen.lesson(ch)
    lesson = lesson + 1
    local mine = lesson
    if not board:LoadCharacter(ch) then
        say("这个字还没有笔画")
        return
    end
    current = ch
    character:CreateCharacter()
    local n = character.StrokeCount
    board:SetInkColor(INK)
    say("看一看：毛笔写给你看")
    board:SetProgress(0, n, 0)
    local function demo(i)
        if mine ~= lesson then return end
        if i >= n then
            coroutine.start(function()
                coroutine.wait(0.8)
                if mine ~= lesson then return end
                character:ClearBrushPath()
                character:ClearPainter()
                character.painter:ClearRenderTex()
                board:SetInkColor(TRACE_INK)
                say("轮到你了：拖着毛笔写")
                traceFrom(0, n, mine)
            end)
            return
        end
        board:SetProgress(i, n, 0)
        character:PaintBrushPath(i, function() demo(i + 1) end)
    end
    demo(0)
end

function WritingScreen.open()
    local root = kit.screen("WritingScreen", "写字", pinyin.gloss("写字", "write"), kit.colors.sky, function()
        lesson = lesson + 1
        board, character = nil, nil
    end)
    board = CharacterDraw.WritingBoard.Build(root, CHARACTERS)
    character = board.character
    board.onPick = function(ch) WritingScreen.lesson(ch) end
    board.onReplay = function() if current then WritingScreen.lesson(current) end end
    WritingScreen.lesson(current or "你")
    return root
end

return WritingScreen
