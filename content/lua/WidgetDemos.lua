-- The widget screens of the sample app, opened from the first screen: a picture book (five painted pages with
-- Chinese captions, corner handles, a tap on the right or left half of the page, and Prev/Next buttons whose
-- script-driven curls turn the pages; each button looks disabled where there is no page to go to), a button
-- screen (extended buttons that report what they saw, a link text, a spaced title, a bouncing ball) and a word
-- list (a recycling list whose rows come from the table below). Each is a kit screen: its back button closes
-- it and the first screen shows again. The pictures are painted by the program (Vellumark.PictureSource).
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local V2 = Engine.Vector2.New
local Vector3 = Engine.Vector3
local Pictures = Vellumark.PictureSource

local WidgetDemos = {}

local function rgb(hex, a)
    return Engine.Color.New(math.floor(hex / 65536) % 256 / 255, math.floor(hex / 256) % 256 / 255, hex % 256 / 255, a or 1)
end

local INK, PAPER, CORAL, BLUE = rgb(0x3A3A48), rgb(0xFFF8EC), kit.colors.coral, kit.colors.sky

-- A screen of the sample app: the kit's title bar (in the colour of its menu button) with the title's
-- pinyin, on the book's paper.
local function screen(name, title, color, onClose)
    local root = kit.screen(name, title, pinyin.of(title), color, onClose)
    root:Find("Background").gameObject:GetComponent("Image").color = PAPER
    return root
end

-- A rounded button of the widget screens; component is "UIButtonExtension" unless given.
local function button(name, parent, caption, x, y, w, h, color, fontSize, onClick)
    local b, label = kit.button(name, parent, caption, x, y, w, h, color, onClick, nil, "UIButtonExtension")
    kit.rounded(b.gameObject:GetComponent("Image"))
    label.fontSize = fontSize
    return b, label
end

local function setLabel(owner, child, text)
    local t = owner.transform:Find(child)
    if IsNil(t) then logError("WidgetDemos: no label", child) return end
    t.gameObject:GetComponent("Text").text = text
end

-- Adds the three screens to the first screen's buttons.
function WidgetDemos.register(FirstScreen)
    local c = kit.colors
    FirstScreen.add("book", "看绘本", c.sky, WidgetDemos.OpenBook)
    FirstScreen.add("buttons", "按钮", c.leaf, WidgetDemos.OpenButtons)
    FirstScreen.add("words", "词语表", c.sun, WidgetDemos.OpenList)
end

---------------------------------------------------------------------------------------------------- the book

-- The captions of the book's pages: the word and a sentence (the word's pinyin comes from the pinyin library).
WidgetDemos.captions = {
    { "太阳", "太阳出来了，天亮了。" },
    { "月亮", "月亮弯弯，星星眨眼。" },
    { "大树", "大树高高，结满果子。" },
    { "小鱼", "小鱼在水里游来游去。" },
    { "花", "花儿开了，真好看！" },
}

local book, pageNumber
local TURN_FRAMES = 36

-- Page i (0-based): the picture, and below it an opaque paper panel with the caption, so that the picture never
-- shows through the words; the page number sits on the panel's corner, readable whatever the picture's colours.
local function page(i)
    local go = Engine.GameObject.New("Page" .. i)
    local rt = go:AddComponent("RectTransform")
    go:AddComponent("Image").sprite = Pictures.Sprite("page" .. i)
    local band = kit.panel("Caption", rt, { 0, 0, 1, 0 }, 0, 70, 0, 140, PAPER)
    band.raycastTarget = false
    local c = WidgetDemos.captions[i + 1]
    kit.label("Word", band.transform, c[1], 64, INK, -300, 8, 240, 80)
    kit.label("WordPinyin", band.transform, pinyin.of(c[1]), 28, CORAL, -300, -46, 240, 36)
    local line = kit.sentence("Sentence", band.transform, c[2], 40, INK, 110, 0, 560, nil, kit.colors.soft)
    line.hanzi.alignment = Engine.TextAnchor.MiddleLeft
    line.pinyin.alignment = Engine.TextAnchor.MiddleLeft
    kit.label("Folio", band.transform, tostring(i + 1), 24, kit.colors.soft, 415, -46, 50, 36)
    return rt
