// Crash reports: how log lines and exceptions become (name, reason, stack), registration and re-entry.
using System;
using System.Collections.Generic;
using System.Threading;
using Engine;
using Xunit;

namespace Vellumark.Tests.SdkBridge
{
    /// <summary>
    /// Checks crash reporting from several sides: turning a log line or an exception into name,
    /// reason and stack, the registered error handler, faults while reporting, and the desktop
    /// plug-in's log file. The conversion tests compare returned tuples. Handler tests put a
    /// delegate in PluginRegistry.Recorder and watch postCatchedException, whose first two
    /// arguments are name and reason. The recorder, the debug output and the build flag are static,
    /// so a test that changes them sets them back in a finally block for the tests that follow.
    /// </summary>
    public class CrashReportTests
    {
        public CrashReportTests() => FrameLoop.Reset();

        /// <summary>
        /// A logged exception splits at its first colon: System.IO.IOException keeps its namespace
        /// and the reason loses only its outer spaces. Text that names no type falls back to
        /// KelbraError or KelbraException by log type, and an empty text gives a null reason. An
        /// Unhandled Exception line also yields frames: the namespace goes, each frame starts a new
        /// line after the passed stack, and the [0x00000] part is dropped, leaving its spaces. Lua
        /// text is cut at the words stack traceback, so its reason keeps a trailing space. With no
        /// frames a null stack stays null.
        /// </summary>
        [Theory]
        [InlineData(LogType.Error, "plain failure", "S", "KelbraError", "plain failure", "S")]
        [InlineData(LogType.Exception, "System.IO.IOException: disk  full ", "S", "System.IO.IOException", "disk  full", "S")]
        [InlineData(LogType.Exception, "no such word here", "S", "KelbraException", "no such word here", "S")]
        [InlineData(LogType.Error, "", "S", "KelbraError", null, "S")]
        [InlineData(LogType.Error,
            "Unhandled Exception: System.NullReferenceException: Object missing at A.B () [0x00000] in <filename unknown>:0  at C.D (int x) in <filename unknown>:0 ",
            "S", "NullReferenceException", "Object missing", "S\nA.B ()   \nC.D (int x)")]
        [InlineData(LogType.Error, "Unhandled Exception: Oops: no frames here", null, "Oops", "no frames here", null)]
        [InlineData(LogType.Error,
            "Unhandled Exception: LuaScriptException: main.lua:3: bad stack traceback: [C]: in ? [string \"x\"]: in main",
            "S", "LuaScriptException", "main.lua:3: bad ", "S\n[C]: in ? \n[string \"x\"]: in main")]
        public void Log_lines_become_reports(LogType type, string message, string stack, string name, string reason, string outStack)
        {
            var (n, r, s) = CrashSDK.ReportFromLog(type, message, stack);
            Assert.Equal((name, reason, outStack), (n, r, s));
        }

        class Inner : InvalidOperationException { public Inner() : base("deep trouble") { } }

        /// <summary>
        /// The frame check quotes this method's name, parameter types and parameter names, so
        /// renaming any of them breaks it.
        /// </summary>
        static void Thrower(int depth, string label) => throw new Inner();

        [Fact]
        public void An_exception_from_a_worker_thread_reports_its_type_message_and_frames()
        {
            Exception caught = null;
            // Throwing gives the exception its stack trace, and catching inside the thread keeps
            // it from ending the process. Join then makes sure caught is written before it is
            // read.
            var t = new Thread(() => { try { Thrower(1, "x"); } catch (Exception e) { caught = e; } });
            t.Start(); t.Join();
            var (name, reason, stack) = CrashSDK.ReportFromException(caught, null);
            Assert.Equal("Inner", name);
            Assert.Equal("deep trouble", reason);
            var first = stack.Split(Environment.NewLine)[0];
            Assert.StartsWith("CrashReportTests.Thrower (Int32 depth, String label) ", first);
            Assert.Matches(@"\(at .*CrashReportTests\.cs:\d+\)$", first);

            var (_, withExtra, _) = CrashSDK.ReportFromException(caught, "more");
            Assert.Equal("deep trouble" + Environment.NewLine + "***more", withExtra);
            // An exception that was never thrown has no trace, which is reported as an empty
            // string and not as null.
            Assert.Equal("", CrashSDK.ReportFromException(new Exception("never thrown"), null).stack);
        }

