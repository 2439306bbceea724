// Registration and member access: namespaces, lazy classes, overloads, defaults, params, fields/properties,
// enums, constructors, identity, structs.
using System;
using Engine;
using Vellumark.Fixtures;
using Vellumark.Testing;
using Xunit;

namespace Engine.Tests.Lua
{
    /// <summary>
    /// Runs short Lua scripts against registered host classes and checks what comes back, what the
    /// host objects then hold, or the error raised. Lua and Eval come from the base class; a script
    /// reaches a class by its full namespace, and the class is bound on that first access. Script
    /// numbers arrive in the host as double, which is why whole-number results are written as 5.0.
    /// Objects keep their identity across the border, while tables and functions arrive as handles.
    /// </summary>
    public class LuaBindingTests : LuaTestBase
    {
        // A table 100,000 levels deep whose top also holds itself, handed to host parameters: each is read only as
        // deep as its parameter type says (a nested table in an object slot stays a handle), so neither depth nor
        // the cycle walks the thread's stack; a nested table where a number belongs is a clear script error.
        [Theory]
        [InlineData("Vellumark.Fixtures.Calc.Join(',', t, t.next)", "LuaTable,LuaTable")]
        [InlineData("Vellumark.Fixtures.Calc.Count(t)", 0.0)]
        [InlineData("select(2, pcall(Vellumark.Fixtures.Calc.SumMap, t))", "number expected, got table")]
        public void A_deep_self_referencing_table_reaches_the_host_without_walking_it(string call, object expected)
        {
            // A machine of its own on the small-stack thread (a machine is used on the thread that made it).
            var r = SmallStack.Run(() =>
            {
                using var lua = new LuaState(new LuaFileReader());
                lua.Register(typeof(Calc));
                // c steps down one level a turn while t stays at the top, and t.me closes the
                // cycle. The call is appended to the same chunk so that it can see the local t.
                // Count gives 0 because t has only the named keys next and me, no list items.
                var values = lua.DoString(@"
                    local t = {}
                    local c = t
                    for i = 1, 100000 do c.next = {}; c = c.next end
                    t.me = t
                    return " + call);
                // The machine is disposed as this function returns, so a handle into it must not
                // get out. No row expects one, and the null makes such a result fail below.
                return values[0] is LuaRef ? null : values;
            });
            // The pcall row returns an error message with more text around the expected part, so
            // it is matched by content; the other rows must be equal.
            if (expected is string text && text.Contains("expected")) Assert.Contains(text, (string)r[0]);
            else Assert.Equal(expected, r[0]);
        }

        /// <summary>
        /// The rows cover one rule each. Pick chooses its overload by the types and number of
        /// arguments, Greet fills in its defaults, and Sum takes any number of values, none
        /// included. An enum argument may be the enum value, its name or its number: Next('Happy')
        /// and Next(2) both give 7. The row with Counter.New().Add(...) passes self by hand and
        /// shows that a derived object is accepted there.
        /// </summary>
        [Theory]
        [InlineData("Vellumark.Fixtures.Calc.Add(2, 3)", 5.0)]
        [InlineData("Vellumark.Fixtures.Calc.Pick(1)", "int")]
        [InlineData("Vellumark.Fixtures.Calc.Pick('x')", "string")]
        [InlineData("Vellumark.Fixtures.Calc.Pick(1, 2)", "int,int")]
        [InlineData("Vellumark.Fixtures.Calc.Pick(true)", "bool")]
        [InlineData("Vellumark.Fixtures.Calc.Greet('Li')", "hello Li")]
        [InlineData("Vellumark.Fixtures.Calc.Greet('Li', 'ni hao')", "ni hao Li")]
        [InlineData("Vellumark.Fixtures.Calc.Greet('Li', 'hi', 2)", "hi Li;hi Li")]
        [InlineData("Vellumark.Fixtures.Calc.Sum()", 0.0)]
        [InlineData("Vellumark.Fixtures.Calc.Sum(1, 2, 3, 4)", 10.0)]
        [InlineData("Vellumark.Fixtures.Calc.Join('-', 1, 'a', true)", "1-a-True")]
        [InlineData("Vellumark.Fixtures.Calc.Version", "1.1.3")]
        [InlineData("Vellumark.Fixtures.Mood.Sleepy", 7.0)]
        [InlineData("Vellumark.Fixtures.Calc.Next(Vellumark.Fixtures.Mood.Calm)", 2.0)]
        [InlineData("Vellumark.Fixtures.Calc.Next('Happy')", 7.0)]
        [InlineData("Vellumark.Fixtures.Calc.Next(2)", 7.0)]
        [InlineData("Vellumark.Fixtures.Counter.New(4):Add(3)", 7.0)]
        [InlineData("Vellumark.Fixtures.Counter.New():Add(1)", 1.0)]
        [InlineData("Vellumark.Fixtures.Counter.New(5).Twice", 10.0)]
        [InlineData("Vellumark.Fixtures.Counter.New(5).Tag", "counter")]
        [InlineData("tostring(Vellumark.Fixtures.Counter.New(5))", "Counter(5)")]
        [InlineData("Vellumark.Fixtures.SpecialCounter.New():Add(2)", 2.0)]
        [InlineData("Vellumark.Fixtures.SpecialCounter.New():Special()", "special")]
        [InlineData("Vellumark.Fixtures.Counter.Inner.Hello()", "inner")]
        [InlineData("GlobalHelper.Where()", "global")]
        [InlineData("morvesti.qelk.Deep.Name()", "deep")]
        [InlineData("Vellumark.Fixtures.Point.New(3, 4):Length()", 5.0)]
        [InlineData("Vellumark.Fixtures.Point.New().X", 0.0)]
        [InlineData("Vellumark.Fixtures.Calc.Bytes('abc')", "cba")]
        [InlineData("Vellumark.Fixtures.Calc.Count({1, 2, 3})", 3.0)]
        [InlineData("Vellumark.Fixtures.Calc.SumMap({a = 1, b = 2.5})", 3.5)]
        [InlineData("#Vellumark.Fixtures.Calc.Range(4)", 4.0)]
        [InlineData("Vellumark.Fixtures.Calc.Ages().b", 2.0)]
        [InlineData("Vellumark.Fixtures.Counter.New().Add(Vellumark.Fixtures.SpecialCounter.New(), 2)", 2.0)]
        [InlineData("Vellumark.Fixtures.Tally.New():Bump(3)", 3.0)]
        [InlineData("(function() local t = Vellumark.Fixtures.Tally.New() t.Count = 4 t.Label = 'x' return t.Label .. t.Count end)()", "x4")]
        public void Script_calls_reach_members(string expr, object expected)
        {
            object v = Eval(expr);
            // Bytes hands back a byte array, which is decoded here so that it can be compared with
            // the expected text.
            if (v is byte[] b) v = System.Text.Encoding.UTF8.GetString(b);
            Assert.Equal(expected, v);
        }

        [Fact]
        public void Fields_properties_and_statics_read_and_write()
        {
            // c and p are set without local, which makes them globals the host can fetch after the
            // chunk has ended.
            Lua.DoString(@"
                local C = Vellumark.Fixtures.Counter
                c = C.New(1)
                c.Value = 41
                c.Name = 'hanzi'
                Vellumark.Fixtures.Calc.Level = 3
                p = Vellumark.Fixtures.Point.New(1, 2)
                p.X = 10");
            // The global gives back the host object itself, so the script's writes show directly
            // in its fields.
            var c = (Counter)Lua.GetGlobal("c");
            Assert.Equal(41, c.Value);
            Assert.Equal("hanzi", c.Name);
            Assert.Equal(3, Calc.Level);
            Assert.Equal(10.0, ((Point)Lua.GetGlobal("p")).X);
            // Level is static and outlives this machine, so it is put back for the tests that run
            // later.
            Calc.Level = 1;
        }

        /// <summary>
        /// A method called with a dot takes its first argument as self, so c.Add(3) offers 3 as the
        /// Counter. Self has to be checked before the host method runs, since the script may pass a
        /// host object of another class, a library userdata or a bare pointer.
        /// </summary>
        [Theory]
        [InlineData("local c = Vellumark.Fixtures.Counter.New(); c.Twice = 3", "read-only")]
        [InlineData("local c = Vellumark.Fixtures.Counter.New(); c.Tag = 'x'", "read-only")]
        [InlineData("Vellumark.Fixtures.Calc.Version = 'x'", "read-only")]
        [InlineData("local c = Vellumark.Fixtures.Counter.New(); return c.Missing", "no member 'Missing'")]
        [InlineData("Vellumark.Fixtures.Calc.Add('a', 2)", "number expected, got string")]
        [InlineData("Vellumark.Fixtures.Calc.Pick({})", "no overload of Calc.Pick takes (table)")]
        [InlineData("local c = Vellumark.Fixtures.Counter.New(); c.Add(3)", "expected as self")]
        [InlineData("Vellumark.Fixtures.Calc.Throws()", "InvalidOperationException: host says no")]
        [InlineData("local c = Vellumark.Fixtures.Counter.New(); c:Fail()", "InvalidOperationException: counter says no")]
        [InlineData("local c = Vellumark.Fixtures.Counter.New(); c.Add(Vellumark.Fixtures.Point.New(), 3)", "Counter expected as self, got Point")]
        [InlineData("local c = Vellumark.Fixtures.Counter.New(); c.Add(io.stdout, 3)", "Counter expected as self, got userdata")]
        [InlineData("local c = Vellumark.Fixtures.Counter.New(); c.Add(pointer, 3)", "Counter expected as self, got userdata")]
        [InlineData("local t = Vellumark.Fixtures.Tally.New(); t.Bump(Vellumark.Fixtures.Counter.New(), 1)", "Tally expected as self, got Counter")]
        public void Bad_calls_raise_clear_script_errors(string chunk, string expected)
        {
            Lua.SetGlobal("pointer", (IntPtr)0x10);   // a light userdata: self's block must not be read through it
            // The @ marks the chunk name as a file name, so Lua starts the message with case.lua
            // and the line. Each chunk is a single line, hence the 1 expected below.
            var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "@case.lua"));
            Assert.Contains(expected, e.Message);
            Assert.Contains("case.lua:1:", e.Message);
            Assert.Equal(1, (double)Eval("1"));   // the machine still works
        }

