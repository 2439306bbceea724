// Per-frame script events through the driver, script coroutines, and script errors along those paths.
using System;
using System.Linq;
using Engine;
using Xunit;

namespace Engine.Tests.Lua
{
    /// <summary>
    /// A test sets up listeners or coroutines in script, builds a LuaBeatDriver on the same machine
    /// and plays the engine's part by calling its frame methods by hand. Time passes only through
    /// the deltas given to those calls, so waits can be counted in frames exactly. Scripts record
    /// what ran in a global table or counter, which the test reads back with Eval. Listeners are
    /// added before the driver is built, and the driver needs the three event tables to exist at
    /// that moment.
    /// </summary>
    public class LuaEventTests : LuaTestBase
    {
        [Fact]
        public void Driver_raises_the_three_events_each_frame_with_their_deltas()
        {
            // A listener added with a second argument gets that object as self before the deltas,
            // so the fixed listener can read self.name.
            Lua.DoString(@"
                log = {}
                UpdateBeat:Add(function(dt, udt) log[#log+1] = 'U' .. dt .. '/' .. udt end)
                LateUpdateBeat:Add(function() log[#log+1] = 'L' end)
                local obj = { name = 'F' }
                FixedUpdateBeat:Add(function(self, fdt) log[#log+1] = self.name .. fdt end, obj)");
            var driver = new LuaBeatDriver(Lua);
            Assert.True(driver.IsAttached);
            for (int i = 0; i < 2; i++)
            {
                driver.FixedUpdate(0.02f);
                driver.Update(0.5f, 0.25f);
                driver.LateUpdate();
            }
            // The order F, U, L comes from the order of the calls in the loop. 0.02f has no exact
            // binary form and prints as 0.019999999552965 once widened to a double, while 0.5 and
            // 0.25 are exact and print as written.
            Assert.Equal("F0.019999999552965,U0.5/0.25,L,F0.019999999552965,U0.5/0.25,L", Eval("table.concat(log, ',')"));
        }

        [Theory]
        [InlineData("UpdateBeat")]
        [InlineData("LateUpdateBeat")]
        [InlineData("FixedUpdateBeat")]
        public void Driver_removes_itself_when_a_table_is_missing(string missing)
        {
            // Removes one event table and puts a counting listener on the two that are left, so
            // that hits would rise if the driver still dispatched to either of them.
            Lua.DoString($"{missing} = nil; hits = 0; for _, n in ipairs({{'UpdateBeat','LateUpdateBeat','FixedUpdateBeat'}}) do if _G[n] then _G[n]:Add(function() hits = hits + 1 end) end end");
            ClearLog();
            var driver = new LuaBeatDriver(Lua);
            Assert.False(driver.IsAttached);
            Assert.Single(Lines, l => l.type == LogType.Error && l.text.Contains(missing));
            // Attaching is all or nothing: with one table missing, these calls must do nothing and
            // raise nothing, even for the events whose tables exist.
            driver.Update(0.1f, 0.1f); driver.LateUpdate(); driver.FixedUpdate(0.1f);
            Assert.Equal(0.0, Eval("hits"));
        }

        [Fact]
        public void Removing_listeners_during_dispatch_is_safe()
        {
            // In the first update a removes itself and b, so b never runs, yet c is not skipped.
            // The function c adds must wait for the next round, giving a,c and then c,new. The
            // second run of c adds another, which leaves c and two new ones: a count of 3.
            Lua.DoString(@"
                order = {}
                local a, b, c
                a = function() order[#order+1] = 'a'; UpdateBeat:Remove(a); UpdateBeat:Remove(b) end
                b = function() order[#order+1] = 'b' end
                c = function() order[#order+1] = 'c'; UpdateBeat:Add(function() order[#order+1] = 'new' end) end
                UpdateBeat:Add(a); UpdateBeat:Add(b); UpdateBeat:Add(c)");
            var driver = new LuaBeatDriver(Lua);
            driver.Update(0.1f, 0.1f);
            driver.Update(0.1f, 0.1f);
            Assert.Equal("a,c,c,new", Eval("table.concat(order, ',')"));
            Assert.Equal(3.0, Eval("UpdateBeat:Count()"));
        }

        [Fact]
        public void Same_function_with_different_self_is_a_different_listener()
        {
            // Add and Remove match on function and self together. Removing f with x leaves f with
            // y, so n ends at 10; a match on the function alone would leave it at 0.
            Lua.DoString(@"
                n = 0
                local f = function(self) n = n + self.v end
                local x, y = { v = 1 }, { v = 10 }
                UpdateBeat:Add(f, x); UpdateBeat:Add(f, y); UpdateBeat:Remove(f, x)");
            new LuaBeatDriver(Lua).Update(0, 0);
            Assert.Equal(10.0, Eval("n"));
        }

        [Fact]
        public void Coroutines_wait_seconds_and_frames_and_stop()
        {
            // coroutine.start runs the body at once up to its first wait, which is why a0 is there
            // before any frame.
            Lua.DoString(@"
                trace = {}
                coroutine.start(function(tag)
                    trace[#trace+1] = tag .. '0'
                    coroutine.step()
                    trace[#trace+1] = tag .. '1'
                    coroutine.wait(0.25)
                    trace[#trace+1] = tag .. '2'
                end, 'a')
                stopped = coroutine.start(function() coroutine.step(2); trace[#trace+1] = 'never' end)
                coroutine.stop(stopped)
                -- stopped while it runs: its next wait never returns
                coroutine.start(function() coroutine.stop(coroutine.running()); coroutine.wait(0); trace[#trace+1] = 'never2' end)");
            var driver = new LuaBeatDriver(Lua);
            // Plays the given number of 0.1 second frames, then returns the whole trace so far;
            // the calls below add up, each going on from where the last stopped.
            string After(int frames) { for (int i = 0; i < frames; i++) driver.Update(0.1f, 0.1f); return (string)Eval("table.concat(trace, ',')"); }
            Assert.Equal("a0", After(0));
            Assert.Equal("a0,a1", After(1));
            // The wait of 0.25 began in the first frame. Two more frames make 0.2 seconds, which
            // is too short; the third makes 0.3 and resumes the coroutine.
            Assert.Equal("a0,a1", After(2));
            Assert.Equal("a0,a1,a2", After(1));
            // The extra frames would give a stopped coroutine time to wake and write its entry. No
            // coroutine may be left waiting at the end either.
            Assert.Equal("a0,a1,a2", After(3));
            Assert.Equal(0, Lua.WaitingCoroutines);
        }

        [Theory]
        [InlineData("UpdateBeat:Add(function() error('boom in beat') end)", "boom in beat")]
        [InlineData("LateUpdateBeat:Add(function() local x = nil; x() end)", "attempt to call")]
        [InlineData("FixedUpdateBeat:Add(function() Vellumark.Fixtures.Calc.Throws() end)", "host says no")]
        [InlineData("coroutine.start(function() coroutine.step(); error('boom in coroutine') end)", "boom in coroutine")]
        [InlineData("UpdateBeat.Dispatch = function() error('broken dispatch') end", "broken dispatch")]
        public void Script_errors_in_frame_paths_are_logged_and_the_host_goes_on(string setup, string expected)
        {
            // The setup runs before the driver is built, so a replaced Dispatch is already in
            // place when the driver attaches.
            Lua.DoString("count = 0; UpdateBeat:Add(function() count = count + 1 end); " + setup, "@frame.lua");
            var driver = new LuaBeatDriver(Lua);
            ClearLog();
            for (int i = 0; i < 3; i++) { driver.FixedUpdate(0.02f); driver.Update(0.1f, 0.1f); driver.LateUpdate(); }
            var errors = Lines.Where(l => l.type == LogType.Error && l.text.Contains(expected)).ToList();
            // Asks for at least one error and not a fixed number, because a failing listener can
            // run in each of the three frames while the coroutine fails only once.
            Assert.NotEmpty(errors);
            Assert.Contains("stack traceback:", errors[0].text);
            // A script error must not detach the driver, unlike a missing event table.
            Assert.True(driver.IsAttached);
            Assert.Equal(2.0, Eval("1 + 1"));
        }

        [Fact]
        public void Coroutine_helpers_outside_a_coroutine_raise()
        {
            // A plain chunk runs on the main thread, which can't be suspended, so the helper has
            // to raise an error with a clear text.
            var e = Assert.Throws<LuaException>(() => Lua.DoString("coroutine.wait(1)"));
            Assert.Contains("inside a coroutine", e.Message);
        }
    }
}
