// Frame times of the headless tour: the time between one frame's end and the next one's (what a user sees as
// the frame's length), kept for every frame and reported per tour step that presses a button: how many frames
// the step's stretch has (from the press to the next step) and its longest frame, leaving out the frames that
// save a screenshot (their PNG encoding is the tour's, not the app's). Written as `frame-times.txt` into the
// tour folder when the tour ends: one summary line per pressed button (the stretch's longest frame, and the
// longest of its first OpeningFrames frames, the press's own), then "frame ms" for every frame.
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;

namespace Vellumark.App
{
    static class TourFrameTimes
    {
        /// <summary>The frames from a press that count as the press's own: what it opens or starts shows in them
        /// (the rest of a stretch is the screen running: a demonstration, a download, a page turn).</summary>
        public const int OpeningFrames = 12;

        static readonly Stopwatch s_clock = new();
        static readonly List<double> s_ms = new() { 0 };   // index = frame number; frame 1 has no predecessor
        static double s_last;

        /// <summary>Called after every frame, in order from frame 1.</summary>
        public static void Mark(int frame)
        {
            if (!s_clock.IsRunning) { s_clock.Start(); s_last = 0; s_ms.Add(0); return; }
            double now = s_clock.Elapsed.TotalMilliseconds;
            while (s_ms.Count <= frame) s_ms.Add(0);
            s_ms[frame] = now - s_last;
            s_last = now;
        }

        /// <summary>One stretch of the tour: the frames from <paramref name="first"/> up to, not including, <paramref name="end"/>.</summary>
        public readonly record struct Stretch(string Name, int First, int End);

        /// <summary>Writes the report; returns its summary lines.</summary>
        public static string Write(string dir, IReadOnlyList<Stretch> stretches, ICollection<int> shotFrames)
        {
            var inv = CultureInfo.InvariantCulture;
            var sb = new StringBuilder();
            foreach (var s in stretches)
            {
                double longest = 0, opening = 0; int at = 0, openingAt = 0, count = 0;
                for (int f = s.First; f < s.End && f < s_ms.Count; f++)
                {
                    count++;
                    if (shotFrames.Contains(f) || f <= 1) continue;
                    if (s_ms[f] > longest) { longest = s_ms[f]; at = f; }
                    if (f < s.First + OpeningFrames && s_ms[f] > opening) { opening = s_ms[f]; openingAt = f; }
                }
                sb.AppendLine(string.Format(inv, "{0}: {1} frames from frame {2}, longest {3:F1} ms (frame {4}); of the first {5}: {6:F1} ms (frame {7})",
                    s.Name, count, s.First, longest, at, OpeningFrames, opening, openingAt));
            }
            string summary = sb.ToString();
            var all = new StringBuilder(summary);
            all.AppendLine("frame ms");
            for (int f = 1; f < s_ms.Count; f++)
                all.AppendLine(string.Format(inv, "{0} {1:F2}{2}", f, s_ms[f], shotFrames.Contains(f) ? " screenshot" : ""));
            File.WriteAllText(Path.Combine(dir, "frame-times.txt"), all.ToString());
            return summary;
        }
    }
}
