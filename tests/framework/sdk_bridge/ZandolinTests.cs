// The login/share/push bridge: plug-in calls, the named callbacks and the instance rule.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.SdkBridge
{
    /// <summary>
    /// Checks the Zandolin component in both directions: static calls going out to plug-in classes,
    /// and named callbacks coming in and passed to onCommonMsg. Each test creates its own
    /// component, whose set-up on being added makes it Zandolin.Instance. Outgoing calls are noted
    /// by a static recorder and log lines by a LogCapture; Dispose releases both so that they do
    /// not leak into later tests.
    /// </summary>
    public class ZandolinTests : IDisposable
    {
        readonly List<string> _calls = new();
        readonly LogCapture _log = new();

        public ZandolinTests()
        {
            FrameLoop.Reset();
            PluginRegistry.Recorder = (cls, method, args) =>
                _calls.Add($"{cls}.{method}({string.Join(",", args.Select(a => a?.GetType().Name ?? "null"))})");
        }

        public void Dispose() { PluginRegistry.Recorder = null; _log.Dispose(); }

        /// <summary>
        /// Spelled out here and not taken from Zandolin.EventNames, so a name changed there makes
        /// these tests fail.
        /// </summary>
        static readonly string[] Events =
        {
            "envAvailableCallback", "startAuthPageFailedCallback", "authLoginCallback", "userCancelLoginCallback",
            "userChangeLoginMethodCallback", "shareCallback", "initPushResultCallback", "pushMessageCallback",
            "modifyPushConfigCallback", "deviceUniqueIdentifierCallback", "onWebViewClose", "onWebViewMsg", "onWebViewLogin",
        };

        [Fact]
        public void Every_callback_reaches_the_script_with_its_event_name_and_logs_only_the_name()
        {
            var z = new GameObject("Zandolin").AddComponent<Zandolin>();
            var got = new List<(string, string)>();
            z.onCommonMsg = (e, m) => got.Add((e, m));
            // SendMessage finds the method by name and runs it at once, so no frame is needed
            // before the comparison.
            foreach (var e in Events) z.gameObject.SendMessage(e, "{\"secret\":1}");
            Assert.Equal(Events.Select(e => (e, "{\"secret\":1}")), got);
            foreach (var e in Events) Assert.Contains("Zandolin.OnCommonMsg: " + e, _log.Texts);
            // Message texts may hold login data, so the log gets the event name and no part of the
            // text.
            Assert.DoesNotContain(_log.Texts, t => t.Contains("secret"));
        }

        [Fact]
        public void Calls_reach_their_classes_and_DeleteAllTag_hands_on_no_argument()
        {
            new GameObject("Zandolin").AddComponent<Zandolin>();
            Zandolin.DeleteAllTag("ignored");
            Zandolin.SetAlias("a", "t");
            Assert.False(Zandolin.IsThirdInstalled("com.other"));
            // The calls go to two classes: tag and alias calls to the SDK's own, the installed
            // check to one named after the application identifier. The empty brackets show that
            // the argument "ignored" was dropped.
            Assert.Equal(new[]
            {
                "com.tandrivel.sdk.ZandolinApi.deleteAllTag()",
                "com.tandrivel.sdk.ZandolinApi.setAlias(String,String)",
                Util.identifier + ".Zandolin.isThirdInstalled(String)",
            }, _calls);
        }

        [Fact]
        public void GetDeviceUniqueIdentifier_answers_before_it_returns()
        {
            var z = new GameObject("Zandolin").AddComponent<Zandolin>();
            var got = new List<(string, string)>();
            z.onCommonMsg = (e, m) => got.Add((e, m));
            Zandolin.GetDeviceUniqueIdentifier();
            // Compared before any frame runs, which proves that the answer comes within the call.
            Assert.Equal(("deviceUniqueIdentifierCallback", "{ \"code\":1,\"message\":\"" + SystemInfo.deviceUniqueIdentifier + "\"}"), Assert.Single(got));
            // One plug-in call lies behind both answers: the immediate one is made without waiting
            // for the plug-in's.
            Assert.Single(_calls);
            FrameDriver.Run(1);   // the desktop plug-in's own later answer arrives as a second callback
            Assert.Equal(2, got.Count);
        }

        [Fact]
        public void Instance_is_the_last_set_up_and_only_its_own_destruction_clears_it()
        {
            var first = new GameObject("z1").AddComponent<Zandolin>();
            var second = new GameObject("z2").AddComponent<Zandolin>();
            Assert.Same(second, Zandolin.Instance);
            // DestroyImmediate takes effect without a frame. Removing first must leave Instance
            // alone, since second replaced it; a clear without checking the owner would lose the
            // live component.
            Engine.Object.DestroyImmediate(first.gameObject);
            Assert.Same(second, Zandolin.Instance);
            Engine.Object.DestroyImmediate(second.gameObject);
            Assert.Null(Zandolin.Instance);
            Zandolin.GetDeviceUniqueIdentifier();        // no live component: no crash
        }
    }
}
