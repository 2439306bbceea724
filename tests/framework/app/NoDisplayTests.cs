// The desktop program started where no window can open (no display set, only a Wayland one, or an X display
// that is not there), as a person would start it without ./run: one line saying what it needs, exit code 1,
// and no crash of the window library.
using System;
using System.Diagnostics;
using System.IO;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class NoDisplayTests
    {
        static string AppDll()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vellumark.sln"))) dir = dir.Parent;
            Assert.NotNull(dir);
            string config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
            string dll = Path.Combine(dir.FullName, "app", "bin", config, "net10.0", "Vellumark.App.dll");
            Assert.True(File.Exists(dll), dll + " missing: build the solution first");
            return dll;
        }

        [Theory]
        [InlineData(null, null, "DISPLAY is not set")]
        [InlineData(null, "wayland-0", "WAYLAND_DISPLAY alone is not enough")]
        [InlineData(":31999", null, "the X display ':31999' cannot be opened")]
        public void Without_a_display_the_program_says_so_in_one_line_and_exits_with_1(string display, string wayland, string why)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(AppDll());
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) start.Environment["DISPLAY"] = display;
            if (wayland != null) start.Environment["WAYLAND_DISPLAY"] = wayland;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(TestEnvironment.Root, "nodisplay");
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(TestEnvironment.Root, "nodisplay-cache");
            using var p = Process.Start(start);
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60000), "the program did not end");
            p.WaitForExit();

            Assert.Equal(1, p.ExitCode);                      // a crash of the window library would be 139
            Assert.Equal("", stdout.Result);
            string[] lines = stderr.Result.TrimEnd('\n').Split('\n');
            Assert.Single(lines);
            Assert.StartsWith("Vellumark needs a display: ", lines[0]);
            Assert.Contains(why, lines[0]);
            Assert.Contains("./run", lines[0]);
        }
    }
}