end

-- Moves the corner along an arc from one bottom corner to the other over TURN_FRAMES frames, then lets go:
-- the page completes its turn.
function WidgetDemos.TurnPage(forward)
    if book == nil or IsNil(book) or book.moving then return end
    if forward and book.pageIndex >= book.pageCount - 1 then return end
    if not forward and book.pageIndex <= 0 then return end
    local w = book.radius1 * 2
    local h = book.topCenter.y - book.bottomCenter.y
    local bottom = book.bottomCenter.y
    local b = book
    b:BeginAutoCurl(forward)
    -- The screen owns this coroutine: leaving the book mid-turn stops it with the screen.
    coroutine.start(function()
        for i = 1, TURN_FRAMES do
            local t = i / TURN_FRAMES
            local x = (forward and 1 or -1) * (w / 2 - w * t)
            local y = bottom + math.sin(math.pi * t) * h * 0.3
            b:SetAutoCurl(Vector3.New(x, y, 0))
            coroutine.step(1)
        end
        b:EndAutoCurl()
    end)
end

-- The picture book; its buttons are "BookScreen/Prev", "BookScreen/Next" and the title bar's back button; a
-- tap on the page ("BookScreen/Book") turns it forward on its right half and back on its left half.
local prevButton, nextButton

-- Prev and Next are pressable only where there is a page to go to, and look it.
local function followEnds()
    if book == nil or IsNil(book) then return end
    for _, entry in ipairs({ { prevButton, book.pageIndex > 0 }, { nextButton, book.pageIndex < book.pageCount - 1 } }) do
        local b, on = entry[1], entry[2]
        if b ~= nil and not IsNil(b) then
            b.interactable = on
            for _, name in ipairs({ "Label", "Pinyin" }) do
                local t = b.transform:Find(name)
                if not IsNil(t) then t.gameObject:GetComponent("Text").color = on and kit.colors.white or Engine.Color.New(1, 1, 1, 0.75) end
            end
        end
    end
end

