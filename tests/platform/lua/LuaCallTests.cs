// Host-to-script calls by dotted name, callbacks made from Lua functions, and their errors.
using System;
using System.Linq;
using Engine;
using Vellumark.Fixtures;
using Xunit;

namespace Engine.Tests.Lua
{
    /// <summary>
    /// Each test gets a machine whose globals the constructor has just defined, then crosses the
    /// border between host and script in one direction or both. Calls go in by dotted name or
    /// through a LuaFunction, and come back out through Counter and Hooks delegates that hold
    /// script functions. Numbers return as doubles, so expected values are written 42.0 and not 42.
    /// Many tests end with a trivial Eval to prove that the machine still works after an error has
    /// unwound through it. The last two close the machine themselves and check what remains usable.
    /// </summary>
    public class LuaCallTests : LuaTestBase
    {
        public LuaCallTests()
        {
            Lua.DoString(@"
                function Greet(n) return 'hi ' .. n end
                function Nothing() end
                function Three() return 1, 'two', true end
                LuaObjMgr = { Awake = function(id, name) return id * 2, name end }
                function Fails() local t = nil; return t.x end
                function Deep() Vellumark.Fixtures.Calc.Throws() end", "@setup.lua");
        }

        [Theory]
        [InlineData("Greet", new object[] { "Li" }, new object[] { "hi Li" })]
        [InlineData("LuaObjMgr.Awake", new object[] { 21, "obj" }, new object[] { 42.0, "obj" })]
        [InlineData("Nothing", new object[0], null)]
        [InlineData("Three", new object[0], new object[] { 1.0, "two", true })]
        [InlineData("Missing", new object[0], null)]
        [InlineData("NoTable.Awake", new object[0], null)]
        [InlineData("LuaObjMgr.Missing", new object[0], null)]
        public void Dotted_calls_resolve_each_dot_as_a_field(string name, object[] args, object[] expected)
        {
            // Empties the captured lines so that the count below sees only what this one call
            // logs.
            ClearLog();
            object[] r = Lua.CallFunction(name, args);
            Assert.Equal(expected, r);
            // Both a missing function and one that returns nothing give null, so the result alone
            // can't tell them apart. The log does: an unresolved name leaves exactly one "not
            // exists" line, while Nothing leaves none.
            bool missing = name.Contains("Missing") || name.StartsWith("NoTable");
            Assert.Equal(missing ? 1 : 0, Lines.Count(l => l.text.Contains("not exists")));
        }

        [Fact]
        public void Dotted_reference_is_cached()
        {
            // Compares object identity: looking the name up twice must hand back the same
            // LuaFunction object, not two wrappers of one function.
            Assert.Same(Lua.GetFunction("LuaObjMgr.Awake"), Lua.GetFunction("LuaObjMgr.Awake"));
        }

        [Fact]
        public void Script_error_carries_message_and_traceback_and_is_logged()
        {
            ClearLog();
            var e = Assert.Throws<LuaException>(() => Lua.CallFunction("Fails"));
            Assert.Contains("setup.lua:6: attempt to index local 't'", e.Message);
            Assert.StartsWith("stack traceback:", e.LuaTraceback);
            // Tabs are stripped because Lua indents traceback entries with them.
            Assert.Contains("setup.lua:6: in function", e.LuaTraceback.Replace("\t", ""));
            Assert.Contains(Lines, l => l.type == LogType.Error && l.text.Contains("attempt to index"));
            // Deep goes host to script to host: Calc.Throws raises InvalidOperationException,
            // which must survive the trip through the script as the inner exception of the
            // LuaException.
            var inner = Assert.Throws<LuaException>(() => Lua.CallFunction("Deep"));
            Assert.IsType<InvalidOperationException>(inner.InnerException);
            Assert.Equal(2.0, Eval("1 + 1"));
        }

        [Fact]
        public void Lua_function_becomes_a_typed_delegate_and_reads_back_as_itself()
        {
            // The counter and the tick function are globals because the host fetches c afterwards
            // and later Evals compare against tick; locals would be gone once the chunk ends.
            Lua.DoString(@"
                c = Vellumark.Fixtures.Counter.New(0)
                ticks = 0
                tick = function() ticks = ticks + 1 end
                c.OnTick = tick
                c.Transform = function(x) return x * 10 end
                Vellumark.Fixtures.Hooks.Format = function(t, n) return t:rep(n) end");
            var c = (Counter)Lua.GetGlobal("c");
            c.Tick(); c.Tick();
            Assert.Equal(2.0, Eval("ticks"));
            Assert.Equal(70, c.Apply(7));
            Assert.Equal("abab", Hooks.RunFormat("ab", 2));
            // Reading the delegate back must yield the very function that was assigned, not a new
            // wrapper, or this equality would be false.
            Assert.Equal(true, Eval("c.OnTick == tick"));
            Lua.DoString("c.OnTick = nil");
            Assert.Null(c.OnTick);
            // Hooks.Format is static and would otherwise keep a delegate into this test's machine
            // after the test is over.
            Hooks.Format = null;
        }

        [Fact]
        public void Host_delegates_are_callable_from_scripts()
        {
            int hits = 0;
            var c = new Counter { OnTick = () => hits++, Transform = x => x * 3 };
            Lua.SetGlobal("c", c);
            // The delegates are called with a dot, not a colon, so no self is passed as first
            // argument. Two ticks raise hits to 2, and 4 * 3 comes back as 12.0.
            Assert.Equal(12.0, Eval("(function() c.OnTick(); c.OnTick() return c.Transform(4) end)()"));
            Assert.Equal(2, hits);
            // The delegate takes an int, and a string that isn't a number is refused with an
            // argument error instead of being passed on.
            var e = Assert.Throws<LuaException>(() => Lua.DoString("c.Transform('x')"));
            Assert.Contains("number expected, got string", e.Message);
        }

        [Fact]
        public void Callback_error_reaches_the_host_caller_and_release_makes_it_fail_cleanly()
        {
            // The error starts in a script function that the host called through a delegate, so it
            // must surface at c.Apply as a LuaException, with the script's traceback attached.
            Lua.DoString(@"c = Vellumark.Fixtures.Counter.New(0); c.Transform = function(x) error('bad ' .. x) end");
            var c = (Counter)Lua.GetGlobal("c");
            var e = Assert.Throws<LuaException>(() => c.Apply(3));
            Assert.Contains("bad 3", e.Message);
            Assert.Contains("stack traceback:", e.LuaTraceback);

            var fn = (LuaFunction)Lua.DoString("return function(a) return a + 1 end")[0];
            var f = fn.ToDelegate<Func<double, double>>();
            Assert.Equal(3.0, f(2));
            // The delegate depends on the LuaFunction it was made from: once that is disposed, f
            // throws ObjectDisposedException instead of calling a released function.
            fn.Dispose();
            Assert.True(fn.IsDisposed);
            Assert.Throws<ObjectDisposedException>(() => f(2));
        }

        [Fact]
        public void Host_calls_from_inside_a_coroutine_use_the_coroutine_thread()
        {
            // Transform is created on the main thread but called while the coroutine runs. The
            // first resume gives 5 + 1 = 6 and yields it, the second applies 6 + 1 = 7, so the
            // result is 6 * 100 + 7 = 607. Yielding between two host calls shows that the first
            // left the coroutine able to suspend.
            Lua.DoString(@"
                c = Vellumark.Fixtures.Counter.New(1)
                c.Transform = function(x) return x + 1 end
                local co = coroutine.create(function() local r = c:Apply(5); coroutine.yield(r); return c:Apply(r) end)
                local _, a = coroutine.resume(co)
                local _, b = coroutine.resume(co)
                result = a * 100 + b");
            Assert.Equal(607.0, Eval("result"));
        }

        [Fact]
        public void Runaway_recursion_through_the_host_is_a_script_error()
        {
            // Apply calls Transform, which calls Apply again without end. The nesting limit has to
            // turn this into a script error, since a real stack overflow would end the process.
            Lua.DoString(@"
                c = Vellumark.Fixtures.Counter.New(0)
                c.Transform = function(x) return c:Apply(x + 1) end");
            var e = Assert.Throws<LuaException>(() => Lua.DoString("return c:Apply(0)"));
            Assert.Contains("nest more than", e.Message);
            // After the deep unwind, the object must still have its class table as metatable.
            Assert.Equal(true, Eval("getmetatable(c) == Vellumark.Fixtures.Counter"));
            Assert.Equal(1.0, Eval("1"));
        }

        [Fact]
        public void Use_from_another_thread_is_refused()
        {
            Exception seen = null;
            // The exception is caught inside the thread because an unhandled one there would bring
            // down the test process. Join makes sure seen is set before it is read.
            var t = new System.Threading.Thread(() => { try { Lua.DoString("return 1"); } catch (Exception e) { seen = e; } });
            t.Start(); t.Join();
            Assert.IsType<InvalidOperationException>(seen);
            Assert.Equal(1.0, Eval("1"));
        }

        [Fact]
        public void After_close_every_call_and_handle_fails_with_a_managed_error()
        {
            // The function handle, and the delegate stored in cc.Transform below, are both taken
            // before the close, so the test covers handles that outlive their machine as well as
            // new calls.
            var fn = Lua.GetFunction("Greet");
            var c = new Counter();
            Lua.DoString("c = ...", "x");
            Lua.SetGlobal("cc", c);
            Lua.DoString("cc.Transform = function(x) return x end");
            Lua.Close();
            Assert.True(Lua.IsClosed);
            Assert.Throws<ObjectDisposedException>(() => Lua.DoString("return 1"));
            Assert.Throws<ObjectDisposedException>(() => Lua.CallFunction("Greet", "x"));
            Assert.Throws<ObjectDisposedException>(() => fn.Call("x"));
            Assert.Throws<ObjectDisposedException>(() => c.Apply(1));
            Assert.Throws<ObjectDisposedException>(() => Lua.FullGC());
            Lua.Close(); // a second close does nothing
        }

        [Fact]
        public void Close_from_inside_a_script_waits_for_the_outermost_entry()
        {
            // Close is called while the script is still running. The rest of the chunk fills a
            // table, forces a collection and returns 100, which works only if the machine stays
            // alive until the outer DoString returns; IsClosed is true after that.
            Lua.SetGlobalFunction("closeNow", s => { Lua.Close(); return 0; });
            var r = Lua.DoString("closeNow(); local t = {} for i = 1, 100 do t[i] = i end collectgarbage(); return #t");
            Assert.Equal(100.0, r[0]);
            Assert.True(Lua.IsClosed);
            Assert.Throws<ObjectDisposedException>(() => Lua.DoString("return 1"));
        }
    }
}
