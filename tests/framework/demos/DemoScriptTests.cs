// A script menu reaches the demos: it reads the names and captions, opens a demo, and takes over the way back.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    /// <summary>
    /// Checks DemoScenes from both sides: a Lua chunk reads the lists, opens a demo and installs a
    /// back handler, then C# calls Back and reads the script's counters through results().
    /// </summary>
    public sealed class DemoScriptTests : IDisposable
    {
        readonly DemoFixture _f = new();
        readonly LuaManager _lua;

        public DemoScriptTests()
        {
            var root = new GameObject("AppManager") { tag = "AppManager" };
            Engine.Object.DontDestroyOnLoad(root);
            _lua = SingletonMono<LuaManager>.Instance;
        }

        /// <summary>
        /// The handler is static and holds a Lua function, so it is cleared to keep it from
        /// outliving this test.
        /// </summary>
        public void Dispose() { DemoScenes.onBack = null; _f.Dispose(); }

        [Fact]
        public void A_script_lists_opens_and_leaves_a_demo()
        {
            // Lua counts from 1, so index 1 is the first entry; the variables are globals so that
            // results() can return them later.
            _lua.DoString(@"
                local names = DemoScenes.Names
                count = #names
                first = names[1] .. ' ' .. DemoScenes.Captions[1]
                unknown = DemoScenes.Open('no such demo')
                opened = DemoScenes.Open('demo_timing')
                backs = 0
                DemoScenes.onBack = function() backs = backs + 1 end
                function results() return count, first, unknown, opened, backs end
            ", "menu");
            FrameDriver.Run(2);
            Assert.NotNull(GameObject.Find("FpsPanel"));
            DemoScenes.Back();
            var r = _lua.CallFunction("results");
            Assert.Equal(DemoScenes.All.Length, Convert.ToInt32(r[0]));
            Assert.Equal("demo_asr 语音识别", r[1]);
            Assert.Equal((false, true), ((bool)r[2], (bool)r[3]));
            Assert.Equal(1, Convert.ToInt32(r[4]));
            // An unknown name both returns false and logs an error.
            Assert.Contains(_f.Errors, e => e.Contains("no such demo"));
        }
    }
}
