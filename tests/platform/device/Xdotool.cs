// Runs xdotool, an outside X client, against the test's display: the tests' independent source of real
// presses, drags, key taps and window resizes. A failing run fails the test with what xdotool said.
using System;
using System.Diagnostics;
using Xunit;

namespace Vellumark.Testing
{
    static class Xdotool
    {
        /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed.</summary>
        public static string Run(string args)
        {
            var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })
                ?? throw new InvalidOperationException("xdotool did not start");
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"xdotool {args} failed: {p.StandardError.ReadToEnd()}");
            return output;
        }
    }
}
