// The UI kit's screens and what they run in the background: a coroutine started while the screen is up, a
// timer and a tween made through the kit all stop when the screen closes (by Escape, as a child leaves it),
// so nothing of a closed screen runs on or logs an error.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class KitTests : IDisposable
    {
        readonly ScreenScriptFixture _fx = new("ui/kit");

        public void Dispose() => _fx.Dispose();

        double Count(string what) => Convert.ToDouble(_fx.Lua.CallFunction("count", what)[0]);

        [Fact]
        public void A_closed_screen_runs_none_of_its_coroutines_timers_or_tweens()
        {
            _fx.Lua.DoString(@"
                local kit = require('ui.kit')
                ticks = { co = 0, timer = 0, tween = 0, delay = 0 }
                function count(what) return ticks[what] end
                kit.open(function()
                    local root = kit.screen('Busy', '忙', nil)
                    coroutine.start(function()
                        while true do coroutine.step(1); ticks.co = ticks.co + 1; local _ = root.gameObject.name end
                    end)
                    kit.every(root, 0.01, function() ticks.timer = ticks.timer + 1 end)
                    kit.delay(root, 5, function() ticks.delay = ticks.delay + 1 end)
                    kit.tween(root, function(v) ticks.tween = ticks.tween + 1 end, 0, 1, 100)
                end)", "busy");
            FrameDriver.Run(10);
            foreach (var what in new[] { "co", "timer", "tween" }) Assert.True(Count(what) > 0, what + " never ran");

            ScreenScriptFixture.Tap(KeyCode.Escape);
            Assert.Null(GameObject.Find("Busy"));
            var before = new[] { Count("co"), Count("timer"), Count("tween") };
            FrameDriver.Run(400);   // past the delay's 5 seconds too
            Assert.Equal(before, new[] { Count("co"), Count("timer"), Count("tween") });
            Assert.Equal(0, Count("delay"));
            Assert.DoesNotContain("[error]", _fx.Log);
        }
    }
}
