// The script log globals: formatting of their arguments and the LogLevel gate of each.
using System;
using System.Linq;
using System.Text.RegularExpressions;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// The log level and Util.LogClock are process-wide, so Dispose puts the level back and gives
    /// the clock its live form again; otherwise later tests would log at the wrong level or with a
    /// frozen time.
    /// </summary>
    public class LuaLogGlobalsTests : IDisposable
    {
        readonly int _savedLevel = AppManager.LogLevel;
        readonly LogCapture _log = new();
        readonly LuaState _lua = new(new LuaFileReader());

        public LuaLogGlobalsTests()
        {
            FrameLoop.Reset();
            LuaLogGlobals.Install(_lua);
            // The frozen clock makes the prefix exact: 7 milliseconds print as 09:05:03.7, without
            // zero padding.
            Util.LogClock = () => new DateTime(2027, 1, 1, 9, 5, 3, 7);
        }

        public void Dispose()
        {
            _lua.Dispose();
            _log.Dispose();
            AppManager.LogLevel = _savedLevel;
            Util.LogClock = () => DateTime.Now;
        }

        string[] Written(int level, string call)
        {
            AppManager.LogLevel = level;
            // Clearing before the call means the result holds what this one call wrote, not lines
            // from set-up or an earlier call.
            _log.Lines.Clear();
            _lua.DoString(call);
            return _log.Texts.ToArray();
        }

        /// <summary>
        /// An empty string keeps its place, so '汉字' and '' give 汉字 plus the four blanks, while no
        /// arguments give the bare prefix.
        /// </summary>
        [Theory]
        [InlineData("logWarning(nil, true, 3, 'x')", "nil    true    3    x")]
        [InlineData("logWarning(false, 2.5, -0.1, 1e20)", "false    2.5    -0.1    1e+20")]
        [InlineData("logWarning('汉字', '')", "汉字    ")]
        [InlineData("logWarning()", "")]
        [InlineData("logWarning(nil)", "nil")]
        public void Arguments_are_joined_with_four_blanks(string call, string expected)
        {
            string[] lines = Written(1, call);
            Assert.Equal(new[] { "09:05:03.7-0: " + expected }, lines);
        }

        [Theory]
        [InlineData("{}", "table")]
        [InlineData("function() end", "function")]
        [InlineData("coroutine.create(function() end)", "thread")]
        public void Other_values_print_as_type_and_upper_case_hex_identity(string value, string type)
        {
            // Passing v twice puts two identities on one line, so they can be compared; Single
            // also fails if the call writes no line or two.
            string line = Written(1, $"local v = {value}; logWarning(v, v)").Single();
            var m = Regex.Match(line, $"^09:05:03.7-0: ({type}:0x[0-9A-F]+)    ({type}:0x[0-9A-F]+)$");
            Assert.True(m.Success, line);
            Assert.Equal(m.Groups[1].Value, m.Groups[2].Value);
            // The pattern refuses an identity that is zero or padded with leading zeros.
            Assert.DoesNotMatch("0x0", m.Groups[1].Value);
        }

        /// <summary>
        /// The value on is the lowest level at which the global writes and off is one below it:
        /// logInfo is silent at 1 and writes at 2.
        /// </summary>
        [Theory]
        [InlineData("logError", 0, -1, LogType.Error)]
        [InlineData("logWarning", 1, 0, LogType.Warning)]
        [InlineData("logInfo", 2, 1, LogType.Log)]
        [InlineData("logDebug", 3, 2, LogType.Log)]
        [InlineData("print", 3, 2, LogType.Log)]
        public void Each_global_writes_from_its_level_on(string global, int on, int off, LogType type)
        {
            Assert.Empty(Written(off, global + "('x')"));
            // Written returns texts alone, so the second call is made by hand to check the LogType
            // too.
            _log.Lines.Clear();
            AppManager.LogLevel = on;
            _lua.DoString(global + "('x')");
            Assert.Equal(("09:05:03.7-0: x", type), _log.Lines.Single());
        }

        [Fact]
        public void Below_the_gate_arguments_are_not_looked_at()
        {
            var bomb = new BombOnText();
            _lua.Register(typeof(BombOnText));
            _lua.SetGlobal("bomb", bomb);
            // logInfo needs level 2, so at 1 its argument must not be turned into text; ToString
            // would set Touched.
            Assert.Empty(Written(1, "logInfo(bomb)"));
            Assert.False(bomb.Touched);
        }

        public class BombOnText
        {
            public bool Touched;
            public override string ToString() { Touched = true; return "bomb"; }
        }

        [Fact]
        public void Print_and_logDebug_are_one_function()
        {
            // Lua compares functions by identity, so true means both globals hold the same
            // function.
            Assert.Equal(true, _lua.DoString("return print == logDebug")[0]);
        }
    }
}
