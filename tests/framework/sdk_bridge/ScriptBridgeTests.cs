// The plug-in's answers reaching Lua handlers through the real script machine.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json.Nodes;
using Engine;
using Xunit;

namespace Vellumark.Tests.SdkBridge
{
    /// <summary>
    /// Runs Lua handlers in the real script machine and checks what reaches them from the speech
    /// and Zandolin bridges. The constructor resets the frame loop and speech state, creates the
    /// AppManager object and then defines a global Lua table, got, with two reader functions.
    /// Scripts in the tests append to that table, FrameDriver.Run lets pending messages arrive, and
    /// Got copies the entries back to C# for comparison.
    /// </summary>
    public class ScriptBridgeTests : IDisposable
    {
        readonly LuaManager _lua;

        public ScriptBridgeTests()
        {
            FrameLoop.Reset();
            DesktopSpeech.Reset();
            new GameObject("AppManager") { tag = "AppManager" };
            _lua = SingletonMono<LuaManager>.Instance;
            _lua.DoString(@"
                got = {}
                function count() return #got end
                function item(i) return got[i] end
            ", "test");
        }

        public void Dispose() => FrameLoop.Reset();

        /// <summary>
        /// Lua lists start at 1, so a count of 3 reads items 1, 2 and 3; a count of 0 gives an
        /// empty list. Entries must be strings because of the cast, which is why scripts wrap
        /// booleans in tostring.
        /// </summary>
        List<string> Got()
        {
            int n = Convert.ToInt32(_lua.CallFunction("count")[0]);
            return Enumerable.Range(1, n).Select(i => (string)_lua.CallFunction("item", i)[0]).ToList();
        }

        [Fact]
        public void Speech_recognition_reports_reach_a_Lua_handler_in_order()
        {
            // The text must be queued before the script starts listening, as it is what the
            // recogniser will hear.
            DesktopPlugin.QueueSpeech("大人");
            _lua.DoString(@"
                Vellumark.SDKManager.Instance.onCommonMsg = function(msg) got[#got + 1] = msg end
                Vellumark.AsrSDK.Init(0, 0, 1, 1)
                Vellumark.AsrSDK.StartListening(Vellumark.Util.DataPath .. 'recordings/test.wav')
            ", "test");
            FrameDriver.Run(12);
            var messages = Got().Select(m => JsonNode.Parse(m)).ToList();
            Assert.Equal(new[] { 0, 1, 5, 4, 5, 4, 3, 4 }, messages.Select(m => (int)m["sdkData"]["msgType"]));
            // The data field is itself JSON held in a string, so it needs a second parse.
            var final = JsonNode.Parse((string)messages[^1]["sdkData"]["data"]);
            Assert.Equal("大人", (string)final["result"]);
            Assert.True((bool)final["isLast"]);
        }

        [Fact]
        public void Every_Zandolin_callback_reaches_Lua_with_its_event_name()
        {
            using var log = new LogCapture();
            new GameObject("Zandolin").AddComponent<Zandolin>();
            _lua.DoString(@"
                Vellumark.Zandolin.Instance.onCommonMsg = function(event, msg) got[#got + 1] = event .. '|' .. msg end
                Vellumark.Zandolin.GetDeviceUniqueIdentifier()
                Vellumark.Zandolin.CheckEnvAvailable()
                Vellumark.Zandolin.ShareWeb('{}')
            ", "test");
            Assert.Single(Got());                      // the immediate device-id answer arrives before the call returns
            FrameDriver.Run(1);
            var got = Got();
            // The device id shows up twice: once from the immediate answer and once from the
            // plug-in's own answer in the next frame.
            Assert.Equal(new[] { "deviceUniqueIdentifierCallback", "deviceUniqueIdentifierCallback", "envAvailableCallback", "shareCallback" },
                got.Select(g => g[..g.IndexOf('|')]));
            Assert.StartsWith("deviceUniqueIdentifierCallback|{ \"code\":1,", got[0]);
            Assert.Contains("Zandolin.OnCommonMsg: shareCallback", log.Texts);
        }

        [Fact]
        public void A_script_runs_the_Zandolin_set_up_again_as_Awake()
        {
            var first = new GameObject("First").AddComponent<Zandolin>();
            var second = new GameObject("Second").AddComponent<Zandolin>();
            Assert.Same(second, Zandolin.Instance);
            _lua.lua.SetGlobal("first", first);
            // Calling Awake from Lua makes first the instance again. The pcall yields false
            // because reading CallAwake raises an error, so scripts can reach the set-up only
            // under the name Awake.
            _lua.DoString(@"
                first:Awake()
                got[1] = tostring(Vellumark.Zandolin.Instance == first)
                got[2] = tostring(pcall(function() return first.CallAwake end))
            ", "test");
            Assert.Equal(new[] { "true", "false" }, Got());
            Assert.Same(first, Zandolin.Instance);
        }
    }
}
