-- A small kit for building screens on the canvas from scripts: a canvas that scales with the window, rect
-- nodes placed by anchor and size, labels, coloured panels and buttons. Positions are in the 1280x800
-- reference resolution, y up, relative to the anchor. The canvas always holds the whole 1280x800 reference
-- area (in a wider, taller or portrait window the extra room is added around it), so a screen laid out
-- within it is never cut off at any window size, and again when the window is resized.
-- Every Chinese text a child reads carries its pinyin from the pinyin library: kit.sentence makes a line of
-- Chinese with its pinyin line under it, kit.twoLines does the same inside a button.
-- Colours: white text on every fill colour of the palette reads at a contrast of 4.5:1 or more. The kit keeps which screen is up and what runs when it
-- closes; screens go through kit.screen, kit.close and kit.open only.
-- A screen's background work ends with it: every coroutine started while it is the screen on top, and every
-- timer and tween made through kit.delay, kit.every and kit.tween (or handed to kit.own), is stopped when the
-- screen closes, before its objects go, so nothing of it runs on into a screen that is gone.
local kit = {}

-- The close callbacks of the screens that are up, by their root object's instance id, and the screen that
-- kit.open's build made last (closed again when the build fails).
local closers = {}
local current = nil
-- What each screen that is up runs in the background, by its root object's instance id: a list of
-- coroutines, timer handles and tweens.
local owned = {}

local V2 = Engine.Vector2.New
local Color = Engine.Color.New

local function hex(h)
    return Color(math.floor(h / 65536) % 256 / 255, math.floor(h / 256) % 256 / 255, h % 256 / 255, 1)
end
kit.hex = hex

kit.colors = {
    paper = Color(0.98, 0.96, 0.90, 1),
    ink = Color(0.20, 0.20, 0.25, 1),
    soft = Color(0.35, 0.35, 0.40, 1),
    -- fills that take white text
    coral = hex(0xC2432E),
    sky = hex(0x2369A8),
    leaf = hex(0x2F7D3A),
    sun = hex(0xA65C00),
    plum = hex(0x7E4DB0),
    -- a light yellow that takes ink text
    yellow = Color(0.96, 0.78, 0.30, 1),
    white = Color(1, 1, 1, 1),
    cream = Color(1, 0.95, 0.88, 1),
}

function kit.ensureEventSystem()
    if IsNil(Engine.EventSystem.current) then
        Engine.GameObject.New("EventSystem"):AddComponent("EventSystem")
    end
end

-- A screen-space canvas named name; returns its transform.
function kit.canvas(name)
    local go = Engine.GameObject.New(name)
    go:AddComponent("RectTransform")
    go:AddComponent("Canvas")
    local scaler = go:AddComponent("CanvasScaler")
    scaler.uiScaleMode = Engine.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = V2(1280, 800)
    scaler.screenMatchMode = Engine.CanvasScaler.ScreenMatchMode.Expand
    kit.ensureEventSystem()
    return go.transform
end

-- The canvas size in units for the window as it is now: the 1280 x 800 reference area and the room a wider,
-- taller or portrait window adds around it.
function kit.canvasSize()
    local w, h = Engine.Screen.width, Engine.Screen.height
    if w <= 0 or h <= 0 then return 1280, 800 end
    local scale = math.min(w / 1280, h / 800)
    return w / scale, h / scale
end

-- Layouts that follow the window: fn() runs whenever the window changes size, while owner (a transform) lives.
local resizers = {}
local lastW, lastH
local function followSize()
    local w, h = Engine.Screen.width, Engine.Screen.height
    if w == lastW and h == lastH then return end
    lastW, lastH = w, h
    for i = #resizers, 1, -1 do
        local r = resizers[i]
        if IsNil(r.owner) then table.remove(resizers, i)
        else
            local ok, err = pcall(r.fn)
            if not ok then logError("kit: a layout failed: " .. tostring(err)) end
        end
    end
end

