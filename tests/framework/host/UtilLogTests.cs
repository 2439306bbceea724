// The one log threshold and the log line prefix.
using System;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// Pins down which log calls write at each threshold and how the line prefix is built. Both
    /// tests set static state, the log level or the clock, then log inside a LogCapture and compare
    /// the captured lines. The field initialisers save that state before a test body runs, and
    /// Dispose puts it back so that later tests are unaffected.
    /// </summary>
    public class UtilLogTests : IDisposable
    {
        readonly int _savedLevel = AppManager.LogLevel;
        readonly Func<DateTime> _savedClock = Util.LogClock;

        public UtilLogTests() => FrameLoop.Reset();

        public void Dispose() { AppManager.LogLevel = _savedLevel; Util.LogClock = _savedClock; }

        [Theory]
        [InlineData(-1, "")]
        [InlineData(0, "E")]
        [InlineData(1, "EW")]
        [InlineData(2, "EWI")]
        [InlineData(3, "EWID")]
        public void Each_call_writes_only_when_the_threshold_reaches_its_level(int level, string expected)
        {
            AppManager.LogLevel = level;
            using var log = new LogCapture();
            Util.LogError("E"); Util.LogWarning("W"); Util.Log("I"); Util.LogDebug("D");
            // Only the last character of each line is kept, which drops the prefix and leaves the
            // one-letter message, so level 1 yields "EW".
            Assert.Equal(expected, string.Concat(log.Texts.Select(t => t[^1..])));
            var severities = log.Lines.Select(l => l.type).ToArray();
            // Information and debug lines share LogType.Log; taking expected.Length entries gives
            // Error and Warning for level 1, and none for -1.
            var want = new[] { LogType.Error, LogType.Warning, LogType.Log, LogType.Log }.Take(expected.Length);
            Assert.Equal(want, severities);
        }

        [Theory]
        [InlineData(9, 5, 3, 7, 1411, "09:05:03.7-412: ")]
        [InlineData(23, 59, 59, 999, 998, "23:59:59.999-998: ")]
        [InlineData(0, 0, 0, 0, 999, "00:00:00.0-0: ")]
        public void The_prefix_is_time_to_the_millisecond_and_frame_mod_999(int h, int m, int s, int ms, int frames, string expected)
        {
            Util.LogClock = () => new DateTime(2027, 1, 1, h, m, s, ms);
            // Frames count from the reset in the constructor: 1411 - 999 = 412, 998 stays as it
            // is, and 999 wraps to 0. The milliseconds are not padded, so 7 prints as ".7".
            FrameDriver.Run(frames, 0f);
            AppManager.LogLevel = 0;
            using var log = new LogCapture();
            Util.LogError("text");
            Assert.Equal(expected + "text", Assert.Single(log.Texts));
        }
    }
}
