-- A small kit for building screens on the canvas from scripts: a canvas that scales with the window, rect
-- nodes placed by anchor and size, labels, coloured panels and buttons. Positions are in the 1280x800
-- reference resolution, y up, relative to the anchor. In a landscape window the canvas holds the whole
-- 1280x800 reference area (a wider or taller window adds room around it); in a portrait one a screen's
-- content reflows into a narrower design (see kit.fit), so that it reads at about the same size. Either way
-- nothing is cut off, and the screen is laid out again when the window is resized.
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

-- Makes the glyphs of texts a screen will show (each with its pinyin) ahead in the font, all in one go: the
-- frame that opens the screen then finds them there and uploads no glyphs.
function kit.prepareGlyphs(texts)
    local pinyin = require("ui.pinyin")
    local all = {}
    for _, t in ipairs(texts) do all[#all + 1] = t .. pinyin.of(t) end
    Engine.Font.Default:RequestCharactersInTexture(table.concat(all))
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

-- Landscape or portrait: a window clearly taller than wide is portrait. A kit screen's canvas holds the
-- 1280 x 800 design in a landscape window (as built, however wide or tall the window) and, in a portrait one,
-- a narrower design PORTRAIT units wide and tall, in which the screen's content reflows: its rows stack down
-- the window under the title bar, the items of a row that do not fit side by side wrap onto more lines, an
-- item wider than the window shrinks to fit it (a text only gets a narrower box), and if the whole is taller
-- than the room it shrinks together. So text and buttons keep about the size they have in a landscape window
-- instead of shrinking with a 1280-wide design. The kit lays a screen out when it opens and whenever the
-- window changes size; landscape puts everything back where the screen placed it.
kit.PORTRAIT = { 640, 860 }
kit.MARGIN = 20
kit.ROW_GAP = 24
kit.LINE_GAP = 20

function kit.isPortrait()
    local w, h = Engine.Screen.width, Engine.Screen.height
    return w > 0 and h > w * 1.1
end

-- The canvas size in units of a kit screen for the window as it is now (the portrait design in a portrait
-- window).
function kit.screenSize()
    if not kit.isPortrait() then return kit.canvasSize() end
    local w, h = Engine.Screen.width, Engine.Screen.height
    local scale = math.min(w / kit.PORTRAIT[1], h / kit.PORTRAIT[2])
    return w / scale, h / scale
end

-- A group of nodes that reflows as one item, keeping their places to each other: kit.group(a, b, ...).
-- kit.group(...):upTo(w) keeps the item at most w units wide in a portrait window.
local Group = {}
Group.__index = Group
function Group:upTo(w) self.width = w; return self end
function kit.group(...)
    return setmetatable({ group = { ... } }, Group)
end

-- States the rows of a screen for a portrait window, top to bottom: each row a list of items (a node, a
-- component of one, or a kit.group), and the nodes a portrait window leaves out (hide, optional; they are
-- shown again in a landscape one). The nodes may sit deeper than the screen's own children, under parents
-- that are neither moved nor scaled. Without it the kit reads the rows off the landscape design: the
-- screen's own children side by side at one height make a row, and those that overlap make a group.
local statedRows = {}
function kit.rows(root, rows, hide)
    statedRows[root.gameObject:GetInstanceID()] = { rows = rows, hide = hide or {} }
end

local designs = {}   -- per screen id: { rows = { { item, ... }, ... }, nodes = { node = saved design } }

local function rectOf(x)
    if x == nil then return nil end
    local t = x.transform or x
    return t.gameObject:GetComponent("RectTransform")
end

local function isText(rt)
    return rt.gameObject:GetComponent("Text") ~= nil or rt.gameObject:GetComponent("HyperlinkText") ~= nil
end

-- The design of one node: where it is, its scale and size, and its box in the root's units.
local function saveNode(root, nodes, rt)
    if nodes[rt] then return nodes[rt] end
    local p = root:InverseTransformPoint(rt.position)
    local r = rt.rect
    local s = rt.localScale
    local d = { node = rt, pos = rt.anchoredPosition, scale = s, size = rt.sizeDelta, px = p.x, py = p.y,
        x0 = p.x + r.x * s.x, y0 = p.y + r.y * s.y, x1 = p.x + (r.x + r.width) * s.x, y1 = p.y + (r.y + r.height) * s.y,
        text = isText(rt) }
    nodes[rt] = d
    return d
end

local function makeItem(root, nodes, list)
    local item = { parts = {}, x0 = math.huge, y0 = math.huge, x1 = -math.huge, y1 = -math.huge, text = true }
    for _, n in ipairs(list) do
        local rt = rectOf(n)
        if rt and not IsNil(rt) then
            local d = saveNode(root, nodes, rt)
            item.parts[#item.parts + 1] = d
            item.x0 = math.min(item.x0, d.x0); item.x1 = math.max(item.x1, d.x1)
            item.y0 = math.min(item.y0, d.y0); item.y1 = math.max(item.y1, d.y1)
            item.text = item.text and d.text
        end
    end
    if #item.parts == 0 then return nil end
    return item
end

-- The rows as the landscape design shows them: the active children placed from the centre, by height.
local function readRows(root, nodes)
    local items = {}
    for i = 0, root.childCount - 1 do
        local t = root:GetChild(i)
        local rt = t.gameObject:GetComponent("RectTransform")
        local name = t.gameObject.name
        if rt and name ~= "Background" and name ~= "TitleBar" and t.gameObject.activeSelf
            and rt.anchorMin.x == 0.5 and rt.anchorMin.y == 0.5 and rt.anchorMax.x == 0.5 and rt.anchorMax.y == 0.5 then
            items[#items + 1] = makeItem(root, nodes, { rt })
        end
    end
    table.sort(items, function(a, b) return a.y1 > b.y1 end)
    local rows, row = {}, nil
    for _, it in ipairs(items) do
        if row and it.y1 > row.y0 + 1 then
            row.list[#row.list + 1] = it
            row.y0 = math.min(row.y0, it.y0)
        else
            row = { list = { it }, y0 = it.y0 }
            rows[#rows + 1] = row
        end
    end
    -- In a row, items that overlap side to side are one group; the row reads left to right.
    local out = {}
    for _, r in ipairs(rows) do
        table.sort(r.list, function(a, b) return a.x0 < b.x0 end)
        local merged = {}
        for _, it in ipairs(r.list) do
            local last = merged[#merged]
            if last and it.x0 < last.x1 - 1 then
                for _, d in ipairs(it.parts) do last.parts[#last.parts + 1] = d end
                last.x0 = math.min(last.x0, it.x0); last.x1 = math.max(last.x1, it.x1)
                last.y0 = math.min(last.y0, it.y0); last.y1 = math.max(last.y1, it.y1)
                last.text = last.text and it.text
            else
                merged[#merged + 1] = it
            end
        end
        out[#out + 1] = merged
    end
    return out
end

local function captureDesign(root)
    local nodes = {}
    local stated = statedRows[root.gameObject:GetInstanceID()]
    local rows, hide = nil, {}
    if stated then
        rows = {}
        for _, r in ipairs(stated.rows) do
            local row = {}
            for _, entry in ipairs(r) do
                local grouped = type(entry) == "table" and entry.group
                local it = makeItem(root, nodes, grouped or { entry })
                if it then
                    it.width = grouped and entry.width
                    row[#row + 1] = it
                end
            end
            if #row > 0 then rows[#rows + 1] = row end
        end
        for _, n in ipairs(stated.hide) do
            local rt = rectOf(n)
            if rt and not IsNil(rt) then hide[#hide + 1] = { node = rt.gameObject, active = rt.gameObject.activeSelf } end
        end
    else
        rows = readRows(root, nodes)
    end
    -- The title bar's title and pinyin (centred across the bar as built).
    local barLines = {}
    local bar = root:Find("TitleBar")
    for _, name in ipairs({ "Title", "Pinyin" }) do
        local t = not IsNil(bar) and bar:Find(name)
        local rt = t and not IsNil(t) and t.gameObject:GetComponent("RectTransform")
        if rt then barLines[#barLines + 1] = { node = rt, pos = rt.anchoredPosition } end
    end
    return { rows = rows, nodes = nodes, hide = hide, barLines = barLines }
end

-- Puts an item with its box centre at (cx, cy) at scale s (of its design); a text item wider than width
-- gets a box width wide instead.
local function place(item, cx, cy, s, width)
    local ox, oy = (item.x0 + item.x1) / 2, (item.y0 + item.y1) / 2
    for _, d in ipairs(item.parts) do
        local nx, ny = cx + (d.px - ox) * s, cy + (d.py - oy) * s
        d.node.anchoredPosition = V2(d.pos.x + nx - d.px, d.pos.y + ny - d.py)
        d.node.localScale = Engine.Vector3.New(d.scale.x * s, d.scale.y * s, d.scale.z)
        if width and d.x1 - d.x0 > width then d.node.sizeDelta = V2(d.size.x - (d.x1 - d.x0 - width) / d.scale.x, d.size.y)
        else d.node.sizeDelta = d.size end
    end
end

local function restore(design)
    for _, d in pairs(design.nodes) do
        if not IsNil(d.node) then
            d.node.anchoredPosition = d.pos
            d.node.localScale = d.scale
            d.node.sizeDelta = d.size
        end
    end
end

-- Where the title bar's back button ends, from the bar's left edge.
local function backButtonRight()
    local ok, right = pcall(function() return Vellumark.BackButton.Margin + Vellumark.BackButton.Size.x end)
    return ok and right or 196
end

-- Lays the screen out for the window: as built in a landscape window, reflowed in a portrait one.
function kit.fit(root)
    if root == nil or IsNil(root) then return end
    local id = root.gameObject:GetInstanceID()
    local portrait = kit.isPortrait()
    local scaler = root.gameObject:GetComponent("CanvasScaler")
    local design = designs[id]
    if not design then
        -- The design is read as built (in the landscape canvas).
        if scaler then scaler.referenceResolution = V2(1280, 800) end
        design = captureDesign(root)
        designs[id] = design
    end
    if scaler then scaler.referenceResolution = portrait and V2(kit.PORTRAIT[1], kit.PORTRAIT[2]) or V2(1280, 800) end
    restore(design)
    -- In the narrow bar of a portrait window the title and its pinyin centre in the room right of the back
    -- button, so that a long pinyin line stays clear of it.
    local shift = portrait and backButtonRight() / 2 or 0
    for _, line in ipairs(design.barLines) do
        if not IsNil(line.node) then line.node.anchoredPosition = V2(line.pos.x + shift, line.pos.y) end
    end
    for _, hidden in ipairs(design.hide) do
        if not IsNil(hidden.node) then hidden.node:SetActive(hidden.active and not portrait) end
    end
    if not portrait then return end

    local w, h = kit.screenSize()
    local availW = w - 2 * kit.MARGIN
    local top, bottom = h / 2 - 120 - kit.MARGIN, -h / 2 + kit.MARGIN
    -- Each row wrapped into lines of items that fit side by side.
    local lines = {}
    for r, row in ipairs(design.rows) do
        local line
        for _, it in ipairs(row) do
            local iw, ih = it.x1 - it.x0, it.y1 - it.y0
            local s, width = 1, nil
            if it.width and iw > it.width then s = it.width / iw; iw = it.width; ih = ih * s end
            if iw > availW then
                if it.text then width = availW; iw = availW
                else local k = availW / iw; s = s * k; iw = availW; ih = ih * k end
            end
            local gap = kit.LINE_GAP
            if not line or line.w + gap + iw > availW then
                line = { items = {}, w = 0, h = 0, gapAbove = (#lines == 0 and 0) or (line == nil and kit.ROW_GAP or kit.LINE_GAP) }
                lines[#lines + 1] = line
            else
                line.w = line.w + gap
            end
            line.items[#line.items + 1] = { item = it, s = s, width = width, w = iw, h = ih, x = line.w }
            line.w = line.w + iw
            line.h = math.max(line.h, ih)
        end
    end
    local total = 0
    for _, l in ipairs(lines) do total = total + l.gapAbove + l.h end
    local f = math.min(1, (top - bottom) / math.max(1, total))
    local y = (top + bottom) / 2 + total * f / 2
    for _, l in ipairs(lines) do
        y = y - l.gapAbove * f
        local cy = y - l.h * f / 2
        for _, e in ipairs(l.items) do
            local cx = (e.x + e.w / 2 - l.w / 2) * f
            place(e.item, cx, cy, e.s * f, e.width and e.width / f)
        end
        y = y - l.h * f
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
    statedRows[id] = nil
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