function kit.onResize(owner, fn)
    if #resizers == 0 and not kit.followingSize then UpdateBeat:Add(followSize); kit.followingSize = true end
    resizers[#resizers + 1] = { owner = owner, fn = fn }
end

-- A rect node under parent. anchor: {minX, minY, maxX, maxY} (default the centre); pos and size in units.
function kit.node(name, parent, anchor, x, y, w, h)
    local go = Engine.GameObject.New(name)
    local rt = go:AddComponent("RectTransform")
    rt:SetParent(parent, false)
    local a = anchor or { 0.5, 0.5, 0.5, 0.5 }
    rt.anchorMin = V2(a[1], a[2])
    rt.anchorMax = V2(a[3], a[4])
    rt.anchoredPosition = V2(x or 0, y or 0)
    rt.sizeDelta = V2(w or 100, h or 100)
    return rt
end

-- A node that fills its parent.
function kit.fill(name, parent)
    return kit.node(name, parent, { 0, 0, 1, 1 }, 0, 0, 0, 0)
end

function kit.panel(name, parent, anchor, x, y, w, h, color)
    local rt = kit.node(name, parent, anchor, x, y, w, h)
    local img = rt.gameObject:AddComponent("Image")
    img.color = color or kit.colors.white
    return img
end

-- Gives an image the app's rounded shape (nine-sliced, so any size keeps its corners).
function kit.rounded(img)
    img.sprite = Vellumark.RoundedSprite.Get()
    img.type = "Sliced"
    return img
end

-- Gives a text the kit's look: centred, in size and colour (ink by default), not taking clicks.
function kit.style(t, text, size, color)
    t.text = text
    t.fontSize = size
    t.color = color or kit.colors.ink
    t.alignment = Engine.TextAnchor.MiddleCenter
    t.raycastTarget = false
    return t
end

function kit.label(name, parent, text, size, color, x, y, w, h, anchor)
    local rt = kit.node(name, parent, anchor, x, y, w or 900, h or (size + 16))
    return kit.style(rt.gameObject:AddComponent("Text"), text, size, color)
end

-- A line of Chinese with its pinyin line under it, centred on (x, y): returns { hanzi = Text, pinyin = Text }
-- with set(text) to change both. The pinyin text is the sibling named name .. "Pinyin".
function kit.sentence(name, parent, text, size, color, x, y, w, anchor, pinyinColor)
    local ps = math.max(18, math.floor(size * 0.6 + 0.5))
    local hanzi = kit.label(name, parent, "", size, color, x, y + (ps + 8) / 2, w, size + 14, anchor)
    local py = kit.label(name .. "Pinyin", parent, "", ps, pinyinColor or color, x, y - (size + 10) / 2, w, ps + 10, anchor)
    local line = { hanzi = hanzi, pinyin = py }
    function line:set(t)
        t = t or ""
        self.hanzi.text = t
        self.pinyin.text = t ~= "" and require("ui.pinyin").of((t:gsub("<[^>]*>", ""))) or ""
    end
    line:set(text)
    return line
end

-- Puts a button's caption on two lines, the Chinese over its pinyin (the pinyin is the sibling "Pinyin").
function kit.twoLines(label, text, size)
    local button = label.transform.parent
    local ps = math.max(16, math.floor(size * 0.55 + 0.5))
    label.text = text
    label.fontSize = size
    label.rectTransform.anchorMin = V2(0, 0.5); label.rectTransform.anchorMax = V2(1, 0.5)
    label.rectTransform.sizeDelta = V2(0, size + 8)
    label.rectTransform.anchoredPosition = V2(0, (ps + 4) / 2)
    local reading = require("ui.pinyin").of(text)
    local old = button:Find("Pinyin")
    if not IsNil(old) then
        local py = old.gameObject:GetComponent("Text")
        py.text = reading
        return py
    end
    return kit.label("Pinyin", button, reading, ps, label.color, 0, -(size + 4) / 2, 0, ps + 6, { 0, 0.5, 1, 0.5 })
end

-- A button with a caption; onClick is called with no arguments. component names the button's type
-- (default "Button"; "UIButtonExtension" for long presses and its other events).
function kit.button(name, parent, caption, x, y, w, h, color, onClick, anchor, component)
    local img = kit.panel(name, parent, anchor, x, y, w or 300, h or 96, color or kit.colors.sky)
    local button = img.gameObject:AddComponent(component or "Button")
    if onClick then button.onClick:AddListener(onClick) end
    local label = kit.label("Label", img.transform, caption, math.floor((h or 96) * 0.38), kit.colors.white, 0, 0, 0, 0, { 0, 0, 1, 1 })
    return button, label
end

-- In a portrait window a screen's content (what it placed around the centre, as in the 1280 x 800 design)
-- grows to use the window's width and height below the title bar, up to FIT_MAX; in a landscape window it
-- stays as designed. Runs when the screen opens and whenever the window changes size.
kit.FIT_MAX = 1.6
kit.BAR_GROWTH = 1.5
local designs = {}   -- per screen id: per child id, { node, pos, scale }

function kit.fit(root)
    if root == nil or IsNil(root) then return end
    local id = root.gameObject:GetInstanceID()
    local design = designs[id]
    if not design then
        design = {}
        for i = 0, root.childCount - 1 do
            local t = root:GetChild(i)
            local rt = t.gameObject:GetComponent("RectTransform")
            local name = t.gameObject.name
            if rt and name ~= "Background" and name ~= "TitleBar" and t.gameObject.activeSelf
                and rt.anchorMin.x == 0.5 and rt.anchorMin.y == 0.5 and rt.anchorMax.x == 0.5 and rt.anchorMax.y == 0.5 then
                design[#design + 1] = { node = rt, pos = rt.anchoredPosition, scale = t.localScale }
            end
        end
        designs[id] = design
    end
    -- The design's bounds, in units around the canvas centre.
    local x0, y0, x1, y1 = math.huge, math.huge, -math.huge, -math.huge
    for _, d in ipairs(design) do
        if not IsNil(d.node) then
            local size = d.node.sizeDelta
            local px, py = d.node.pivot.x, d.node.pivot.y
            local sx, sy = size.x * d.scale.x, size.y * d.scale.y
            x0 = math.min(x0, d.pos.x - px * sx); x1 = math.max(x1, d.pos.x + (1 - px) * sx)
            y0 = math.min(y0, d.pos.y - py * sy); y1 = math.max(y1, d.pos.y + (1 - py) * sy)
        end
    end
    if x1 <= x0 or y1 <= y0 then return end
    local w, h = kit.canvasSize()
    local f, cx, cy, tx, ty = 1, 0, 0, 0, 0
    local portrait = h > w * 1.1
    -- The title bar grows with the content (its back button and title stay readable), across the window.
    local g = portrait and kit.BAR_GROWTH or 1
    local bar = root:Find("TitleBar")
    if not IsNil(bar) then
        local brt = bar.gameObject:GetComponent("RectTransform")
        brt.sizeDelta = V2(0, 120 * g)
        brt.anchoredPosition = V2(0, -60 * g)
        for i = 0, bar.childCount - 1 do
            local child = bar:GetChild(i)
            local crt = child.gameObject:GetComponent("RectTransform")
            if crt then
                local key = "bar" .. child.gameObject:GetInstanceID()
                design[key] = design[key] or { pos = crt.anchoredPosition }
                local p0 = design[key].pos
                crt.anchoredPosition = V2(p0.x * g, p0.y * g)
                child.localScale = Engine.Vector3.New(g, g, 1)
            end
        end
    end
    if portrait then
        local availW, availH = w - 60, h - 120 * g - 60
        f = math.max(1, math.min(kit.FIT_MAX, availW / (x1 - x0), availH / (y1 - y0)))
        cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
        tx, ty = 0, -60 * g
    end
    for _, d in ipairs(design) do
        if not IsNil(d.node) then
            if f == 1 then
                d.node.anchoredPosition = d.pos
                d.node.localScale = d.scale
            else
                d.node.anchoredPosition = V2((d.pos.x - cx) * f + tx, (d.pos.y - cy) * f + ty)
                d.node.localScale = Engine.Vector3.New(d.scale.x * f, d.scale.y * f, d.scale.z)
            end
        end
    end
end

-- A full screen over the first screen: a title bar with the back button. onClose runs when it closes.
-- Returns the screen's root transform; kit.close(root) closes it from code.
function kit.screen(name, title, pinyin, color, onClose)
    local c = kit.colors
    local root = kit.canvas(name)
    kit.panel("Background", root, { 0, 0, 1, 1 }, 0, 0, 0, 0, c.paper)
    local bar = kit.panel("TitleBar", root, { 0, 1, 1, 1 }, 0, -60, 0, 120, color or c.coral)
    kit.label("Title", bar.transform, title, 56, c.white, 0, 14, 900, 70)
    if pinyin then kit.label("Pinyin", bar.transform, pinyin, 26, c.cream, 0, -36, 900, 34) end
    -- The app's one back button (the host builds it, so every screen's looks the same); Escape presses it.
    Vellumark.BackButton.Create(bar.transform, function() kit.close(root) end, "BackButton")
    closers[root.gameObject:GetInstanceID()] = onClose
    owned[root.gameObject:GetInstanceID()] = {}
    current = root
    return root
end

-- Hands something that runs in the background to the screen root: it ends when the screen closes. stop(thing)
-- ends it (default: coroutine.stop for a coroutine). Returns thing.
function kit.own(root, thing, stop)
    local list = root and not IsNil(root) and owned[root.gameObject:GetInstanceID()]
    if list and thing ~= nil then list[#list + 1] = { thing = thing, stop = stop or coroutine.stop } end
    return thing
end

-- Ends what the screen with this id runs in the background; a timer or tween that already ended ignores it.
local function stopOwned(id)
    local list = owned[id]
    owned[id] = nil
    if not list then return end
    for _, entry in ipairs(list) do
        local ok, err = pcall(entry.stop, entry.thing)
        if not ok then logWarning("kit: could not stop " .. tostring(entry.thing) .. ": " .. tostring(err)) end
    end
end

-- Coroutines started while a screen is on top belong to it (a button's handler, a turn of the page, a
-- lesson's pause): the screen's close stops them.
local startCoroutine = coroutine.start
function coroutine.start(f, ...)
    local co = startCoroutine(f, ...)
    if current and not IsNil(current) and coroutine.status(co) ~= "dead" then kit.own(current, co) end
    return co
end

local function stopTimer(handle) handle:Stop(false) end
local function killTween(tween) if not IsNil(tween) then tween:Kill(false) end end

-- A one-shot delay of the screen root, in seconds of game time.
function kit.delay(root, seconds, f)
    return kit.own(root, Vellumark.TimerManager.Instance:Delay(seconds, f), stopTimer)
end

-- A repeating tick of the screen root, every seconds of game time.
function kit.every(root, seconds, f)
    return kit.own(root, Vellumark.TimerManager.Instance:TickTimer(seconds, f), stopTimer)
end

-- A float tween of the screen root: setter(value) from from to to over seconds.
function kit.tween(root, setter, from, to, seconds)
    return kit.own(root, Vellumark.Util.TweenToFloat(setter, from, to, seconds), killTween)
end

function kit.close(root)
    local id = root.gameObject:GetInstanceID()
    local onClose = closers[id]
    closers[id] = nil
    if current and not IsNil(current) and current.gameObject:GetInstanceID() == id then current = nil end
    stopOwned(id)
    designs[id] = nil
    if onClose then onClose() end
    Engine.Object.Destroy(root.gameObject)
    if kit.home and not IsNil(kit.home) then kit.home.gameObject:SetActive(true) end
end

-- The screen shown last that is still up (its root transform), or nil.
function kit.top()
    if current and not IsNil(current) then return current end
    return nil
end

-- Opens a screen made by build() in place of the first screen; its content fits the window, now and on
-- every change of the window's size.
function kit.open(build)
    if kit.home and not IsNil(kit.home) then kit.home.gameObject:SetActive(false) end
    current = nil
    local ok, err = pcall(build)
    if ok and current and not IsNil(current) then
        local root = current
        kit.fit(root)
        kit.onResize(root, function() kit.fit(root) end)
    end
    if not ok then
        logError("screen failed to open: " .. tostring(err))
        if current and not IsNil(current) then kit.close(current)
        elseif kit.home and not IsNil(kit.home) then kit.home.gameObject:SetActive(true) end
    end
end

return kit
