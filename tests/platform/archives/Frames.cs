// Runs frames until a condition holds, letting worker threads run between frames (headless frames take no
// time, so a plain frame count could pass before a pool thread has even started).
using System;
using System.Diagnostics;
using System.Threading;
using Engine;

namespace Vellumark.Platform.Tests.Archives
{
    static class Frames
    {
        public static bool RunUntil(Func<bool> until, int maxSeconds = 20)
        {
            var clock = Stopwatch.StartNew();
            while (!until())
            {
                if (clock.Elapsed.TotalSeconds > maxSeconds) return false;
                FrameDriver.Run(1);
                Thread.Sleep(1);
            }
            return true;
        }
    }
}
