// The host's script-visible types: each binds under its module, and scripts reach AppManager, Util,
// LuaManager and the engine types through them.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    public class ScriptTypesTests : IDisposable
    {
        readonly LuaState _lua = new(new LuaFileReader());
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
            string name = t.FullName.Replace('+', '.');
            Assert.Equal(name, _lua.DoString($"return {name}.__name")[0]);
        }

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
            app.OnPauseStatusChanged(true);
            Assert.Equal(true, _lua.GetGlobal("seen"));
        }
    }
}
