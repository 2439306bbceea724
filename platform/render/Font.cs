// A dynamic font for UI text: glyphs are rasterised on demand from one TrueType/OpenType file (LXGW WenKai
// by default, which covers Simplified Chinese and pinyin tone marks) into an atlas that is an ordinary
// texture (white, coverage in alpha, FontAtlas), so measuring and laying out text work without a window. Rasterising
// goes through Raylib's CPU font loader (stb_truetype underneath), which needs no GL context. Glyph metrics
// are kept at RasterSize pixels and scaled by the text size. The atlas grows by doubling its height; each
// growth bumps `atlasVersion`, so texts built against the old coordinates rebuild. Glyphs can also be made
// ahead: rasterised on a worker (RasteriseAhead, which reads only the font file) and placed into the atlas on
// the main thread in one go (PlaceAhead), so the frame that first shows them uploads nothing new.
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
            var arr = cps.ToArray();
            Place(arr, Load(arr));
        }

        // The glyph bitmaps of the code points from the font file, or null without a file (or when it fails to load).
        // Touches nothing of the font but its file: safe on any thread.
        unsafe GlyphInfo* Load(int[] arr)
        {
            if (_file == null || _file.Length == 0 || _file.Length > int.MaxValue || arr.Length == 0) return null;
            int length = (int)_file.Length;
            return (GlyphInfo*)_file.With(data =>
            {
                fixed (int* cp = arr)
                    return (IntPtr)Raylib.LoadFontData((byte*)data, length, RasterSize, cp, arr.Length, FontType.Default);
            });
        }

        // Puts loaded bitmaps into the atlas (a code point already there keeps its glyph) and frees them.
        unsafe void Place(int[] arr, GlyphInfo* infos)
        {
            if (infos == null)
            {
                foreach (int c in arr) if (!_glyphs.ContainsKey(c)) _glyphs[c] = new Glyph { advance = RasterSize * 0.5f };
                return;
            }
            int grownFrom = atlasVersion, x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
            try
            {
                for (int i = 0; i < arr.Length; i++)
                {
                    if (_glyphs.ContainsKey(arr[i])) continue;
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

        /// <summary>Glyph bitmaps rasterised ahead (<see cref="RasteriseAhead"/>), to be placed into the atlas with
        /// <see cref="PlaceAhead"/> on the main thread.</summary>
        public sealed class GlyphBatch
        {
            internal readonly Font font;
            internal readonly int[] codepoints;
            internal IntPtr infos;
            internal GlyphBatch(Font f, int[] cps, IntPtr p) { font = f; codepoints = cps; infos = p; }
            /// <summary>How many characters the batch holds.</summary>
            public int Count => codepoints.Length;
        }

        /// <summary>
        /// Rasterises the characters of <paramref name="characters"/> (each once, controls left out) without
        /// touching the atlas, so that a worker thread can do the expensive part of making glyphs ahead; hand the
        /// result to <see cref="PlaceAhead"/> on the main thread. Characters already in the atlas by then are
        /// skipped there.
        /// </summary>
        public unsafe GlyphBatch RasteriseAhead(string characters)
        {
            var cps = new List<int>();
            var seen = new HashSet<int>();
            for (int i = 0; i < (characters?.Length ?? 0); i++)
            {
                int cp = characters[i];
                if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                    cp = char.ConvertToUtf32(characters[i], characters[++i]);
                if (cp >= 32 && seen.Add(cp)) cps.Add(cp);
            }
            var arr = cps.ToArray();
            return new GlyphBatch(this, arr, (IntPtr)Load(arr));
        }

        /// <summary>Places a batch made by <see cref="RasteriseAhead"/> into the atlas, in one go (main thread; once).</summary>
        public unsafe void PlaceAhead(GlyphBatch batch)
        {
            if (batch == null) return;
            if (!ReferenceEquals(batch.font, this)) throw new ArgumentException("the batch was rasterised for another font", nameof(batch));
            IntPtr p = batch.infos;
            batch.infos = IntPtr.Zero;   // freed by Place: a second placing adds nothing (every character is there)
            Place(batch.codepoints, (GlyphInfo*)p);
        }

        /// <summary>Every character that has a glyph in this font so far (rasterised or blank), in no set order.</summary>
        public string Characters()
        {
            var sb = new System.Text.StringBuilder(_glyphs.Count);
            foreach (int cp in _glyphs.Keys) sb.Append(char.ConvertFromUtf32(cp));
            return sb.ToString();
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
