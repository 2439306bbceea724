-- The writing practice screen: pick a character, watch the brush write it stroke by stroke, then trace
-- every stroke with the mouse while it paints; the stroke counter and the progress bar follow, and a cheer
-- shows at the end. A try that goes wrong gets a hint at once: a press on the board away from the waiting
-- brush (the wrong place, or another stroke first) or a drag that leaves the stroke makes the brush pulse
-- where the stroke starts, with a line saying what to do; after FAILED_TRIES such tries on one stroke a brush
-- demonstrates that stroke, then the learner traces it again. The brush's own rules stay as they are: this is
-- the screen's reaction to them. The board (CharacterDraw.WritingBoard) holds the practice square and the character; this
-- script runs the lesson. Opened from the first screen's write button.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local WritingScreen = {}

local CHARACTERS = "你好大小人口山木"
-- The character a first opening practises.
local FIRST = "你"
-- What the screen says in its status line.
local SAY = {
    watch = "看一看：毛笔写给你看",
    yourTurn = "轮到你了：拖着毛笔写",
    stayOn = "沿着笔画写，别写出去。",
    startAtBrush = "从毛笔那里开始写。",
    showing = "看，毛笔写这一笔给你看。",
    done = "真棒！写好了！",
    noStrokes = "这个字还没有笔画",
}
local INK = Engine.Color.New(0.12, 0.1, 0.1, 1)
local TRACE_INK = Engine.Color.New(0.86, 0.22, 0.16, 1)

local board, character, current
-- Bumped by every new lesson and when the screen closes: callbacks of an older lesson see another number
-- and do nothing.
local lesson = 0

-- Failed tries on one stroke before a brush shows it; how far (design-square units, the square is 1024) a
-- press may be from the waiting brush and still take it, and how far a drag may stray from the brush.
WritingScreen.FAILED_TRIES = 3
WritingScreen.TAKE_RADIUS = 150
WritingScreen.STRAY = 220

-- The tracing under way: { stroke = i, brush = Brush, dragging = bool, strayed = bool, failures = n, showing = bool }
local tracing
local root

-- The status line and its pinyin, the whole line.
local function say(text) board:SetStatus(text, pinyin.of(text)) end

-- The waiting brush pulses where it stands for a little under a second.
local function pulse(brush)
    if brush == nil or IsNil(brush) then return end
    local t = brush.transform
    kit.tween(root, function(v)
        if IsNil(t) then return end
        local s = 1 + 0.6 * math.sin(math.pi * v)
        t.localScale = Engine.Vector3.New(s, s, 1)
    end, 0, 1, 0.8)
end

local demonstrate

-- A try that went wrong: the hint now, and the demonstration after enough of them.
local function failed(why)
    local tr = tracing
    if not tr or tr.showing then return end
    tr.failures = tr.failures + 1
    logInfo("writing: stroke " .. (tr.stroke + 1) .. " of " .. current .. ": " .. why .. " (" .. tr.failures .. ")")
    if tr.failures >= WritingScreen.FAILED_TRIES then
        demonstrate(tr)
        return
    end
    say(why == "left the stroke" and SAY.stayOn or SAY.startAtBrush)
    pulse(tr.brush)
end

-- A brush writes the stroke once; then the learner's brush waits again.
demonstrate = function(tr)
    tr.showing = true
    tr.failures = 0
    say(SAY.showing)
    local mine = lesson
    local shown
    shown = character:PlayBrushPath(tr.stroke, function()
        if mine ~= lesson then return end
        if shown and not IsNil(shown) then shown.gameObject:SetActive(false) end
        tr.showing = false
        say(SAY.yourTurn)
        pulse(tr.brush)
    end)
end

-- Watches the presses and drags of the tracing, once a frame while the screen is up.
local function watch()
    while true do
        coroutine.step(1)
        local tr = tracing
        if tr and not tr.showing and tr.brush and not IsNil(tr.brush) and tr.brush.gameObject.activeSelf then
            -- The pointer's distance from the brush in design-square units (the square is 1024).
            local d = board:PointerDistance(tr.brush)
            if Engine.Input.GetMouseButtonDown(0) and board:PointerOnBoard() and d > WritingScreen.TAKE_RADIUS then
                failed("started away from the brush")
            elseif tr.dragging and Engine.Input.GetMouseButton(0) and not tr.strayed and d > WritingScreen.STRAY then
                tr.strayed = true
                failed("left the stroke")
            end
        end
    end
