// A dynamic font for UI text: glyphs are rasterised on demand from one TrueType/OpenType file (LXGW WenKai
// by default, which covers Simplified Chinese and pinyin tone marks) into an atlas that is an ordinary
// texture (white, coverage in alpha, FontAtlas), so measuring and laying out text work without a window. Rasterising
// goes through Raylib's CPU font loader (stb_truetype underneath), which needs no GL context. Glyph metrics
// are kept at RasterSize pixels and scaled by the text size. The atlas grows by doubling its height; each
// growth bumps `atlasVersion`, so texts built against the old coordinates rebuild.
// A .ttc collection is not accepted by the loader (every glyph would be missing), so the path must name a
// single .ttf or .otf file.
using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;

namespace Engine
{
    public sealed class Font : Object
    {
        public const int RasterSize = 64;
        const int AtlasWidth = 2048, MaxAtlasHeight = 8192, Pad = 16;   // wide enough that the atlas's smaller mipmaps keep neighbours apart

        internal struct Glyph
        {
            public float advance;          // pen advance at RasterSize
            public int offX, offY;         // bitmap's top-left from the pen at the line top (y down)
            public int w, h;               // bitmap size; 0 for blanks
            public int ax, ay;             // bitmap's bottom-left in the atlas (pixels, y up)
        }

        static Font s_default;
        readonly Dictionary<int, Glyph> _glyphs = new();
        readonly FontFile _file;
        int _shelfX, _shelfY, _shelfH;

        public string path { get; }
        public bool dynamic => true;
        internal FontAtlas atlas { get; }
        internal int atlasVersion { get; private set; } = 1;
        /// <summary>Bumped whenever any font's atlas grows (the canvas then lays out once more).</summary>
        internal static int AnyAtlasGrowth { get; private set; }
        public Material material { get; }

        /// <summary>The UI font (FontLibrary.FontPath), loaded once.</summary>
        public static Font Default => s_default != null && !s_default.IsDestroyed ? s_default : (s_default = CreateDynamicFontFromFile(FontLibrary.FontPath));

        Font(string path, FontFile file)
        {
            this.path = path;
            name = Path.GetFileNameWithoutExtension(path ?? "builtin");
            _file = file;
            atlas = new FontAtlas(AtlasWidth, 256) { name = name + " atlas", filterMode = FilterMode.Bilinear };
            material = new Material(Shader.Default) { name = name + " material" };
            material.mainTexture = atlas;
        }

