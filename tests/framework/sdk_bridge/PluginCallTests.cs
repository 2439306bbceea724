// What the framework asks of the plug-in: class, exact method name, argument types, and results passed through.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.SdkBridge
{
    /// <summary>
    /// Checks what the SDK wrappers ask of the plug-in and what they hand back. The constructor
    /// installs a recorder that turns each plug-in call into a text of class, method and argument
    /// types, and Dispose removes it because it is static. Tests clear the list after any set-up
    /// calls, run a wrapper and compare the recorded text. The last test goes the other way and
    /// sends a message from the plug-in to SDKManager.
    /// </summary>
    public class PluginCallTests : IDisposable
    {
        readonly List<string> _calls = new();

        public PluginCallTests()
        {
            FrameLoop.Reset();
            // Only the part of the class name after its last dot is kept. Without a dot
            // LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
            PluginRegistry.Recorder = (cls, method, args) =>
                _calls.Add($"{cls[(cls.LastIndexOf('.') + 1)..]}.{method}({string.Join(",", args.Select(a => a?.GetType().Name ?? "null"))})");
        }

        public void Dispose() => PluginRegistry.Recorder = null;

        /// <summary>
        /// Wrappers that return nothing sit in lambdas that return null, so that all rows fit one
        /// Func&lt;object&gt; parameter. The expected text is case-sensitive: getDeviceId and
        /// GetIMEI differ in their first letter.
        /// </summary>
        public static IEnumerable<object[]> Calls() => new[]
        {
            new object[] { (Func<object>)(() => SDKUtil.GetDeviceId()), "SDKUtil.getDeviceId()" },
            new object[] { (Func<object>)(() => SDKUtil.GetBrand()), "SDKUtil.getBrand()" },
            new object[] { (Func<object>)(() => SDKUtil.GetModel()), "SDKUtil.getModel()" },
            new object[] { (Func<object>)(() => SDKUtil.GetIMEI()), "SDKUtil.GetIMEI()" },
            new object[] { (Func<object>)(() => SDKUtil.GetAndroidId()), "SDKUtil.GetAndroidId()" },
            new object[] { (Func<object>)(() => { SDKUtil.GetPhoto(1, "photo.png"); return null; }), "SDKUtil.getPhoto(Int32,String)" },
            new object[] { (Func<object>)(() => { AsrSDK.Init(1, 2, 3, 4); return null; }), "AsrSDK.Init(Int32,Int32,Int32,Int32)" },
            new object[] { (Func<object>)(() => { AsrSDK.StopListening(); return null; }), "AsrSDK.StopListening()" },
            new object[] { (Func<object>)(() => { AsrSDK.Cancel(); return null; }), "AsrSDK.Cancel()" },
            new object[] { (Func<object>)(() => PermissionsSDK.CheckReadPhoneState()), "MainActivity.CheckReadPhoneState()" },
            new object[] { (Func<object>)(() => { PermissionsSDK.OpenSetting(2); return null; }), "MainActivity.OpenSetting(Int32)" },
            new object[] { (Func<object>)(() => { PermissionsSDK.ApplyRecord(); return null; }), "MainActivity.ApplyRecord()" },
            new object[] { (Func<object>)(() => { CrashSDK.SetUserId("u1"); return null; }), "CrashSDK.setUserId(String)" },
        };

        [Theory]
        [MemberData(nameof(Calls))]
        public void Each_call_reaches_its_plug_in_method(Func<object> call, string expected)
        {
            _ = PermissionsSDK.ajo; // the one-time GetInstance happens at first use, outside the recorded call
            _calls.Clear();
            call();
            Assert.Equal(expected, Assert.Single(_calls));
        }

        [Fact]
        public void Results_pass_through_and_GetIDFA_makes_no_call()
        {
            Assert.Equal(SystemInfo.deviceUniqueIdentifier, SDKUtil.GetDeviceId());
            Assert.True(PermissionsSDK.CheckReadPhoneState());
            // The two calls above were recorded, so the list must be emptied before it can show
            // that GetIDFA makes none.
            _calls.Clear();
            Assert.Equal(SystemInfo.deviceUniqueIdentifier, SDKUtil.GetIDFA());
            Assert.Empty(_calls);
        }

        [Fact]
        public void GetPhoto_creates_the_missing_folder_and_not_the_file()
        {
            // Two folder levels are missing, so creating just the last one would not be enough.
            string dir = Path.Combine(TestEnvironment.Root, "photos-" + Guid.NewGuid().ToString("N"), "deep");
            SDKUtil.GetPhoto(0, Path.Combine(dir, "p.png"));
            Assert.True(Directory.Exists(dir));
            Assert.False(File.Exists(Path.Combine(dir, "p.png")));
        }

        [Fact]
        public void Pagewick_operations_answer_at_once_with_nothing()
        {
            Assert.False(PagewickSDK.CheckIsDownloaded("b"));
            Assert.False(PagewickSDK.IsDebug());
            Assert.Null(PagewickSDK.GetDeviceId());
            Assert.Null(PagewickSDK.GetBookRootDir());
            // The default answers alone could also come from a plug-in; the empty list shows that
            // none was asked.
            Assert.Empty(_calls);
        }

        [Fact]
        public void Common_messages_reach_only_the_latest_callback_unchanged()
        {
            var root = new GameObject("AppManager") { tag = "AppManager" };
            var sdk = SingletonMono<SDKManager>.Instance;
            sdk.OnCommonMsg("dropped");                       // no callback yet: nothing happens
            var first = new List<string>(); var second = new List<string>();
            sdk.onCommonMsg = first.Add;
            // Setting the callback replaces the earlier one and does not add to it, so first stays
            // empty.
            sdk.onCommonMsg = second.Add;
            // The message is addressed by object name and arrives when the frame runs. Its broken
            // JSON shows that the manager passes the text on without parsing it.
            PluginMessages.Send("AppManager", "OnCommonMsg", "not json {");
            FrameDriver.Run(1);
            Assert.Empty(first);
            Assert.Equal(new[] { "not json {" }, second);
        }
    }
}
