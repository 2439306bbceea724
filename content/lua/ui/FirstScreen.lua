-- The app's first screen: the menu scene (title bar, greeting) with one button per part of the app added on
-- top. Each button logs its click and opens its screen when one is registered for it. Without the menu
-- scene (show() called on its own) the title bar and greeting are built here too.
local kit = require("ui.kit")

local FirstScreen = {}

-- Screens other scripts add: { key = { title = "写字 xiě zì", color = ..., open = function() ... end } }.
FirstScreen.entries = {}
FirstScreen.order = {}

function FirstScreen.add(key, title, color, open)
    if not FirstScreen.entries[key] then table.insert(FirstScreen.order, key) end
    FirstScreen.entries[key] = { title = title, color = color, open = open }
end

FirstScreen.add("write", "写字 xiě zì", kit.colors.sky, nil)
FirstScreen.add("read", "读拼音 dú pīn yīn", kit.colors.leaf, nil)
FirstScreen.add("download", "下载 xià zài", kit.colors.sun, function() require("DownloadScreen").open() end)
FirstScreen.add("audio", "听音乐 tīng yīn yuè", kit.colors.plum, function() require("AudioScreen").open() end)

function FirstScreen.show(root)
    local c = kit.colors
    if root == nil or IsNil(root) then
        root = kit.canvas("MenuScreen")
        local bar = kit.panel("TitleBar", root, { 0, 1, 1, 1 }, 0, -80, 0, 160, c.coral)
        kit.label("Title", bar.transform, "汉字乐园", 84, c.white, 0, 20, 900, 100)
        kit.label("Pinyin", bar.transform, "hàn zì lè yuán · Vellumark", 32, c.cream, 0, -50, 900, 44)
        kit.label("Greeting", root, "你好！我们一起学写字、读拼音。", 48, c.ink, 0, 90, 1100, 70)
        kit.label("GreetingPinyin", root, "nǐ hǎo! wǒ men yì qǐ xué xiě zì, dú pīn yīn.", 30, c.soft, 0, 30, 1100, 44)
    end
    FirstScreen.root = root
    kit.home = root

    local n = #FirstScreen.order
    local perRow = math.min(n, 4)
    local w, h, gap = 280, 90, 30
    for i, key in ipairs(FirstScreen.order) do
        local e = FirstScreen.entries[key]
        local row = math.floor((i - 1) / perRow)
        local col = (i - 1) % perRow
        local inRow = math.min(perRow, n - row * perRow)
        local x = (col - (inRow - 1) / 2) * (w + gap)
        local y = -150 - row * (h + gap)
        kit.button(key .. "Button", root, e.title, x, y, w, h, e.color, function()
            logInfo("first screen: " .. key .. " clicked")
            if e.open then kit.open(e.open) end
        end)
    end
    return root
end

return FirstScreen
