-- The demo list: one button per demo scene. A demo replaces the menu scene; its back button brings the menu
-- scene back (with the loading bar), puts the menu's buttons on it again and opens this list over them, so
-- back from a demo lands where the demo was picked.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local DemosScreen = {}

function DemosScreen.open()
    local c = kit.colors
    local root = kit.screen("DemosScreen", "小实验", pinyin.gloss("小实验", "demos"), c.leaf)
    local names, captions, colours = DemoScenes.Names, DemoScenes.Captions, DemoScenes.ColorsRgb
    local n = #names
    for i = 1, n do
        local row, col = math.floor((i - 1) / 2), (i - 1) % 2
        local x = (col - 0.5) * 480
        local y = 170 - row * 110
        local name = names[i]
        -- Each button in the colour of its demo's title bar.
        local _, label = kit.button(name .. "Button", root, "", x, y, 440, 90, kit.hex(colours[i]), function()
            logInfo("demos: opening " .. name)
            DemoScenes.Open(name)
        end)
        kit.twoLines(label, captions[i], 34)
    end
    return root
end

-- Back from a demo: the menu scene again, with its buttons, and the demo list over it.
-- showMenu(andThen) runs andThen once the menu is up.
function DemosScreen.installBack(showMenu)
    DemoScenes.onBack = function() showMenu(function() kit.open(DemosScreen.open) end) end
end

return DemosScreen
