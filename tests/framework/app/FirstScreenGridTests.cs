// The first screen's button grid (content/lua/ui/FirstScreen.lua, packed as the app ships it): whatever the
// number of buttons, every one lies inside the window below the greeting, none overlaps another, and a real
// click on the last one opens its screen.
using System;
using System.IO;
using System.Linq;
using Engine;
using Vellumark.Tests.Resources;
using Xunit;

namespace Vellumark.Tests.App
{
    /// <summary>
    /// Each test has the Lua function showMenu build a menu, runs a frame, then finds the buttons
    /// by name and measures them in window coordinates, where y grows upwards.
    /// </summary>
    public sealed class FirstScreenGridTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        readonly LuaManager _lua;

        public FirstScreenGridTests()
        {
            // The 1280 in the bounds check is this width, so the two must change together.
            Screen.SetSize(1280, 800);
            _fx.PackScripts("ui/FirstScreen");
            _lua = SingletonMono<LuaManager>.Instance;
            // Clearing package.loaded makes require run the module again, so buttons added by an
            // earlier call are gone. The loop only tops up: if the module has 4 entries of its
            // own, showMenu(9) adds k5 to k9; if it has more than n, the returned order is longer
            // than n.
            _lua.DoString(@"
                function showMenu(n)
                    local old = Engine.GameObject.Find('MenuScreen')
                    if old then Engine.Object.DestroyImmediate(old) end
                    package.loaded['ui.FirstScreen'] = nil
                    local FirstScreen = require('ui.FirstScreen')
                    for i = #FirstScreen.order + 1, n do
                        FirstScreen.add('k' .. i, '第' .. i, require('ui.kit').colors.sky, function() opened = 'k' .. i end)
                    end
                    FirstScreen.show()
                    return table.concat(FirstScreen.order, ',')
                end", "grid");
        }

        public void Dispose()
        {
            PinyinText.ClearReadings();
            _fx.Dispose();
        }

        static Rect ScreenRect(GameObject go)
        {
            // Corner 0 is the lower left and corner 2 the upper right.
            var c = new Vector3[4];
            ((RectTransform)go.transform).GetWorldCorners(c);
            return new Rect(c[0].x, c[0].y, c[2].x - c[0].x, c[2].y - c[0].y);
        }

        [Theory]
        [InlineData(4)]
        [InlineData(8)]
        [InlineData(9)]
        [InlineData(17)]
        [InlineData(40)]
        public void Every_button_fits_in_the_window_below_the_greeting_without_overlap(int n)
        {
            string[] keys = ((string)_lua.CallFunction("showMenu", n)[0]).Split(',');
            Assert.Equal(n, keys.Length);
            FrameDriver.Run(1);
            var greeting = ScreenRect(GameObject.Find("MenuScreen/GreetingPinyin"));
            var rects = keys.Select(k => (k, r: ScreenRect(GameObject.Find("MenuScreen/" + k + "Button")))).ToArray();
            foreach (var (k, r) in rects)
            {
                Assert.True(r.xMin >= 0 && r.xMax <= 1280 && r.yMin >= 0 && r.yMax <= greeting.yMin, $"{k} at {r} (greeting from y {greeting.yMin})");
                // Without a least size, a grid could pass by shrinking 40 buttons to slivers.
                Assert.True(r.height >= 40 && r.width >= 80, $"{k} is {r.width} x {r.height}");
            }
            // Starting j after i tests a pair once and no button against itself: 40 buttons make
            // 780 pairs.
            for (int i = 0; i < rects.Length; i++)
                for (int j = i + 1; j < rects.Length; j++)
                    Assert.False(rects[i].r.Overlaps(rects[j].r), $"{rects[i].k} {rects[i].r} overlaps {rects[j].k} {rects[j].r}");
        }

        [Fact]
        public void A_real_click_on_the_ninth_button_opens_its_screen()
        {
            _lua.CallFunction("showMenu", 9);
            FrameDriver.Run(1);
            var r = ScreenRect(GameObject.Find("MenuScreen/k9Button"));
            Assert.Equal("第9 dì 9", GameObject.Find("MenuScreen/k9Button/Label").GetComponent<Text>().text);
            // Move, press and release each get a frame of their own, so the click goes through the
            // input handling instead of calling the button's handler directly.
            Input.SimulateMouse(new Vector2(r.center.x, r.center.y));
            FrameDriver.Run(1);
            Input.SimulateButton(0, true);
            FrameDriver.Run(1);
            Input.SimulateButton(0, false);
            FrameDriver.Run(2);
            // The ninth button's action sets the Lua global opened; if the click misses, it stays
            // nil and the comparison fails.
            _lua.DoString("function openedKey() return opened end", "read");
            Assert.Equal("k9", _lua.CallFunction("openedKey")[0]);
        }
    }
}
