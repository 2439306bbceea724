-- The widget screens of the sample app, opened from the first screen: a picture book (five painted pages with
-- Chinese captions, corner handles and Prev/Next buttons whose script-driven curls turn the pages), a button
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

local INK, PAPER, CORAL, BLUE = rgb(0x3A3A48), rgb(0xFFF8EC), rgb(0xEE6B52), rgb(0x4E9BD6)

-- A screen of the sample app: the kit's title bar with the title's pinyin, on the book's paper.
local function screen(name, title, onClose)
    local root = kit.screen(name, title, pinyin.of(title), CORAL, onClose)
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
    kit.label("Pinyin", band.transform, pinyin.of(c[1]), 28, CORAL, -300, -46, 240, 36)
    kit.label("Sentence", band.transform, c[2], 40, INK, 120, 0, 580, 60).alignment = Engine.TextAnchor.MiddleLeft
    kit.label("Folio", band.transform, tostring(i + 1), 24, rgb(0x3A3A48, 0.7), 415, -46, 50, 36)
    return rt
end

-- Moves the corner along an arc from one bottom corner to the other over TURN_FRAMES frames, then lets go:
-- the page completes its turn.
function WidgetDemos.TurnPage(forward)
    if book == nil or book.moving then return end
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

-- The picture book; its buttons are "BookScreen/Prev", "BookScreen/Next" and the title bar's back button.
function WidgetDemos.OpenBook()
    local root = screen("BookScreen", "看绘本", function() book = nil end)
    kit.rounded(kit.panel("BookFrame", root, nil, 0, -40, 924, 584, rgb(0xC8A27A)))
    book = BookCurl.CreateLayout(root, V2(0, -40), V2(900, 560), 120)
    local pages = #WidgetDemos.captions
    for i = 0, pages - 1 do book:AddPage(page(i)) end
    pageNumber = kit.label("PageNumber", root, "1 / " .. pages, 28, INK, 0, -355, 200, 40)
    for _, b in ipairs({ { "Prev", "上一页", -560, false }, { "Next", "下一页", 560, true } }) do
        local _, label = button(b[1], root, b[2], b[3], -40, 96, 200, BLUE, 30, function() WidgetDemos.TurnPage(b[4]) end)
        -- One character a line: the caption stands upright.
        label.horizontalOverflow = "Wrap"
        label.rectTransform.sizeDelta = V2(-50, 0)
    end
    book:ShowPage(0)
    book.onCurlFinished = function(flipped, index)
        if pageNumber ~= nil and not IsNil(pageNumber) then pageNumber.text = (index + 1) .. " / " .. book.pageCount end
        logDebug("WidgetDemos: page", index + 1, flipped and "turned" or "fell back")
    end
    return book
end

------------------------------------------------------------------------------------------------- the buttons

-- The button screen: "ButtonScreen/Tap" (clicks), "ButtonScreen/Hold" (long press), "ButtonScreen/Switch"
-- (greys "ButtonScreen/Greyed" out and back), the label "ButtonScreen/Status", a link text and a ball.
function WidgetDemos.OpenButtons()
    local root = screen("ButtonScreen", "按钮和文字")
    local spaced = kit.label("Spaced", root, "一二三四五", 44, INK, 0, 210, 700, 60)
    Vellumark.TextWidgets.AddSpacing(spaced, 24)
    local status = kit.label("Status", root, "点一点按钮吧！", 36, INK, 0, -30, 900, 56)
    local taps, seconds = 0, 0
    button("Tap", root, "点一点", -390, 80, 230, 100, BLUE, 36, function()
        taps = taps + 1
        status.text = "点了 " .. taps .. " 次"
    end)
    local hold = button("Hold", root, "按住我", -130, 80, 230, 100, rgb(0x59B36A), 36)
    hold.onLongContinue = true
    hold.onDown:AddListener(function() seconds = 0; status.text = "按住不放……" end)
    hold.onLongClick:AddListener(function()
        seconds = seconds + 1
        status.text = "按住了 " .. seconds .. " 秒"
    end)
    local star
    button("Switch", root, "换一换", 130, 80, 230, 100, rgb(0x9A6FD0), 36, function()
        star.interactable = not star.interactable
        status.text = star.interactable and "小星星醒了，点点它！" or "小星星睡着了"
    end)
    star = button("Greyed", root, "小星星", 390, 80, 230, 100, rgb(0xE59A3C), 36, function() status.text = "一闪一闪亮晶晶" end)

    local linkNode = kit.node("Link", root, nil, 0, -130, 900, 60)
    local link = Vellumark.TextWidgets.AddLinkText(linkNode.gameObject, function(name) status.text = "你点了：" .. name end)
    kit.style(link, "读一读：<color=#2F7FD0><a href=小猫>小猫</a></color>爱吃<color=#2F7FD0><a href=小鱼>小鱼</a></color>。", 40, INK)
    link.raycastTarget = true   -- the links take clicks

    -- The animation takes its frames before it first wakes.
    local ball = kit.node("Ball", root, nil, 0, -250, 96, 96).gameObject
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
-- "ListScreen/Row" with the labels "Hanzi", "Pinyin", "Meaning" and "Number". Returns the list's data source.
function WidgetDemos.OpenList()
    local words = WidgetDemos.words
    local root = screen("ListScreen", "词语表")
    kit.rounded(kit.panel("ListBack", root, nil, 0, -50, 780, 600, rgb(0xF1E4CF)))
    local view = kit.panel("List", root, nil, 0, -50, 760, 580, Engine.Color.New(1, 1, 1, 0)).gameObject -- takes the drags and the wheel
    view:AddComponent("RectMask2D")
    local list = view:AddComponent("ScrollList")
    list.spacing = 10; list.paddingStart = 12; list.paddingEnd = 12
    list.scrollRect.horizontal = false

    local row = kit.rounded(kit.panel("Row", root, nil, 0, 0, 700, 110, kit.colors.white)).gameObject
    local template = row:AddComponent("EScrollerCellView")
    template.cellIdentifier = "row"
    kit.label("Hanzi", row.transform, "", 56, INK, -250, 0, 200, 90)
    kit.label("Pinyin", row.transform, "", 28, CORAL, 0, 18, 260, 40)
    kit.label("Meaning", row.transform, "", 28, rgb(0x6A6A78), 0, -22, 260, 40)
    kit.label("Number", row.transform, "", 28, rgb(0xB0A090), 290, 0, 80, 40)
    row:SetActive(false)

    local control = view:AddComponent("EScrollerControl")
    control.getNumberOfCells = function(scroller) return #words end
    control.getCellViewSize = function(scroller, dataIndex) return 110 end
    control.getCellView = function(scroller, dataIndex, cellIndex)
        local cell = scroller:GetCellView(template)
        local w = words[dataIndex + 1]
        setLabel(cell, "Hanzi", w[1])
        setLabel(cell, "Pinyin", pinyin.of(w[1]))
        setLabel(cell, "Meaning", w[2])
        setLabel(cell, "Number", tostring(dataIndex + 1))
        return cell
    end
    list.Delegate = control   -- the list asks its new source for its cells
    return control
end

return WidgetDemos