        [Fact]
        public void Host_exception_travels_inside_the_lua_error()
        {
            // The call sits in a named function so that the traceback has a frame to show. It is a
            // plain statement and not a return, because a tail call would drop f from the stack.
            var e = Assert.Throws<LuaException>(() => Lua.DoString("local function f() Vellumark.Fixtures.Calc.Throws() end f()"));
            Assert.IsType<InvalidOperationException>(e.InnerException);
            Assert.Contains("stack traceback:", e.LuaTraceback);
            Assert.Contains("in function 'f'", e.LuaTraceback);
        }

        // Instance methods with fixed arguments, fields and properties are called through their own native
        // entries, not the shared one (the call then skips the upvalue, the stub table and the delegate).
        [Fact]
        public void Instance_members_take_their_own_entries()
        {
            // Fail throws in the host, so the inner exception's stack trace names the entry the
            // call came through. The numbers in the generated names are matched loosely because
            // only their form matters.
            var e = Assert.Throws<LuaException>(() => Lua.DoString("Vellumark.Fixtures.Counter.New():Fail()"));
            Assert.Matches(@"Entries\d+_Counter\.Entry\d+\(", e.InnerException.StackTrace);
            Assert.DoesNotContain("LuaEntry." + nameof(LuaEntry.Shared) + "(", e.InnerException.StackTrace);
        }

