// The UI font: one TrueType font (LXGW WenKai, which covers Simplified Chinese and pinyin tone marks) whose
// glyph atlas grows on demand. Text passes through EnsureGlyphs first; when it holds characters the atlas
// lacks, the atlas is rebuilt with them. Raylib loads only single .ttf/.otf files (a .ttc collection falls
// back to its Latin-only built-in font), so the path must name such a file. Needs a GL context.
using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;

namespace Engine
{
    public static class FontLibrary
    {
        public const string DefaultFontPath = "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf";

        /// <summary>Pixel size the atlas is rasterised at; text draws scaled from it.</summary>
        public const int AtlasSize = 64;

        static readonly SortedSet<int> s_codepoints = new();
        static Raylib_cs.Font s_font;
        static bool s_loaded, s_dirty = true;

        public static string FontPath { get; set; } = Environment.GetEnvironmentVariable("VELLUMARK_FONT") ?? DefaultFontPath;

        static FontLibrary()
        {
            for (int c = 32; c < 127; c++) s_codepoints.Add(c);
        }

        /// <summary>Adds the characters of <paramref name="text"/> to the atlas (rebuilt before the next draw).</summary>
        public static void EnsureGlyphs(string text)
        {
            if (string.IsNullOrEmpty(text)) return;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = NextCodepoint(text, ref i);
                if (cp >= 32 && s_codepoints.Add(cp)) s_dirty = true;
            }
        }

        static int NextCodepoint(string s, ref int i)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { int cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; return cp; }
            return s[i];
        }

        /// <summary>The font with every glyph asked for so far (GL context required).</summary>
        internal static Raylib_cs.Font Get()
        {
            if (s_dirty || !s_loaded)
            {
                long began = StartupTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                if (s_loaded) Raylib.UnloadFont(s_font);
                var cps = new int[s_codepoints.Count];
                s_codepoints.CopyTo(cps);
                if (!File.Exists(FontPath)) Debug.LogWarning($"font not found: {FontPath}; Chinese text will not show");
                s_font = Raylib.LoadFontEx(FontPath, AtlasSize, cps, cps.Length);
                Raylib.SetTextureFilter(s_font.Texture, TextureFilter.Bilinear);
                s_loaded = true;
                s_dirty = false;
                if (StartupTrace.On)
                    StartupTrace.Mark($"font atlas built: {cps.Length} glyphs in {System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds:F1} ms");
            }
            return s_font;
        }

        /// <summary>Drops the atlas (the window is closing).</summary>
        internal static void Unload()
        {
            if (s_loaded) Raylib.UnloadFont(s_font);
            s_loaded = false; s_dirty = true;
        }
    }
}