-- The glyphs of the book's captions and buttons made ahead (the app calls it once its first screen is up).
function WidgetDemos.prepareBook()
    local texts = { "看绘本", "上一页", "下一页", "1 / " .. #WidgetDemos.captions }
    for _, c in ipairs(WidgetDemos.captions) do texts[#texts + 1] = c[1]; texts[#texts + 1] = c[2] end
    kit.prepareGlyphs(texts)
end

function WidgetDemos.OpenBook()
    local root = screen("BookScreen", "看绘本", kit.colors.sky, function() book = nil; prevButton = nil; nextButton = nil end)
    local frame = kit.rounded(kit.panel("BookFrame", root, nil, 0, -40, 924, 584, rgb(0xC8A27A)))
    book = BookCurl.CreateLayout(root, V2(0, -40), V2(900, 560), 120)
    local pages = #WidgetDemos.captions
    for i = 0, pages - 1 do book:AddPage(page(i)) end
    pageNumber = kit.label("PageNumber", root, "1 / " .. pages, 28, INK, 0, -355, 200, 40)
    for _, b in ipairs({ { "Prev", "上一页", -556, false }, { "Next", "下一页", 556, true } }) do
        local button, label = button(b[1], root, b[2], b[3], -40, 140, 200, BLUE, 30, function() WidgetDemos.TurnPage(b[4]) end)
        kit.twoLines(label, b[2], 30)
        if b[4] then nextButton = button else prevButton = button end
    end
    -- In a portrait window the page takes the width and its buttons go under it, on either side of the number.
    kit.rows(root, { { kit.group(frame, book) }, { prevButton, pageNumber, nextButton } })
    -- A tap (a press and release without a drag) on the page turns it: forward on the right half, back on the left.
    local bookObject = book.gameObject
    Vellumark.EventTriggerListener.Get(bookObject).onPointerClick = function(e)
        if book == nil or IsNil(book) or e.dragging then return end
        -- The canvas is a screen overlay: a pointer position is a world position.
        local at = bookObject.transform:InverseTransformPoint(Vector3.New(e.position.x, e.position.y, 0))
        WidgetDemos.TurnPage(at.x >= 0)
    end
    book:ShowPage(0)
    book.onCurlFinished = function(flipped, index)
        if pageNumber ~= nil and not IsNil(pageNumber) then pageNumber.text = (index + 1) .. " / " .. book.pageCount end
        followEnds()
        logDebug("WidgetDemos: page", index + 1, flipped and "turned" or "fell back")
    end
    followEnds()
    return book
end

------------------------------------------------------------------------------------------------- the buttons

-- The button screen: "ButtonScreen/Tap" (clicks), "ButtonScreen/Hold" (long press), "ButtonScreen/Switch"
-- (greys "ButtonScreen/Greyed" out and back), the line "ButtonScreen/Status" (with "StatusPinyin" under
-- it), a link text and a ball. Every caption and line carries its pinyin.
function WidgetDemos.OpenButtons()
    local c = kit.colors
    local root = screen("ButtonScreen", "按钮和文字", c.leaf)
    local spaced = kit.label("Spaced", root, "一二三四五", 44, INK, 0, 230, 700, 60)
    Vellumark.TextWidgets.AddSpacing(spaced, 24)
    kit.label("SpacedPinyin", root, pinyin.of("一二三四五"), 26, c.soft, 0, 185, 700, 36)
    local status = kit.sentence("Status", root, "点一点按钮吧！", 36, INK, 0, -40, 900, nil, c.soft)
    local taps, seconds = 0, 0
    local function captioned(name, text, x, color, onClick)
        local b, label = button(name, root, text, x, 80, 230, 100, color, 36, onClick)
        kit.twoLines(label, text, 36)
        return b
    end
    captioned("Tap", "点一点", -390, c.sky, function()
        taps = taps + 1
        status:set("点了 " .. taps .. " 次")
    end)
    local hold = captioned("Hold", "按住我", -130, c.leaf)
    hold.onLongContinue = true
    hold.onDown:AddListener(function() seconds = 0; status:set("按住不放……") end)
    hold.onLongClick:AddListener(function()
        seconds = seconds + 1
        status:set("按住了 " .. seconds .. " 秒")
    end)
    local star
    captioned("Switch", "换一换", 130, c.plum, function()
        star.interactable = not star.interactable
        status:set(star.interactable and "小星星醒了，点点它！" or "小星星睡着了。")
    end)
    star = captioned("Greyed", "小星星", 390, c.sun, function() status:set("一闪一闪亮晶晶。") end)

    local linkNode = kit.node("Link", root, nil, 0, -150, 900, 60)
    local link = Vellumark.TextWidgets.AddLinkText(linkNode.gameObject, function(name) status:set("你点了：" .. name) end)
    kit.style(link, "读一读：<color=#1F5C9E><a href=小猫>小猫</a></color>爱吃<color=#1F5C9E><a href=小鱼>小鱼</a></color>。", 40, INK)
    link.raycastTarget = true   -- the links take clicks
    kit.label("LinkPinyin", root, pinyin.of("读一读：小猫爱吃小鱼。"), 26, c.soft, 0, -195, 900, 36)

    -- The animation takes its frames before it first wakes.
    local ball = kit.node("Ball", root, nil, 0, -290, 96, 96).gameObject
    ball:SetActive(false)
    ball:AddComponent("Image").raycastTarget = false
    local anim = ball:AddComponent("FrameAnimation")
    local frames = {}
    for i = 0, 5 do frames[#frames + 1] = Pictures.Sprite("ball" .. i) end
    anim.spriteArray = frames
    anim.durationTime = 0.09
    anim.isLoop = true
    ball:SetActive(true)
    return root
end

---------------------------------------------------------------------------------------------------- the list

-- The words of the list: Chinese and meaning; the pinyin comes from the pinyin library when a row is shown.
WidgetDemos.words = {
    { "你好", "hello" }, { "谢谢", "thank you" }, { "再见", "goodbye" },
    { "妈妈", "mum" }, { "爸爸", "dad" }, { "老师", "teacher" },
    { "朋友", "friend" }, { "学校", "school" }, { "苹果", "apple" },
    { "香蕉", "banana" }, { "米饭", "rice" }, { "牛奶", "milk" },
    { "小猫", "kitten" }, { "小狗", "puppy" }, { "小鸟", "little bird" },
    { "太阳", "sun" }, { "月亮", "moon" }, { "星星", "star" },
    { "大树", "big tree" }, { "花朵", "flower" }, { "小鱼", "little fish" },
    { "红色", "red" }, { "绿色", "green" }, { "蓝色", "blue" },
    { "一", "one" }, { "二", "two" }, { "三", "three" },
    { "上", "up" }, { "下", "down" }, { "水", "water" },
}

-- The word list: a recycling list ("ListScreen/List") of rows 110 high, made from the inactive template
-- "ListScreen/Row" with the labels "Hanzi", "Pinyin" (the word's pinyin and, for a parent, its meaning, as the
-- title bar glosses a title) and "Number". One notch of the mouse wheel scrolls about one row. Returns the
-- list's data source.
WidgetDemos.ROW = 110
function WidgetDemos.OpenList()
    local words = WidgetDemos.words
    local root = screen("ListScreen", "词语表", kit.colors.sun)
    kit.rounded(kit.panel("ListBack", root, nil, 0, -50, 780, 600, rgb(0xF1E4CF)))
    local view = kit.panel("List", root, nil, 0, -50, 760, 580, Engine.Color.New(1, 1, 1, 0)).gameObject -- takes the drags and the wheel
    view:AddComponent("RectMask2D")
    local list = view:AddComponent("ScrollList")
    list.spacing = 10; list.paddingStart = 12; list.paddingEnd = 12
    list.scrollRect.horizontal = false
    -- The scroll view moves 20 units per notch and sensitivity: one notch, one row and its gap.
    list.scrollRect.scrollSensitivity = (WidgetDemos.ROW + list.spacing) / 20

    local row = kit.rounded(kit.panel("Row", root, nil, 0, 0, 700, 110, kit.colors.white)).gameObject
    local template = row:AddComponent("EScrollerCellView")
    template.cellIdentifier = "row"
    kit.label("Hanzi", row.transform, "", 56, INK, -230, 0, 200, 90)
    kit.label("Pinyin", row.transform, "", 30, CORAL, 60, 0, 360, 44)
    kit.label("Number", row.transform, "", 28, kit.colors.soft, 290, 0, 80, 40)
    row:SetActive(false)

    local control = view:AddComponent("EScrollerControl")
    control.getNumberOfCells = function(scroller) return #words end
    control.getCellViewSize = function(scroller, dataIndex) return WidgetDemos.ROW end
    control.getCellView = function(scroller, dataIndex, cellIndex)
        local cell = scroller:GetCellView(template)
        local w = words[dataIndex + 1]
        setLabel(cell, "Hanzi", w[1])
        setLabel(cell, "Pinyin", pinyin.gloss(w[1], w[2]))
        setLabel(cell, "Number", tostring(dataIndex + 1))
        return cell
    end
    list.Delegate = control   -- the list asks its new source for its cells
    return control
end

return WidgetDemos