        [Fact]
        public void Registering_twice_reports_each_error_once_and_a_failing_plug_in_cannot_recurse()
        {
            var posts = new List<string>();
            PluginRegistry.Recorder = (cls, method, args) => { if (method == "postCatchedException") posts.Add((string)args[1]); };
            try
            {
                CrashSDK.RegisterExceptionHandler();
                // A second subscription would post the same error twice, which the single-item
                // comparison below would catch.
                CrashSDK.RegisterExceptionHandler();
                Engine.Debug.Output = null;
                Engine.Debug.LogError("once please");
                Assert.Equal(new[] { "once please" }, posts);

                // A plug-in whose report itself logs an error: the nested report is dropped, not re-entered.
                posts.Clear();
                PluginRegistry.Recorder = (cls, method, args) =>
                {
                    if (method != "postCatchedException") return;
                    posts.Add((string)args[1]);
                    // Runs while the first report is still in progress; a handler that re-entered
                    // would call this recorder again without end.
                    Engine.Debug.LogError("report failed");
                };
                Engine.Debug.LogError("first");
                Assert.Equal(new[] { "first" }, posts);

                // A plug-in that throws: the error line it causes is not reported again, and logging survives.
                posts.Clear();
                PluginRegistry.Recorder = (cls, method, args) =>
                {
                    if (method != "postCatchedException") return;
                    posts.Add((string)args[1]);
                    throw new InvalidOperationException("plug-in down");
                };
                // LogError has to return normally here, or the plug-in's exception would fail the
                // test before the comparison.
                Engine.Debug.LogError("second");
                Assert.Equal(new[] { "second" }, posts);

                posts.Clear();
                PluginRegistry.Recorder = (cls, method, args) => { if (method == "postCatchedException") posts.Add((string)args[0]); };
                CrashSDK.OnUnhandledException(null, new UnhandledExceptionEventArgs(new Inner(), false));
                // The event carries a plain object, so a value that is no Exception has no type,
                // message or frames to report and posts nothing.
                CrashSDK.OnUnhandledException(null, new UnhandledExceptionEventArgs("not an exception", false));
                Assert.Equal(new[] { "Inner" }, posts);
            }
            finally { PluginRegistry.Recorder = null; Engine.Debug.Output = Console.Out; }
        }

        /// <summary>
        /// Reading Message throws, so the fault arises inside the reporting code itself.
        /// </summary>
        class Unreadable : Exception { public override string Message => throw new InvalidOperationException("no message"); }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void An_exception_that_faults_while_read_is_dropped_and_only_a_development_build_says_so(bool development)
        {
            var posts = new List<string>();
            var lines = new List<string>();
            void OnLog(string text, string stack, LogType type) => lines.Add(text);
            PluginRegistry.Recorder = (cls, method, args) => { if (method == "postCatchedException") posts.Add((string)args[0]); };
            bool was = Engine.Debug.isDebugBuild;
            Engine.Debug.isDebugBuild = development;
            Application.logMessageReceived += OnLog;
            try
            {
                CrashSDK.OnUnhandledException(null, new UnhandledExceptionEventArgs(new Unreadable(), false));
            }
            finally
            {
                Application.logMessageReceived -= OnLog;
                Engine.Debug.isDebugBuild = was;
                PluginRegistry.Recorder = null;
            }
            Assert.Empty(posts);
            Assert.Equal(development ? new[] { "CrashAgent: Failed to report uncaught exception" } : new string[0], lines);
        }

        [Fact]
        public void The_desktop_plug_in_appends_reports_to_the_crash_log()
        {
            // The log is appended to, so a unique marker shows that this report was written and
            // not just an earlier one.
            string marker = "marker-" + Guid.NewGuid().ToString("N");
            CrashSDK.PostCatchedException("Name", marker, "frame line");
            string log = System.IO.File.ReadAllText(DesktopPlugin.CrashLogPath);
            Assert.Contains("reason: " + marker, log);
            Assert.Contains("frame line", log);
        }

        /// <summary>The file's permission bits as an outside tool shows them.</summary>
        static string StatMode(string path)
        {
            var start = new System.Diagnostics.ProcessStartInfo("stat") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "-c", "%a", path }) start.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(start);
            // Reading to the end before waiting avoids a deadlock on a full pipe.
            string mode = p.StandardOutput.ReadToEnd().Trim();
            Assert.True(p.WaitForExit(10000));
            return mode;
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]    // a log an older build left readable by everyone
        public void The_crash_log_is_its_owners_alone_and_holds_no_user_id(bool leftWide)
        {
            string path = DesktopPlugin.CrashLogPath;
            // Starting without a file makes the plug-in create it, which tests the mode at
            // creation when leftWide is false.
            if (System.IO.File.Exists(path)) System.IO.File.Delete(path);
            if (leftWide)
            {
                System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path));
                System.IO.File.WriteAllText(path, "");
                // C# has no octal literals: 644 read in base 8 is 6*64 + 4*8 + 4 = 420.
                System.IO.File.SetUnixFileMode(path, (System.IO.UnixFileMode)Convert.ToInt32("644", 8));
                // Proves the wide mode took hold, since otherwise the later 600 could not show
                // that posting narrowed it.
                Assert.Equal("644", StatMode(path));
            }
            string id = "user-" + Guid.NewGuid().ToString("N");
            CrashSDK.SetUserId(id);
            CrashSDK.PostCatchedException("Name", "after the id was set", "frame");
            Assert.Equal("600", StatMode(path));
            string log = System.IO.File.ReadAllText(path);
            Assert.Contains("reason: after the id was set", log);
            Assert.DoesNotContain(id, log);
            Assert.DoesNotContain("user=", log);
        }
    }
}
