// Plug-in messages (object name, method, one text) reach only the documented receivers: the common message on
// the manager object and the login/share/push bridge's thirteen callbacks on its object. Any other method of
// any component there (the script host's DoFile and Teardown among them) runs nothing and is logged.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.SdkBridge
{
    public sealed class PluginMessageTests : IDisposable
    {
        readonly LogCapture _log = new();
        readonly string _script = Path.Combine(TestEnvironment.Root, "plugin-msg-" + Guid.NewGuid().ToString("N"), "evil");
        readonly LuaManager _lua;
        readonly SDKManager _sdk;
        readonly Zandolin _zandolin;

        public PluginMessageTests()
        {
            FrameLoop.Reset();
            LuaLoader.LooseFiles = true;              // the script host would read a plain file if the message reached it
            new GameObject("AppManager") { tag = "AppManager" };
            _lua = SingletonMono<LuaManager>.Instance;
            _sdk = SingletonMono<SDKManager>.Instance;
            _zandolin = new GameObject("Zandolin").AddComponent<Zandolin>();
            Directory.CreateDirectory(Path.GetDirectoryName(_script));
            File.WriteAllText(_script + ".lua", "ranFromMessage = true");
        }

        public void Dispose() { LuaLoader.LooseFiles = false; _log.Dispose(); FrameLoop.Reset(); }

        bool ScriptRan() => _lua.lua != null && _lua.lua.GetGlobal("ranFromMessage") is true;

        [Theory]
        [InlineData("AppManager", "DoFile", "script")]           // public method of the script host
        [InlineData("AppManager", "Teardown", null)]             // protected: shuts the script machine down
        [InlineData("AppManager", "InitStart", null)]
        [InlineData("AppManager", "DoString", "ranFromMessage = true")]
        [InlineData("AppManager", "shareCallback", "{}")]        // a bridge callback sent to the wrong object
        [InlineData("Zandolin", "Awake", null)]
        [InlineData("Zandolin", "OnCommonMsg", "{}")]            // the bridge's own two-text entry
        [InlineData("Zandolin", "OnDestroy", null)]
        public void A_message_to_an_undocumented_method_runs_nothing_and_is_logged(string target, string method, string text)
        {
            var delivered = new List<string>();
            PluginMessages.Delivered = (o, m, _) => delivered.Add(o + "." + m);
            var zandolinEvents = new List<string>();
            _zandolin.onCommonMsg = (e, _) => zandolinEvents.Add(e);
            try
            {
                PluginMessages.Send(target, method, text == "script" ? _script : text);
                FrameDriver.Run(1);
            }
            finally { PluginMessages.Delivered = null; }

            Assert.False(ScriptRan());
            Assert.NotNull(_lua.lua);                            // the machine is still there
            Assert.Same(_sdk, SingletonMono<SDKManager>.Instance);
            Assert.Same(_zandolin, Zandolin.Instance);
            Assert.Empty(delivered);
            Assert.Empty(zandolinEvents);
            Assert.Contains(_log.Lines, l => l.type == LogType.Warning && l.text.Contains($"plug-in message {method} to '{target}' dropped"));
        }

        [Fact]
        public void The_documented_pairs_are_still_delivered()
        {
            var common = new List<string>();
            _sdk.onCommonMsg = common.Add;
            var events = new List<(string, string)>();
            _zandolin.onCommonMsg = (e, m) => events.Add((e, m));

            PluginMessages.Send("AppManager", "OnCommonMsg", "{\"sdkType\":1}");
            foreach (var e in Zandolin.EventNames) PluginMessages.Send("Zandolin", e, e + "-text");
            FrameDriver.Run(1);

            Assert.Equal(new[] { "{\"sdkType\":1}" }, common);
            Assert.Equal(Zandolin.EventNames.Select(e => (e, e + "-text")), events);
            Assert.Equal(13, Zandolin.EventNames.Distinct().Count());
            Assert.DoesNotContain(_log.Lines, l => l.text.Contains("dropped"));
        }
    }
}
