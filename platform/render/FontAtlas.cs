// The glyph atlas of a dynamic font: white everywhere, the glyphs' coverage in alpha, so the CPU copy keeps
// one coverage byte a pixel (a quarter of an RGBA copy) and reads, copies and uploads as RGBA rows expanded
// from it. Rows from the bottom, as every texture. Grown by its font (taller, the old rows kept).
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
