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
            s_path = Path.Combine(folder, "glyphs-" + ProfileFolder.BuildKey + ".txt");
            var font = s_font = Font.Default;
            string path = s_path;
            SingletonMono<ThreadManager>.Instance.CreateThread(job =>
            {
                string text;
                try { text = File.Exists(path) ? ReadCharacters(path) : ""; }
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
            string now = Take(s_font.Characters(), MaxCharacters);
            if (SameCharacters(now, s_recorded)) return;
            ProfileFolder.Replace(s_path, tmp => File.WriteAllText(tmp, now));
        }

        // At most MaxCharacters characters of the file, whatever its size (a damaged or foreign file is only read
        // that far: its glyphs are all that could be made ahead).
        static string ReadCharacters(string path)
        {
            using var reader = new StreamReader(path);
            var buffer = new char[2 * MaxCharacters];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            return Take(new string(buffer, 0, read), MaxCharacters);
        }

        // The first n characters of text (a surrogate pair counts once and is never split).
        static string Take(string text, int n)
        {
            int end = 0;
            for (int k = 0; end < text.Length && k < n; k++) end += char.IsSurrogatePair(text, end) ? 2 : 1;
            return text.Substring(0, end);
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
