// The host's script-visible types: each binds under its module, and scripts reach AppManager, Util,
// LuaManager and the engine types through them.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// Runs small Lua chunks in a LuaState that ScriptTypes.Register fills in the constructor, and
    /// compares what comes back with the host's own values. xUnit builds a new instance for each
    /// test case, so Lua globals such as seen do not pass from one case to the next. The log level
    /// and the frame loop are static and outlive the instance, which is why Dispose puts the level
    /// back and resets the loop. The random-number tests seed the generator themselves before
    /// drawing.
    /// </summary>
    public class ScriptTypesTests : IDisposable
    {
        readonly LuaState _lua = new(new LuaFileReader());
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the level from before
        /// the test touched anything.
        /// </summary>
        readonly int _savedLevel = AppManager.LogLevel;

        public ScriptTypesTests()
        {
            FrameLoop.Reset();
            ScriptTypes.Register(_lua);
        }

        public void Dispose()
        {
            _lua.Dispose();
            AppManager.LogLevel = _savedLevel;
            FrameLoop.Reset();
        }

        public static IEnumerable<object[]> AllTypes() =>
            ScriptTypes.Framework.Concat(ScriptTypes.Engine).Select(t => new object[] { t });

        [Theory]
        [MemberData(nameof(AllTypes))]
        public void Each_type_binds_under_its_module(Type t)
        {
            // FullName joins a nested type to its outer type with '+', while Lua reaches it
            // through a dot, so A+B is looked up as A.B. The same string serves as the Lua path
            // and as the expected __name.
            string name = t.FullName.Replace('+', '.');
            Assert.Equal(name, _lua.DoString($"return {name}.__name")[0]);
        }

        /// <summary>
        /// Lua numbers come back boxed as double, so even the enum value is expected as 2.0, not 2.
        /// In the ReplacePath row C# turns four backslashes into two and Lua turns those into one,
        /// so the method receives a\b.
        /// </summary>
        [Theory]
        [InlineData("Vellumark.AppManager.AppCodeVer", 1.0)]
        [InlineData("Vellumark.Util.ReplacePath('a\\\\b')", "a/b")]
        [InlineData("Vellumark.Util.DataPath == Vellumark.Util.persistentDataPath .. '/tandrivel/'", true)]
        [InlineData("Vellumark.AppManager.Instance == nil", true)]
        [InlineData("Engine.GameObject.New('hero').name", "hero")]
        [InlineData("Engine.Vector3.New(1, 2, 3).y", 2.0)]
        [InlineData("Engine.LogType.Warning", 2.0)]
        public void Scripts_reach_host_members(string expr, object expected)
        {
            Assert.Equal(expected, _lua.DoString("return " + expr)[0]);
        }

        [Fact]
        public void Scripts_set_the_log_level_and_assign_callbacks()
        {
            _lua.DoString("Vellumark.AppManager.LogLevel = 3");
            Assert.Equal(3, AppManager.LogLevel);
            var root = new GameObject("root") { tag = "AppManager" };
            var app = root.AddComponent<AppManager>();
            _lua.SetGlobal("app", app);
            _lua.DoString("seen = nil; app.OnPauseStatusChanged = function(p) seen = p end");
            // Calling the delegate from C# runs the Lua function assigned to it, which leaves its
            // argument in the global seen.
            app.OnPauseStatusChanged(true);
            Assert.Equal(true, _lua.GetGlobal("seen"));
        }

        [Fact]
        public void A_seed_set_by_a_script_makes_Util_random_numbers_repeat()
        {
            // The chunk seeds, draws 20 integers and 20 floats, and joins them into one string, so
            // a single comparison covers both kinds of draw and their order.
            const string draw = @"
                Engine.Random.InitState(2024)
                local t = {}
                for i = 1, 20 do t[#t + 1] = Vellumark.Util.RandomInt(0, 1000) end
                for i = 1, 20 do t[#t + 1] = Vellumark.Util.Random(-1, 1) end
                return table.concat(t, ' ')";
            string first = (string)_lua.DoString(draw)[0];
            _lua.DoString("Vellumark.Util.RandomInt(0, 1000); Engine.Random.InitState(7)"); // the sequence moves on
            Assert.NotEqual(first, (string)_lua.DoString("return Vellumark.Util.RandomInt(0, 1000) .. ' ' .. Vellumark.Util.Random(-1, 1)")[0]);
            Assert.Equal(first, (string)_lua.DoString(draw)[0]);
            // Seeding from C# must give the script's first integer again, which shows that both
            // sides draw from the same generator.
            Engine.Random.InitState(2024);
            Assert.Equal(first.Split(' ')[0], Util.RandomInt(0, 1000).ToString());
        }

        // min, max, step -> value: Random's range includes both ends, RandomInt's excludes max
        [Theory]
        [InlineData(0.1f, 0.3f, 0, 0.1f)]
        [InlineData(0.1f, 0.3f, Engine.Random.FloatSteps, 0.3f)]     // the last step is max exactly
        [InlineData(-5f, 5f, Engine.Random.FloatSteps / 2, 0f)]
        [InlineData(2f, 2f, 12345, 2f)]
        public void Random_reaches_both_ends_of_its_range(float min, float max, int step, float expected)
        {
            Assert.Equal(expected, Engine.Random.Between(min, max, step));
        }

        [Fact]
        public void Random_stays_in_its_range_and_RandomInt_below_max()
        {
            Engine.Random.InitState(3);
            var ints = new HashSet<int>();
            // With the seed fixed, the 2000 draws are the same in each run, and they are plenty to
            // hit all of 3, 4 and 5.
            for (int i = 0; i < 2000; i++)
            {
                Assert.InRange(Util.Random(0.25f, 0.5f), 0.25f, 0.5f);
                ints.Add(Util.RandomInt(3, 6));
            }
            Assert.Equal(new[] { 3, 4, 5 }, ints.OrderBy(i => i));
            // Equal bounds leave no value below max, and the call then returns the bound itself.
            Assert.Equal(7, Util.RandomInt(7, 7));
        }
    }
}
