-- The app's first screen: the menu scene (title bar, greeting) with one button per part of the app added on
-- top. Each button logs its click and opens its screen when one is registered for it. Without the menu
-- scene (show() called on its own) the title bar and greeting are built here too.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local FirstScreen = {}

-- Screens other scripts add: { key = { title = "写字", color = ..., open = function() ... end } }. The title is
-- Chinese; its button shows it with its pinyin.
FirstScreen.entries = {}
FirstScreen.order = {}

-- Adds (or replaces) the button key; one line per screen: FirstScreen.add("key", "标题", color, openFunction).
function FirstScreen.add(key, title, color, open)
    if not FirstScreen.entries[key] then table.insert(FirstScreen.order, key) end
    FirstScreen.entries[key] = { title = title, color = color, open = open }
end

FirstScreen.add("write", "写字", kit.colors.sky, function() require("WritingScreen").open() end)
FirstScreen.add("read", "读拼音", kit.colors.leaf, function() require("ReadScreen").open() end)
FirstScreen.add("download", "下载", kit.colors.sun, function() require("DownloadScreen").open() end)
FirstScreen.add("audio", "听音乐", kit.colors.plum, function() require("AudioScreen").open() end)

-- The buttons' area below the greeting, in reference units from the screen's centre, the sizes a button
-- takes when there is room and the columns it starts from; with more buttons the grid gets more rows, then
-- lower buttons, then more columns. FirstScreen.layout sets it for the window (a portrait window gets two
-- wide columns down its height).
FirstScreen.area = { top = -40, bottom = -385, width = 1220, fullW = 280, fullH = 90, columns = 4 }
local MIN_H, GAP_X, GAP_Y = 64, 30, 20

-- Where button i of n goes: x, y (its centre), w, h. Every button stays inside the area.
function FirstScreen.cell(i, n)
    local a = FirstScreen.area
    local FULL_W, FULL_H, COLUMNS = a.fullW or 280, a.fullH or 90, a.columns or 4
    local height = a.top - a.bottom
    local cols = math.max(1, math.min(n, COLUMNS))
    local rows = math.ceil(n / cols)
    while rows * MIN_H + (rows - 1) * GAP_Y > height and cols < n do
        cols = cols + 1
        rows = math.ceil(n / cols)
    end
    local w = math.min(FULL_W, (a.width - (cols - 1) * GAP_X) / cols)
    local h = math.min(FULL_H, (height - (rows - 1) * GAP_Y) / rows)
    local row, col = math.floor((i - 1) / cols), (i - 1) % cols
    local inRow = math.min(cols, n - row * cols)
    local block = rows * h + (rows - 1) * GAP_Y
    local x = (col - (inRow - 1) / 2) * (w + GAP_X)
    local y = (a.top + a.bottom) / 2 + block / 2 - h / 2 - row * (h + GAP_Y)
    return x, y, w, h
end