end

local function traceFrom(i, n, mine)
    if mine ~= lesson then return end
    tracing = nil
    if i >= n then
        board:SetProgress(n, n, 0)
        say(SAY.done)
        logInfo("writing: traced " .. current)
        return
    end
    board:SetProgress(i, n, 0)
    local tr = { stroke = i, dragging = false, strayed = false, failures = 0, showing = false }
    tracing = tr
    -- One brush serves every stroke of the character, with the callbacks given when the tracing began.
    tr.brush = character:TraceStroke(i)
end

-- The tracing of the whole character: one set of callbacks for all its strokes, about the stroke under way.
local function trace(n, mine)
    character:SetTraceCallbacks(
        function(i) traceFrom(i + 1, n, mine) end,
        function() local tr = tracing; if tr then tr.dragging = true; tr.strayed = false end end,
        function(p) local tr = tracing; if mine == lesson and tr then board:SetProgress(tr.stroke, n, p) end end,
        function() local tr = tracing; if tr then tr.dragging = false end end)
    traceFrom(0, n, mine)
end

function WritingScreen.lesson(ch)
    lesson = lesson + 1
    tracing = nil
    local mine = lesson
    if not board:LoadCharacter(ch) then
        say(SAY.noStrokes)
        return
    end
    current = ch
    character:CreateCharacter()
    local n = character.StrokeCount
    board:SetInkColor(INK)
    say(SAY.watch)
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
                say(SAY.yourTurn)
                trace(n, mine)
            end)
            return
        end
        board:SetProgress(i, n, 0)
        character:PaintBrushPath(i, function() demo(i + 1) end)
    end
    -- The first stroke's canvas and brush are made in the next frame: the frame that opens the screen (or picks
    -- the character) builds the outlines only. A press is handled before the frame's updates, which resume
    -- a one-frame step in that same frame: two steps are the next frame.
    coroutine.start(function()
        coroutine.step(2)
        demo(0)
    end)
end

-- Makes the screen's first opening ahead (CharacterDraw.WritingWarmup: a board built off-screen, the first
-- character parsed and a stroke painted, a step a frame) with the glyphs of what the opening shows: the title
-- and the first line with their pinyin (later lines come with frames of their own). The app calls it once its
-- first screen is up.
function WritingScreen.prepare()
    local texts = { "写字", pinyin.gloss("写字", "write"), SAY.watch, pinyin.of(SAY.watch) }
    CharacterDraw.WritingWarmup.Begin(CHARACTERS, FIRST, table.concat(texts))
end

function WritingScreen.open()
    root = kit.screen("WritingScreen", "写字", pinyin.gloss("写字", "write"), kit.colors.sky, function()
        lesson = lesson + 1
        tracing = nil
        board, character, root = nil, nil, nil
    end)
    -- The board lays out in the 1280 x 800 reference area, centred in whatever window the screen has.
    local stage = kit.node("Stage", root, nil, 0, 0, 1280, 800)
    board = CharacterDraw.WritingBoard.Build(stage, CHARACTERS)
    character = board.character
    -- In a portrait window: the board on top, the status lines and the progress under it, then the
    -- characters to pick and the replay button; the big character is left out (the board shows it).
    local panel = stage:Find("WritingBoard/Panel")
    local function part(name) return panel:Find(name) end
    -- The panel's buttons: one per character ("Button 你"), then the replay button.
    local tiles, replay = {}, nil
    for i = 0, panel.childCount - 1 do
        local t = panel:GetChild(i)
        local name = t.gameObject.name
        if name:sub(1, 7) == "Button " then
            if #name - 7 <= 4 then tiles[#tiles + 1] = t else replay = t end
        end
    end
    local rows = {
        { kit.group(stage:Find("WritingBoard/Frame")):upTo(310) },
        { kit.group(part("Status"), part("StatusPinyin"), part("Counter"), part("CounterPinyin"), part("Bar")) },
        tiles,
        { replay },
    }
    kit.rows(root, rows, { part("Big"), part("BigPinyin") })
    board.onPick = function(ch) WritingScreen.lesson(ch) end
    board.onReplay = function() if current then WritingScreen.lesson(current) end end
    WritingScreen.lesson(current or FIRST)
    coroutine.start(watch)   -- the screen owns it: it stops when the screen closes
    local opened = root
    return opened
end

return WritingScreen
