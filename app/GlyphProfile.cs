// The characters the app's UI font rasterised in a run, recorded when the window closes (one file under the
// same cache folder as the start-up profiles, ProfileFolder); once the next start's first frame is up, a thread
// manager job reads them and rasterises their glyphs, and the main thread places them all into the atlas in
// one go. A screen opened later then finds its glyphs there: without them, every frame that shows a new
// character uploads the atlas's changed rows and rebuilds its whole mipmap chain (2-14 ms measured under
// load for a single glyph). At most MaxCharacters are kept; VELLUMARK_JIT_PROFILE=0 switches it off with
// the other profiles. A cache that can't be read or written only costs the gain.
using System;
using System.IO;
using Engine;
using Vellumark;

namespace Vellumark.App
{
    static class GlyphProfile
    {
        /// <summary>The most characters recorded (about what a 2048 x 1024 atlas holds).</summary>
        public const int MaxCharacters = 600;

        static string s_path;
        static Font s_font;
        static string s_recorded = "";

        /// <summary>Starts making last run's glyphs ahead (call on the main thread once the first screen is up: placing
        /// them uploads the whole atlas once).</summary>
        public static void Start()
        {
            if (s_font != null || Environment.GetEnvironmentVariable("VELLUMARK_JIT_PROFILE") == "0") return;
            string folder = ProfileFolder.Path;
            if (folder == null) return;
            Guid build = typeof(GlyphProfile).Assembly.ManifestModule.ModuleVersionId;
            s_path = Path.Combine(folder, "glyphs-" + build.ToString("N") + ".txt");
            var font = s_font = Font.Default;
            string path = s_path;
            SingletonMono<ThreadManager>.Instance.CreateThread(job =>
            {
                string text;
                try { text = File.Exists(path) ? File.ReadAllText(path) : ""; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = ""; }
                job.result = (text, text.Length > 0 ? font.RasteriseAhead(text) : null);
            }, result =>
            {
                if (result is not ValueTuple<string, Font.GlyphBatch> r) return;
                s_recorded = r.Item1;
                if (!font.IsDestroyed) font.PlaceAhead(r.Item2);
            });
        }

        /// <summary>Records the characters of this run when they differ from the recorded ones (call when the window has closed).</summary>
        public static void Record()
        {
            if (s_font == null || s_path == null) return;
            string now = s_font.Characters();
            int end = 0;
            for (int n = 0; end < now.Length && n < MaxCharacters; n++) end += char.IsSurrogatePair(now, end) ? 2 : 1;
            now = now.Substring(0, end);
            if (SameCharacters(now, s_recorded)) return;
            try
            {
                string tmp = s_path + "." + Environment.ProcessId + ".tmp";
                File.WriteAllText(tmp, now);
                File.Move(tmp, s_path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        static bool SameCharacters(string a, string b)
        {
            if (a.Length != b.Length) return false;
            var set = new System.Collections.Generic.HashSet<int>();
            for (int i = 0; i < b.Length; i += char.IsSurrogatePair(b, i) ? 2 : 1) set.Add(char.ConvertToUtf32(b, i));
            for (int i = 0; i < a.Length; i += char.IsSurrogatePair(a, i) ? 2 : 1) if (!set.Contains(char.ConvertToUtf32(a, i))) return false;
            return true;
        }
    }
}
