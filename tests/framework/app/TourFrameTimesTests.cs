// The desktop program's headless tour as a user meets it (its own process, a real window under Xvfb): the
// frame-time report it writes gives, for every button it presses, the frames until the next press and the
// longest of them. The figures go to the test output; they are not asserted (they depend on the machine).
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Xunit;
using Xunit.Abstractions;

namespace Vellumark.Tests.App
{
    public sealed class TourFrameTimesTests : IDisposable
    {
        readonly ITestOutputHelper _out;
        readonly string _dir = Path.Combine(Path.GetTempPath(), "vellumark-tour-" + Guid.NewGuid().ToString("N"));

        public TourFrameTimesTests(ITestOutputHelper output) => _out = output;

        public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

        static string AppDll()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vellumark.sln"))) dir = dir.Parent;
            Assert.NotNull(dir);
            string config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
            return Path.Combine(dir.FullName, "app", "bin", config, "net10.0", "Vellumark.App.dll");
        }

        [Fact]
        public void The_tour_reports_the_frames_and_the_longest_frame_after_every_press()
        {
            string app = AppDll();
            Assert.True(File.Exists(app), app + " missing: build the solution first");
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(app);
            start.ArgumentList.Add("--tour");
            start.ArgumentList.Add(Path.Combine(_dir, "shots"));
            start.Environment["VELLUMARK_AUDIO"] = "null";
            start.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data");
            // Start-up profiles of a cache of its own: the first run of a build records them for every later
            // run, and a tour run beside the rest of the suite is not the run the user's program should learn from.
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
            using var p = Process.Start(start);
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(300_000), "the tour did not end");
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + "\n" + stderr.Result);

            string report = Path.Combine(_dir, "shots", "frame-times.txt");
            Assert.True(File.Exists(report), "no frame-time report\n" + stdout);
            var lines = File.ReadAllLines(report);
            var presses = lines.TakeWhile(l => l != "frame ms").ToList();
            foreach (var l in presses) _out.WriteLine(l);
            foreach (string press in new[] { "MenuScreen/readButton", "MenuScreen/audioButton", "AudioScreen/ConvertButton", "MenuScreen/writeButton", "MenuScreen/bookButton" })
                Assert.Contains(presses, l => l.StartsWith(press + ": ") && l.Contains(" frames from frame ") && l.Contains(", longest "));
            // One line per frame after the summary, numbered from 1 without a gap.
            var frames = lines.SkipWhile(l => l != "frame ms").Skip(1).Select(l => int.Parse(l.Split(' ')[0])).ToList();
            Assert.Equal(Enumerable.Range(1, frames.Count), frames);
        }
    }
}