-- Places the greeting and the button area for the window: as designed in a landscape window, and in a
-- portrait one (on the kit's portrait canvas, so text keeps its size) the greeting under the title bar in a
-- size that fits the width, and two columns of tall buttons down the rest.
local designFonts = {}
function FirstScreen.layout(root)
    local portrait = kit.isPortrait()
    local scaler = root.gameObject:GetComponent("CanvasScaler")
    if scaler then
        scaler.referenceResolution = portrait and Engine.Vector2.New(kit.PORTRAIT[1], kit.PORTRAIT[2]) or Engine.Vector2.New(1280, 800)
    end
    local w, h
    if scaler then w, h = kit.screenSize() else w, h = kit.canvasSize() end
    local greetingY = portrait and (h / 2 - 160 - 100) or 90
    -- name, where it goes, its largest size in a portrait window
    for _, entry in ipairs({ { "Greeting", greetingY, 38 }, { "GreetingPinyin", greetingY - (portrait and 50 or 60), 24 } }) do
        local t = root:Find(entry[1])
        if not IsNil(t) then
            local rt = t.gameObject:GetComponent("RectTransform")
            rt.anchoredPosition = Engine.Vector2.New(0, entry[2])
            local text = t.gameObject:GetComponent("Text")
            designFonts[entry[1]] = designFonts[entry[1]] or text.fontSize
            text.fontSize = portrait and math.min(entry[3], designFonts[entry[1]]) or designFonts[entry[1]]
        end
    end
    if portrait then
        FirstScreen.area = { top = greetingY - 100, bottom = -h / 2 + 30, width = w - 60, fullW = math.min(560, (w - 90) / 2), fullH = 150, columns = 2 }
    else
        FirstScreen.area = { top = -40, bottom = -385, width = 1220, fullW = 280, fullH = 90, columns = 4 }
    end
    local n = #FirstScreen.order
    for i, key in ipairs(FirstScreen.order) do
        local b = root:Find(key .. "Button")
        if not IsNil(b) then
            local x, y, bw, bh = FirstScreen.cell(i, n)
            local rt = b.gameObject:GetComponent("RectTransform")
            rt.anchoredPosition = Engine.Vector2.New(x, y)
            rt.sizeDelta = Engine.Vector2.New(bw, bh)
            local label = b:Find("Label")
            if not IsNil(label) then label.gameObject:GetComponent("Text").fontSize = math.floor(math.min(bh * 0.38, bw * 0.125)) end
        end
    end
end

function FirstScreen.show(root)
    local c = kit.colors
    if root == nil or IsNil(root) then
        root = kit.canvas("MenuScreen")
        local bar = kit.panel("TitleBar", root, { 0, 1, 1, 1 }, 0, -80, 0, 160, c.coral)
        kit.label("Title", bar.transform, "汉字乐园", 84, c.white, 0, 20, 900, 100)
        kit.label("Pinyin", bar.transform, "", 32, c.cream, 0, -50, 900, 44)
        kit.label("Greeting", root, "你好！我们一起学写字、读拼音。", 48, c.ink, 0, 90, 1100, 70)
        kit.label("GreetingPinyin", root, "", 30, c.soft, 0, 30, 1100, 44)
    end
    FirstScreen.root = root
    kit.home = root
    -- The pinyin under the title and the greeting (the scene file carries only the Chinese).
    local function under(path, source, gloss)
        local label = root:Find(path)
        local text = root:Find(source)
        if IsNil(label) or IsNil(text) then return end
        local chinese = text.gameObject:GetComponent("Text").text
        label.gameObject:GetComponent("Text").text = gloss and pinyin.gloss(chinese, gloss) or pinyin.of(chinese)
    end
    under("TitleBar/Pinyin", "TitleBar/Title", "Vellumark")
    under("GreetingPinyin", "Greeting")

    local n = #FirstScreen.order
    for i, key in ipairs(FirstScreen.order) do
        local e = FirstScreen.entries[key]
        -- Showing the menu again (after an add) replaces its buttons.
        local old = root:Find(key .. "Button")
        if not IsNil(old) then old.gameObject.name = key .. "Button (old)"; Engine.Object.Destroy(old.gameObject) end
        local x, y, w, h = FirstScreen.cell(i, n)
        local _, label = kit.button(key .. "Button", root, pinyin.caption(e.title), x, y, w, h, e.color, function()
            logInfo("first screen: " .. key .. " clicked")
            if e.open then kit.open(e.open) end
        end)
        -- A narrow button gets a smaller caption, so that the caption stays inside it.
        label.fontSize = math.floor(math.min(h * 0.38, w * 0.125))
    end
    -- Laid out for the window now, and again whenever it changes size.
    FirstScreen.layout(root)
    local id = root.gameObject:GetInstanceID()
    if FirstScreen.followingId ~= id then
        FirstScreen.followingId = id
        kit.onResize(root, function()
            if FirstScreen.root and not IsNil(FirstScreen.root) and FirstScreen.root.gameObject:GetInstanceID() == id then FirstScreen.layout(root) end
        end)
    end
    return root
end

return FirstScreen
