// Types bound ahead on a worker (LuaState.PrepareTypes) while a machine's scripts use the same types: every
// call gives what it gives without the preparation, nothing is reported, and preparing again changes nothing;
// the stubs scripts have compiled are named, and preparing by name compiles just those.
// The types here are used by no other test, so the worker and the machine really meet on unbound types.
using System;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using Xunit;

namespace Vellumark.Fixtures
{
    public sealed class Prepared
    {
        public double Value;
        public Prepared() { }
        public Prepared(double v) { Value = v; }
        public static double Add(double a, double b) => a + b;
        public static string Pick(double n) => "number";
        public static string Pick(string s) => "string";
        public double Scale(double f) => Value * f;
        public string Name { get; set; } = "p";
    }

    public sealed class PreparedEntries
    {
        public double Half(double x) => x / 2;
        public string Label { get; set; } = "l";
    }

    public sealed class UnpreparedEntries
    {
        public double Half(double x) => x / 2;
        public string Label { get; set; } = "l";
    }

    public static class PreparedOrderA { public static string Name() => "a"; }
    public static class PreparedOrderB { public static string Name() => "b"; }

    public static class PreparedNamed
    {
        public static string Echo(string s) => s;
        public static double Twice(double x) => 2 * x;
        public static int Level => 3;
    }

    public static class PreparedNamedAhead
    {
        public static string Echo(string s) => s;
        public static double Twice(double x) => 2 * x;
    }

    public static class PreparedStatics
    {
        public static int Calls;
        public static string Echo(string s) { Calls++; return s; }
        public static double Twice(double x) => 2 * x;
    }
}

namespace Engine.Tests.Lua
{
    public class LuaPrepareTests : LuaTestBase
    {
        static readonly (string expr, object expected)[] Calls =
        {
            ("Vellumark.Fixtures.Prepared.Add(3, 4)", 7.0),
            ("Vellumark.Fixtures.Prepared.Pick(1)", "number"),
            ("Vellumark.Fixtures.Prepared.Pick('x')", "string"),
            ("Vellumark.Fixtures.Prepared.New(5):Scale(3)", 15.0),
            ("Vellumark.Fixtures.Prepared.New().Value", 0.0),
            ("(function() local p = Vellumark.Fixtures.Prepared.New() p.Name = 'q' return p.Name end)()", "q"),
            ("Vellumark.Fixtures.PreparedStatics.Echo('ni hao')", "ni hao"),
            ("Vellumark.Fixtures.PreparedStatics.Twice(21)", 42.0),
        };

        [Fact]
        public void Scripts_get_the_same_results_while_and_after_a_worker_prepares_their_types()
        {
            var types = new[] { typeof(Vellumark.Fixtures.Prepared), null, typeof(Vellumark.Fixtures.PreparedStatics) };
            var worker = Task.Run(() => LuaState.PrepareTypes(types));
            Lua.Register(typeof(Vellumark.Fixtures.Prepared), typeof(Vellumark.Fixtures.PreparedStatics));
            for (int round = 0; round < 3; round++)
            {
                foreach (var (expr, expected) in Calls) Assert.Equal(expected, Eval(expr));
                if (round == 0) worker.Wait();
                if (round == 1) LuaState.PrepareTypes(types);   // again: nothing changes
            }
            Assert.True(worker.IsCompletedSuccessfully);
            Assert.Empty(Lines.Where(l => l.type != LogType.Log));
        }

        // A member with its own emitted entry is compiled by the preparation too: its first call from a script
        // compiles nothing on the calling thread.
        [Fact]
        public void A_prepared_member_entry_compiles_nothing_on_its_first_call()
        {
            var type = typeof(Vellumark.Fixtures.PreparedEntries);
            Task.Run(() => LuaState.PrepareTypes(new[] { type })).Wait();
            Lua.Register(type, typeof(Vellumark.Fixtures.UnpreparedEntries));
            // compiled before counting: the members themselves (this assembly is not precompiled), and the shared
            // path of such calls through a twin type that was not prepared
            var warm = new Vellumark.Fixtures.PreparedEntries();
            Assert.Equal(0.5, warm.Half(1));
            Assert.Equal("l", warm.Label);
            Lua.DoString("o = Vellumark.Fixtures.PreparedEntries.New(); u = Vellumark.Fixtures.UnpreparedEntries.New()");
            Assert.Equal(4.0, Eval("u:Half(8)"));
            Assert.Equal("l", Eval("u.Label"));
            long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            Assert.Equal(4.0, Eval("o:Half(8)"));
            Assert.Equal("l", Eval("o.Label"));
            Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        }

        [Fact]
        public void Bound_types_are_listed_in_the_order_they_were_first_needed()
        {
            Lua.Register(typeof(Vellumark.Fixtures.PreparedOrderB), typeof(Vellumark.Fixtures.PreparedOrderA));
            Eval("Vellumark.Fixtures.PreparedOrderB.Name()");
            Eval("Vellumark.Fixtures.PreparedOrderA.Name()");
            Eval("Vellumark.Fixtures.PreparedOrderB.Name()");
            var bound = LuaState.BoundTypes();
            int a = System.Array.IndexOf(bound, typeof(Vellumark.Fixtures.PreparedOrderA)), b = System.Array.IndexOf(bound, typeof(Vellumark.Fixtures.PreparedOrderB));
            Assert.True(b >= 0 && a > b, $"B at {b}, A at {a}");
            Assert.Equal(bound.Length, bound.Distinct().Count());
        }

        // A start-up replays the stubs its last first frame compiled: they are named after what the scripts
        // called, and preparing by those names compiles those and no others.
        [Fact]
        public void The_stubs_scripts_compiled_are_named_and_preparing_by_name_compiles_only_those()
        {
            Lua.Register(typeof(Vellumark.Fixtures.PreparedNamed), typeof(Vellumark.Fixtures.PreparedNamedAhead));
            Assert.Equal("a", Eval("Vellumark.Fixtures.PreparedNamed.Echo('a')"));
            Assert.Equal(3.0, Eval("Vellumark.Fixtures.PreparedNamed.Level"));
            // static methods are list 0, static getters list 4
            Assert.Equal(new[] { "0:Echo", "4:Level" }, LuaState.CompiledStubs(typeof(Vellumark.Fixtures.PreparedNamed)).OrderBy(n => n, StringComparer.Ordinal));

            var ahead = typeof(Vellumark.Fixtures.PreparedNamedAhead);
            LuaState.PrepareStubs(ahead, new[] { "0:Twice", "0:Nothing", "9:Echo" });   // names it does not have: skipped
            Assert.Equal(new[] { "0:Twice" }, LuaState.CompiledStubs(ahead));
            Assert.Equal(42.0, Eval("Vellumark.Fixtures.PreparedNamedAhead.Twice(21)"));
            Assert.Equal("b", Eval("Vellumark.Fixtures.PreparedNamedAhead.Echo('b')"));
            Assert.Empty(Lines.Where(l => l.type != LogType.Log));
        }

        [Fact]
        public void No_list_is_refused()
        {
            Assert.Throws<ArgumentNullException>(() => LuaState.PrepareTypes(null));
            Assert.Throws<ArgumentNullException>(() => LuaState.PrepareStubs(typeof(Vellumark.Fixtures.PreparedNamedAhead), null));
        }
    }
}