        [Fact]
        public void Same_object_is_the_same_userdata_and_identity_drives_eq()
        {
            var c = new Counter(1);
            Lua.SetGlobal("a", c);
            Lua.SetGlobal("b", c);
            Lua.SetGlobal("other", new Counter(1));
            // rawequal skips the __eq metamethod, so it is true only if both pushes of c gave the
            // very same userdata. The object named other holds an equal count but is a different
            // object, so == must be false, while two separate Points with equal parts compare as
            // equal.
            Assert.Equal(true, Eval("rawequal(a, b)"));
            Assert.Equal(true, Eval("a == a:Self()"));
            Assert.Equal(false, Eval("a == other"));
            Assert.Equal(true, Eval("Vellumark.Fixtures.Point.New(1, 2) == Vellumark.Fixtures.Point.New(1, 2)"));
        }

        [Fact]
        public void Destroyed_engine_object_compares_equal_to_nil()
        {
            var t = new Thing();
            var t2 = new Thing();
            Lua.SetGlobal("t", t);
            Lua.SetGlobal("t2", t2);
            Assert.Equal(false, Eval("IsNil(t)"));
            // Destroyed while the script already holds them: the userdata stay in t and t2, so nil
            // has to be imitated through IsNil, Equals and ==. Pushing the object afterwards, as
            // t3 below, gives a real nil.
            t.Destroy(); t2.Destroy();
            Assert.Equal(true, Eval("IsNil(t)"));
            Assert.Equal(true, Eval("t:Equals(nil)"));
            Assert.Equal(true, Eval("t == t2"));   // both are nil now
            Assert.Equal(true, Eval("IsNil(nil)"));
            Assert.Equal(false, Eval("IsNil(0)"));
            Lua.SetGlobal("t3", t);                 // pushing a destroyed object gives nil
            Assert.Equal(true, Eval("t3 == nil"));
        }

