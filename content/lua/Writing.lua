-- The writing practice screen: pick a character, watch the brush write it stroke by stroke, then trace
-- every stroke with the mouse while it paints. The board (CharacterDraw.WritingBoard) holds the scene and the
-- character; this script runs the lesson. Opened from the first screen's write button.

local Writing = {}

local CHARACTERS = "你好大小人口山木"
local INK = Engine.Color.New(0.12, 0.1, 0.1, 1)
local TRACE_INK = Engine.Color.New(0.86, 0.22, 0.16, 1)

local board, character, current
-- Bumped by every new lesson: callbacks of an older lesson see a different number and do nothing.
local lesson = 0

local function traceFrom(i, n, mine)
    if mine ~= lesson then return end
    if i >= n then
        board:SetProgress(n, n, 0)
        board:SetStatus("真棒！写好了！", "zhēn bàng! xiě hǎo le!")
        logInfo("Writing: traced", current)
        return
    end
    board:SetProgress(i, n, 0)
    character:StartPaint(i,
        function() traceFrom(i + 1, n, mine) end,
        nil,
        function(p) if mine == lesson then board:SetProgress(i, n, p) end end,
        nil)
end

function Writing.Lesson(ch)
    lesson = lesson + 1
    local mine = lesson
    if not board:LoadCharacter(ch) then
        board:SetStatus("这个字还没有笔画", "")
        return
    end
    current = ch
    character:CreateCharacter()
    local n = character.StrokeCount
    board:SetInkColor(INK)
    board:SetStatus("看一看：毛笔写给你看", "kàn yi kàn")
    board:SetProgress(0, n, 0)
    local shown = 0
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
                board:SetStatus("轮到你了：拖着毛笔写", "lún dào nǐ le")
                traceFrom(0, n, mine)
            end)
            return
        end
        board:SetProgress(i, n, 0)
        character:PaintBrushPath(i, function() demo(i + 1) end)
    end
    demo(0)
end

function Writing.Open()
    if board == nil or IsNil(board) then
        Vellumark.TitleScreen.Hide()
        board = CharacterDraw.WritingBoard.Show(CHARACTERS)
        character = board.character
        board.onPick = function(ch) Writing.Lesson(ch) end
        board.onReplay = function() if current then Writing.Lesson(current) end end
    end
    Writing.Lesson(current or "你")
end

-- Opens the screen when the first screen's write button is clicked (the button appears with the scene).
function Writing.Attach()
    coroutine.start(function()
        for _ = 1, 600 do
            local button = Engine.GameObject.Find("FirstScreen/WriteButton")
            if button ~= nil and not IsNil(button) then
                Vellumark.ClickListener.Get(button).onClick = function() Writing.Open() end
                return
            end
            coroutine.step(1)
        end
        logWarning("Writing: no write button found; the writing screen stays closed")
    end)
end

return Writing
