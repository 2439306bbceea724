// The glyph atlas of a dynamic font: white everywhere, the glyphs' coverage in alpha, so the CPU copy keeps
// one coverage byte a pixel (a quarter of an RGBA copy) and reads, copies and uploads as RGBA rows expanded
// from it. Rows from the bottom, as every texture. Grown by its font (taller, the old rows kept). Its mipmap
// levels over a changed block can be computed here (CopyMipBlock), so a few new glyphs refresh only their part
// of the chain instead of the GPU rebuilding all of it.
using System;
using System.Runtime.InteropServices;

namespace Engine
{
    internal sealed class FontAtlas : Texture
    {
        byte[] _coverage;

        public FontAtlas(int width, int height) : base(width, height, false)
        {
            _coverage = new byte[width * height];
        }

        /// <summary>The coverage bytes, row by row from the bottom; after writing into them mark the block changed.</summary>
        internal Span<byte> Coverage => _coverage;

        /// <summary>Makes the atlas <paramref name="height"/> tall, its rows kept and the new ones clear.</summary>
        internal void Grow(int height)
        {
            if (height <= this.height) return;
            var old = _coverage;
            SetSize(width, height);
            _coverage = new byte[width * height];
            Array.Copy(old, _coverage, old.Length);
        }

        // Glyphs are rasterised large and drawn small (a 64 px glyph at 6 px): without mipmaps a thin stroke such
        // as a tone mark's line can fall between the texels sampled and vanish at some positions.
        internal override bool Mipmapped => true;

        // Mipmap level k of a texture W x H has max(1, W >> k) x max(1, H >> k) texels; with both sides powers of two
        // (the atlas's are) each of its texels is the mean of one block of level 0, (W / Wk) x (H / Hk) texels. The
        // levels up to CachedLevel are averaged from the coverage directly (at most 16 x 16 bytes a texel); the
        // higher ones from a whole copy of level CachedLevel (a 256th of the coverage), kept up to date with it.
        const int CachedLevel = 4;
        byte[] _cached = Array.Empty<byte>();
        int _cachedW, _cachedH;

        static bool PowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;
        int LevelW(int k) => Math.Max(1, width >> k);
        int LevelH(int k) => Math.Max(1, height >> k);

        // The mean coverage of the level-0 block (x, y, bw, bh).
        byte Mean(int x, int y, int bw, int bh)
        {
            int sum = 0;
            for (int j = 0; j < bh; j++)
            {
                var row = _coverage.AsSpan((y + j) * width + x, bw);
                for (int i = 0; i < row.Length; i++) sum += row[i];
            }
            int n = bw * bh;
            return (byte)((sum + n / 2) / n);
        }

        // Brings the cached level up to date over the level-0 rows and columns (x0, y0)-(x1, y1) (all of it when its size changed).
        void RefreshCached(int x0, int y0, int x1, int y1)
        {
            int cw = LevelW(CachedLevel), ch = LevelH(CachedLevel), bw = width / cw, bh = height / ch;
            if (_cachedW != cw || _cachedH != ch || _cached.Length != cw * ch)
            {
                _cached = new byte[cw * ch];
                _cachedW = cw; _cachedH = ch;
                x0 = 0; y0 = 0; x1 = width; y1 = height;
            }
            for (int j = y0 / bh; j < Math.Min(ch, (y1 + bh - 1) / bh); j++)
                for (int i = x0 / bw; i < Math.Min(cw, (x1 + bw - 1) / bw); i++)
                    _cached[j * cw + i] = Mean(i * bw, j * bh, bw, bh);
        }

        internal override bool CopyMipBlock(int level, int x, int y, int w, int h, Span<Color32> into)
        {
            if (level < 1 || !PowerOfTwo(width) || !PowerOfTwo(height) || _coverage.Length == 0) return false;
            int lw = LevelW(level), lh = LevelH(level);
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > lw || y + h > lh) return false;
            bool fromCached = level > CachedLevel;
            if (fromCached && (_cachedW != LevelW(CachedLevel) || _cachedH != LevelH(CachedLevel))) RefreshCached(0, 0, width, height);
            int srcW = fromCached ? _cachedW : width;
            int bw = (fromCached ? _cachedW : width) / lw, bh = (fromCached ? _cachedH : height) / lh;
            var words = MemoryMarshal.Cast<Color32, uint>(into);
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    int a;
                    if (!fromCached) a = Mean((x + i) * bw, (y + j) * bh, bw, bh);
                    else
                    {
                        int sum = 0;
                        for (int bj = 0; bj < bh; bj++)
                            for (int bi = 0; bi < bw; bi++) sum += _cached[((y + j) * bh + bj) * srcW + (x + i) * bw + bi];
                        a = (sum + bw * bh / 2) / (bw * bh);
                    }
                    uint texel = 0x00FFFFFFu | (uint)a << 24;
                    if (!BitConverter.IsLittleEndian) texel = 0xFFFFFF00u | (uint)a;
                    words[j * w + i] = texel;
                }
            return true;
        }

        internal override bool PrepareMips(int x, int y, int w, int h)
        {
            if (!PowerOfTwo(width) || !PowerOfTwo(height) || _coverage.Length == 0) return false;
            RefreshCached(x, y, x + w, y + h);
            return true;
        }

        internal override bool HasPixels => _coverage.Length != 0 && !IsDestroyed;

        internal override Color32 Texel(int x, int y) => _coverage.Length == 0 ? default : new Color32(255, 255, 255, _coverage[TexelIndex(x, y)]);

        internal override void CopyBlock(int x, int y, int w, int h, Span<Color32> into)
        {
            if (!BitConverter.IsLittleEndian)
            {
                for (int j = 0; j < h; j++)
                    for (int i = 0; i < w; i++) into[j * w + i] = new Color32(255, 255, 255, _coverage[(y + j) * width + x + i]);
                return;
            }
            // a texel is the bytes r, g, b, a: white with the coverage in a, read as one little-endian word
            var words = MemoryMarshal.Cast<Color32, uint>(into);
            for (int j = 0; j < h; j++)
            {
                var row = _coverage.AsSpan((y + j) * width + x, w);
                var dst = words.Slice(j * w, w);
                for (int i = 0; i < row.Length; i++) dst[i] = 0x00FFFFFFu | (uint)row[i] << 24;
            }
        }
    }
}
