// Start-up phases on stderr, for measuring where the time to the first frame goes: with the environment
// variable VELLUMARK_STARTUP_TRACE=1 each Mark prints "startup: <ms since the process started> <phase>", then
// how many methods the JIT has compiled so far and the time it took (what precompiled code did not cover).
// Without it a Mark costs one bool test.
using System;
using System.Diagnostics;

namespace Engine
{
    public static class StartupTrace
    {
        static readonly bool s_on = Environment.GetEnvironmentVariable("VELLUMARK_STARTUP_TRACE") == "1";
        static readonly DateTime s_processStart = s_on ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

        public static bool On => s_on;

        public static void Mark(string phase)
        {
            if (!s_on) return;
            double ms = (DateTime.UtcNow - s_processStart).TotalMilliseconds;
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
            double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            Console.Error.WriteLine($"startup: {ms,7:F1} {phase} (jit: {jitted} methods, {jitMs:F0} ms)");
        }
    }
}
