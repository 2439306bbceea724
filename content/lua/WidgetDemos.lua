-- The widget screens of the sample app, opened from the first screen: a picture book, a button screen and a
-- word list. The host builds each screen (Vellumark.WidgetScreens); this script gives them their behaviour:
-- the book's Prev/Next buttons run script-driven page curls, the buttons report what they saw, and the list
-- gets its rows from the table below. Back closes a screen through the UI kit, which shows the first screen
-- again.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local WS = Vellumark.WidgetScreens
local Vector3 = Engine.Vector3

local WidgetDemos = {}

-- The list adapter is a script-side behaviour too: give its life-cycle forwards somewhere to go.
LuaObjMgr = LuaObjMgr or {
    Awake = function() end, Start = function() end, OnEnable = function() end, OnDisable = function() end,
    OnDestroy = function() end, OnBecameVisible = function() end, OnBecameInvisible = function() end,
}

local function onClick(path, fn)
    local button = WS.FindButton(path)
    if button == nil then logError("WidgetDemos: no button at", path) return nil end
    button.onClick:AddListener(fn)
    return button
end

-- A host-built screen as a kit screen: kit.open can close it on an error, its back button closes it.
local function adopt(name, onClose)
    local root = Engine.GameObject.Find(name).transform
    kit.onClose = kit.onClose or {}
    kit.onClose[root.gameObject:GetInstanceID()] = onClose
    kit.current = root
    local back = Engine.GameObject.Find(name .. "/TitleBar/Back")
    if back == nil then logError("WidgetDemos: no back button on", name)
    else back:GetComponent("Button").onClick:AddListener(function() kit.close(root) end) end
    return root
end

-- Adds the three screens to the first screen's buttons.
function WidgetDemos.register(FirstScreen)
    local c = kit.colors
    FirstScreen.add("book", "看绘本", c.sky, WidgetDemos.OpenBook)
    FirstScreen.add("buttons", "按钮", c.leaf, WidgetDemos.OpenButtons)
    FirstScreen.add("words", "词语表", c.sun, WidgetDemos.OpenList)
end

---------------------------------------------------------------------------------------------------- the book

local book
local TURN_FRAMES = 36

local function showPageNumber(index)
    local label = WS.FindText("BookScreen/PageNumber")
    if label ~= nil then label.text = (index + 1) .. " / " .. book.pageCount end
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
    book:BeginAutoCurl(forward)
    coroutine.start(function()
        for i = 1, TURN_FRAMES do
            local t = i / TURN_FRAMES
            local x = (forward and 1 or -1) * (w / 2 - w * t)
            local y = bottom + math.sin(math.pi * t) * h * 0.3
            book:SetAutoCurl(Vector3.New(x, y, 0))
            coroutine.step(1)
        end
        book:EndAutoCurl()
    end)
end

function WidgetDemos.OpenBook()
    book = WS.OpenBook()
    book.onCurlFinished = function(flipped, index)
        showPageNumber(index)
        logDebug("WidgetDemos: page", index + 1, flipped and "turned" or "fell back")
    end
    onClick("BookScreen/Prev", function() WidgetDemos.TurnPage(false) end)
    onClick("BookScreen/Next", function() WidgetDemos.TurnPage(true) end)
    adopt("BookScreen", function() book = nil end)
    return book
end

------------------------------------------------------------------------------------------------- the buttons

function WidgetDemos.OpenButtons()
    WS.OpenButtons()
    local status = WS.FindText("ButtonScreen/Status")
    local taps, seconds = 0, 0
    onClick("ButtonScreen/Tap", function()
        taps = taps + 1
        status.text = "点了 " .. taps .. " 次"
    end)
    local hold = WS.FindButton("ButtonScreen/Hold")
    hold.onLongContinue = true
    hold.onDown:AddListener(function() seconds = 0; status.text = "按住不放……" end)
    hold.onLongClick:AddListener(function()
        seconds = seconds + 1
        status.text = "按住了 " .. seconds .. " 秒"
    end)
    local star = onClick("ButtonScreen/Greyed", function() status.text = "一闪一闪亮晶晶" end)
    onClick("ButtonScreen/Switch", function()
        star.interactable = not star.interactable
        status.text = star.interactable and "小星星醒了，点点它！" or "小星星睡着了"
    end)
    adopt("ButtonScreen")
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

function WidgetDemos.OpenList()
    local words = WidgetDemos.words
    local control = WS.OpenList()
    control.getNumberOfCells = function(scroller) return #words end
    control.getCellViewSize = function(scroller, dataIndex) return 110 end
    control.getCellView = function(scroller, dataIndex, cellIndex)
        local cell = scroller:GetCellView(WS.listTemplate)
        local w = words[dataIndex + 1]
        WS.SetLabel(cell, "Hanzi", w[1])
        WS.SetLabel(cell, "Pinyin", pinyin.of(w[1]))
        WS.SetLabel(cell, "Meaning", w[2])
        WS.SetLabel(cell, "Number", tostring(dataIndex + 1))
        return cell
    end
    WS.ReloadList(control)
    adopt("ListScreen")
    return control
end

return WidgetDemos