        /// <summary>Loads a font file; with a missing or unreadable file the font has no glyphs (a warning says so).</summary>
        public static Font CreateDynamicFontFromFile(string path)
        {
            FontFile bytes = null;
            try
            {
                if (path != null && path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                    Debug.LogWarning($"font {path} is a collection (.ttc); only .ttf/.otf files load, text will be empty");
                else if (path != null && File.Exists(path)) bytes = FontFile.Open(path);
                else Debug.LogWarning($"font not found: {path}; text will be empty");
            }
            catch (Exception e) { Debug.LogWarning($"font {path} unreadable: {e.Message}"); }
            return new Font(path, bytes);
        }

        internal bool TryGetGlyph(int codepoint, out Glyph g) => _glyphs.TryGetValue(codepoint, out g);

        public bool HasCharacter(char c) { RequestCharactersInTexture(c.ToString()); return _glyphs.TryGetValue(c, out var g) && (g.w > 0 || g.advance > 0); }

        /// <summary>Rasterises every character of <paramref name="characters"/> that is not in the atlas yet.</summary>
        public void RequestCharactersInTexture(string characters)
        {
            if (string.IsNullOrEmpty(characters)) return;
            List<int> missing = null;
            for (int i = 0; i < characters.Length; i++)
            {
                int cp = characters[i];
                if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                    cp = char.ConvertToUtf32(characters[i], characters[++i]);
                if (cp < 32 || _glyphs.ContainsKey(cp)) continue;
                missing ??= new List<int>();
                if (!missing.Contains(cp)) missing.Add(cp);
            }
            if (missing != null) Rasterise(missing);
        }

        unsafe void Rasterise(List<int> cps)
        {
            if (_file == null || _file.Length == 0 || _file.Length > int.MaxValue)
            {
                foreach (int cp in cps) _glyphs[cp] = new Glyph { advance = RasterSize * 0.5f };
                return;
            }
            var arr = cps.ToArray();
            GlyphInfo* infos;
            int length = (int)_file.Length;
            infos = (GlyphInfo*)_file.With(data =>
            {
                fixed (int* cp = arr)
                    return (IntPtr)Raylib.LoadFontData((byte*)data, length, RasterSize, cp, arr.Length, FontType.Default);
            });
            if (infos == null) { foreach (int c in cps) _glyphs[c] = new Glyph { advance = RasterSize * 0.5f }; return; }
            int grownFrom = atlasVersion, x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
            try
            {
                for (int i = 0; i < arr.Length; i++)
                {
                    var gi = infos[i];
                    var g = new Glyph { advance = gi.AdvanceX, offX = gi.OffsetX, offY = gi.OffsetY };
                    int w = gi.Image.Width, h = gi.Image.Height;
                    byte* px = (byte*)gi.Image.Data;
                    bool blank = arr[i] == ' ' || px == null || w <= 0 || h <= 0 || !AnyInk(px, w * h);
                    if (!blank)
                    {
                        Place(w, h, out g.ax, out g.ay);
                        g.w = w; g.h = h;
                        var dst = atlas.Coverage;
                        for (int y = 0; y < h; y++)   // bitmap rows are top-down
                            new ReadOnlySpan<byte>(px + y * w, w).CopyTo(dst.Slice((g.ay + h - 1 - y) * atlas.width + g.ax, w));
                        x0 = Math.Min(x0, g.ax); y0 = Math.Min(y0, g.ay);
                        x1 = Math.Max(x1, g.ax + w); y1 = Math.Max(y1, g.ay + h);
                    }
                    _glyphs[arr[i]] = g;
                }
                // only the glyphs' box goes up again, unless the atlas grew (then all of it does)
                if (atlasVersion == grownFrom && x1 > x0) atlas.MarkChanged(x0, y0, x1 - x0, y1 - y0);
            }
            finally { Raylib.UnloadFontData(infos, arr.Length); }
        }

        static unsafe bool AnyInk(byte* px, int n) { for (int i = 0; i < n; i++) if (px[i] != 0) return true; return false; }

        // Shelf packing from the bottom of the atlas upwards; the atlas doubles its height when full.
        void Place(int w, int h, out int x, out int y)
        {
            if (_shelfX + w + Pad > AtlasWidth) { _shelfY += _shelfH + Pad; _shelfX = 0; _shelfH = 0; }
            while (_shelfY + h + Pad > atlas.height)
            {
                if (atlas.height * 2 > MaxAtlasHeight) { Debug.LogWarning("font atlas is full; further glyphs overwrite the top row"); _shelfY = 0; break; }
                Grow();
            }
            x = _shelfX + Pad; y = _shelfY + Pad;
            _shelfX += w + Pad;
            _shelfH = Math.Max(_shelfH, h);
        }

        void Grow()
        {
            atlas.Grow(atlas.height * 2);
            atlasVersion++;
            AnyAtlasGrowth++;
        }

        /// <summary>Texture coordinates of a glyph: (uMin, vMin, uMax, vMax).</summary>
        internal Vector4 UV(in Glyph g)
        {
            float W = atlas.width, H = atlas.height;
            return new Vector4(g.ax / W, g.ay / H, (g.ax + g.w) / W, (g.ay + g.h) / H);
        }

        /// <summary>Advance of a character at <paramref name="size"/> pixels (0 for unknown ones).</summary>
        public float GetAdvance(char c, int size)
        {
            RequestCharactersInTexture(c.ToString());
            return _glyphs.TryGetValue(c, out var g) ? g.advance * size / RasterSize : 0;
        }
    }
}