        [Fact]
        public void Classes_bind_on_first_access_only()
        {
            // rawget doesn't trigger the lookup that binds a class, so it shows whether Calc is in
            // the namespace table yet. This must come before any script touches Calc; the Add call
            // then binds it and leaves it stored there.
            Assert.Null(Eval("rawget(Vellumark.Fixtures, 'Calc')"));
            Assert.Equal(5.0, Eval("Vellumark.Fixtures.Calc.Add(2, 3)"));
            Assert.NotNull(Eval("rawget(Vellumark.Fixtures, 'Calc')"));
            // An unregistered name in a namespace reads as nil, unlike a missing member of an
            // object, which raises an error.
            Assert.Null(Eval("Vellumark.Fixtures.NotRegistered"));
        }

        [Fact]
        public void Values_cross_both_ways()
        {
            var r = Lua.DoString("return nil, true, 2.5, 'héllo 汉字', {1, 2}, function() end");
            Assert.Null(r[0]);
            Assert.Equal(true, r[1]);
            Assert.Equal(2.5, r[2]);
            Assert.Equal("héllo 汉字", r[3]);
            Assert.IsType<LuaTable>(r[4]);
            Assert.Equal(2, ((LuaTable)r[4]).Length);
            Assert.IsType<LuaFunction>(r[5]);
            Lua.SetGlobal("s", "a\0b");
            // All three characters count, so the zero in the middle doesn't end the string.
            Assert.Equal(3.0, Eval("#s"));
            var cycle = new System.Collections.Generic.List<object>();
            // A list that holds itself has no finite form as nested tables, so it must be refused
            // with an exception and not followed until the stack runs out.
            cycle.Add(cycle);
            Assert.Throws<LuaArgumentException>(() => Lua.SetGlobal("cycle", cycle));
            // This is 2^53 - 1, or 9007199254740991, the top of the range in which a double holds
            // every whole number exactly, so it must come back unchanged.
            Lua.SetGlobal("n", long.MaxValue / 1024);
            Assert.Equal((double)(long.MaxValue / 1024), Eval("n"));
        }
    }
}
