// The CPU pixels of a render texture kept by tile: one colour everywhere (the clearing colour) except the tiles
// of 32 x 32 texels that were written, each made on its first write. A tile is kept in one of two forms:
// coverage, one byte a texel for ink of one colour over a clear background (a texel reads as the ink colour
// with the coverage as its alpha, or as the clearing colour where the coverage is 0), or RGBA texels. A
// painter's canvas that is clear but for a stroke of one colour so costs about a byte a texel of its ink,
// where the whole RGBA array would cost 4 MB at 1024 x 1024; a tile of one colour throughout (the opaque
// middle of a stroke) keeps no texels at all. Tiles given up by a clear wait in a shared
// list for the next texture that needs one (bounded; ReleaseSpare lets them all go). Main thread only,
// like the textures that hold them.
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine
{
    internal sealed class TexelTiles
    {
        internal const int Size = 32, Shift = 5, Area = Size * Size;

        sealed class Tile
        {
            public byte[] coverage;     // the coverage form, or null
            public Color32[] texels;    // the RGBA form, or null
            public Color32 ink;         // the colour of the coverage form; with neither form, of every texel;
                                        // of the RGBA form, the one ink written over the clearing colour (oneInk)
            public bool oneInk;         // the RGBA texels hold nothing but the clearing colour and ink of `ink`'s colour
        }

        readonly int _width, _height, _cols, _rows;
        // Which tile holds tile position i (row-major from the bottom): _tiles[_index[i] - 1], 0 for none; made
        // with the first tile, two bytes a position.
        ushort[] _index;
        readonly List<Tile> _tiles = new();
        int _count;
        Color32 _fill;
        // What the tiles hold besides the clearing colour: nothing (0), ink of _soleInk's colour only (1), or
        // ink of several colours or texels written by anyone (2).
        int _inks;
        Color32 _soleInk;

        // Spare tile storage of every tiled texture; beyond these bounds a given-up tile is left to the collector.
        const int MaxSpareCoverage = 4096, MaxSpareTexels = 512;
        static readonly Stack<byte[]> s_spareCoverage = new();
        static readonly Stack<Color32[]> s_spareTexels = new();
        static readonly Stack<Tile> s_spareTiles = new();

        internal TexelTiles(int width, int height)
        {
            _width = width; _height = height;
            _cols = (width + Size - 1) >> Shift;
            _rows = (height + Size - 1) >> Shift;
        }

        /// <summary>Whether a texture of this size can be kept by tile (the tile index has two bytes a tile).</summary>
        internal static bool Fits(int width, int height) => (long)((width + Size - 1) >> Shift) * ((height + Size - 1) >> Shift) < ushort.MaxValue;

        internal int Columns => _cols;
        internal int Rows => _rows;
        internal Color32 Fill => _fill;
        internal int Count => _count;

        /// <summary>Whether every tile holds nothing but the clearing colour and ink of <paramref name="ink"/>'s
        /// colour (so each takes more of it: <see cref="TakesInk"/>).</summary>
        internal bool HoldsOnly(Color32 ink) => _inks == 0 || (_inks == 1 && SameColour(_soleInk, ink));

        static bool SameColour(Color32 a, Color32 b) => a.r == b.r && a.g == b.g && a.b == b.b;

        void Inked(Color32 ink)
        {
            if (_inks == 0) { _inks = 1; _soleInk = ink; }
            else if (_inks == 1 && !SameColour(_soleInk, ink)) _inks = 2;
        }

        /// <summary>Bytes of tile storage this texture holds (coverage tiles 1 KB, RGBA tiles 4 KB).</summary>
        internal long Bytes
        {
            get
            {
                long n = 0;
                foreach (var t in _tiles) n += t.coverage != null ? Area : t.texels != null ? Area * 4 : 0;
                return n;
            }
        }

        /// <summary>Every texel becomes <paramref name="fill"/>; the box [x0, x1) × [y0, y1) of the tiles given up
        /// (x1 ≤ x0 when there were none).</summary>
        internal void Clear(Color32 fill, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = y0 = int.MaxValue; x1 = y1 = int.MinValue;
            _fill = fill;
            _inks = 0;
            if (_count == 0) return;
            for (int i = 0; i < _index.Length; i++)
            {
                if (_index[i] == 0) continue;
                int tx = (i % _cols) << Shift, ty = (i / _cols) << Shift;
                x0 = Math.Min(x0, tx); y0 = Math.Min(y0, ty);
                x1 = Math.Max(x1, tx + Size); y1 = Math.Max(y1, ty + Size);
                _index[i] = 0;
            }
            foreach (var t in _tiles) Give(t);
            _tiles.Clear();
            _count = 0;
        }

        /// <summary>Gives every tile up (the texture goes, or its pixels are kept whole from now on).</summary>
        internal void ReleaseAll() => Clear(_fill, out _, out _, out _, out _);

        static void Give(Tile t)
        {
            if (t.coverage != null && s_spareCoverage.Count < MaxSpareCoverage) s_spareCoverage.Push(t.coverage);
            if (t.texels != null && s_spareTexels.Count < MaxSpareTexels) s_spareTexels.Push(t.texels);
            t.coverage = null; t.texels = null;
            if (s_spareTiles.Count < MaxSpareCoverage) s_spareTiles.Push(t);
        }

        /// <summary>Lets the spare tile storage go (nothing tiled is being painted any more).</summary>
        internal static void ReleaseSpare()
        {
            s_spareCoverage.Clear();
            s_spareTexels.Clear();
            s_spareTiles.Clear();
        }

        Tile At(int tx, int ty)
        {
            if ((uint)tx >= (uint)_cols || (uint)ty >= (uint)_rows) throw new ArgumentOutOfRangeException(nameof(tx), $"tile ({tx}, {ty}) lies outside the {_cols} x {_rows} tiles");
            return Find(ty * _cols + tx);
        }

        Tile Find(int i)
        {
            if (_index == null) return null;
            int k = _index[i];
            return k == 0 ? null : _tiles[k - 1];
        }

        Tile Make(int tx, int ty)
        {
            _index ??= new ushort[_cols * _rows];
            var t = s_spareTiles.Count > 0 ? s_spareTiles.Pop() : new Tile();
            t.oneInk = false;
            _tiles.Add(t);
            _index[ty * _cols + tx] = (ushort)_tiles.Count;
            _count++;
            return t;
        }

        /// <summary>Whether every texel of tile (tx, ty) is <paramref name="color"/> with no texels kept.</summary>
        internal bool IsFilled(int tx, int ty, Color32 color)
        {
            var t = At(tx, ty);
            return t != null && t.coverage == null && t.texels == null && t.ink.Equals(color);
        }

        /// <summary>Every texel of tile (tx, ty) becomes <paramref name="color"/>: the tile keeps no texels.</summary>
        internal void FillTile(int tx, int ty, Color32 color)
        {
            var t = At(tx, ty) ?? Make(tx, ty);
            if (t.coverage != null && s_spareCoverage.Count < MaxSpareCoverage) s_spareCoverage.Push(t.coverage);
            if (t.texels != null && s_spareTexels.Count < MaxSpareTexels) s_spareTexels.Push(t.texels);
            t.coverage = null; t.texels = null;
            t.ink = color;
            Inked(color);
        }

        /// <summary>The coverage bytes of tile (tx, ty) for ink of <paramref name="ink"/>'s colour (its alpha is
        /// not kept), made clear on first use; empty when the tile cannot take that ink in this form: it holds
        /// RGBA texels or ink of another colour, or the clearing colour is not fully clear.</summary>
        internal Span<byte> Coverage(int tx, int ty, Color32 ink)
        {
            var t = At(tx, ty);
            if (t == null)
            {
                if (_fill.a != 0) return default;
                t = Make(tx, ty);
                t.coverage = s_spareCoverage.Count > 0 ? s_spareCoverage.Pop() : new byte[Area];
                Array.Clear(t.coverage);
                t.ink = new Color32(ink.r, ink.g, ink.b, 255);
                Inked(ink);
                return t.coverage;
            }
            if (t.ink.r != ink.r || t.ink.g != ink.g || t.ink.b != ink.b) return default;
            if (t.coverage != null) return t.coverage;
            if (t.texels != null || t.ink.a != 255) return default;
            // a tile filled with the opaque ink: full coverage
            t.coverage = s_spareCoverage.Count > 0 ? s_spareCoverage.Pop() : new byte[Area];
            t.coverage.AsSpan().Fill(255);
            return t.coverage;
        }

        /// <summary>Whether a stamp of ink of <paramref name="ink"/>'s colour leaves tile (tx, ty) holding ink of
        /// one colour: the tile is not made yet, or holds coverage or one fill of that colour, or RGBA texels
        /// that were only ever taken for that ink (<see cref="Texels(int, int, Color32)"/>).</summary>
        internal bool TakesInk(int tx, int ty, Color32 ink)
        {
            var t = At(tx, ty);
            if (t == null) return true;
            if (!SameColour(t.ink, ink)) return false;
            return t.texels == null || t.oneInk;
        }

        /// <summary>The RGBA texels of tile (tx, ty), made on first use (filled with the clearing colour, or
        /// expanded from the tile's coverage). Anything may be written into them: the tile no longer counts as
        /// holding one ink.</summary>
        internal Span<Color32> Texels(int tx, int ty)
        {
            var px = Texels(tx, ty, default);
            At(tx, ty).oneInk = false;
            _inks = 2;
            return px;
        }

        /// <summary>The RGBA texels of tile (tx, ty) for ink of <paramref name="ink"/>'s colour, made on first use
        /// as <see cref="Texels(int, int)"/> does; the tile keeps counting as holding one ink while it held
        /// nothing else before.</summary>
        internal Span<Color32> Texels(int tx, int ty, Color32 ink)
        {
            var t = At(tx, ty);
            bool made = t == null;
            if (made) t = Make(tx, ty);
            bool same = made || SameColour(t.ink, ink);
            Inked(ink);
            if (t.texels != null)
            {
                t.oneInk &= same;
                return t.texels;
            }
            var px = s_spareTexels.Count > 0 ? s_spareTexels.Pop() : new Color32[Area];
            if (t.coverage != null)
            {
                Expand(t.coverage, t.ink, _fill, px);
                if (s_spareCoverage.Count < MaxSpareCoverage) s_spareCoverage.Push(t.coverage);
                t.coverage = null;
            }
            else px.AsSpan().Fill(made ? _fill : t.ink);
            t.texels = px;
            t.oneInk = same;
            t.ink = new Color32(ink.r, ink.g, ink.b, 255);
            return px;
        }

        static void Expand(ReadOnlySpan<byte> coverage, Color32 ink, Color32 fill, Span<Color32> into)
        {
            uint rgb = Unsafe.As<Color32, uint>(ref ink) & 0xFFFFFFu;
            uint clear = Unsafe.As<Color32, uint>(ref fill);
            var words = MemoryMarshal.Cast<Color32, uint>(into);
            if (BitConverter.IsLittleEndian)
                for (int i = 0; i < coverage.Length; i++) words[i] = coverage[i] == 0 ? clear : rgb | (uint)coverage[i] << 24;
            else
                for (int i = 0; i < coverage.Length; i++) into[i] = coverage[i] == 0 ? fill : new Color32(ink.r, ink.g, ink.b, coverage[i]);
        }

        internal Color32 Texel(int x, int y)
        {
            var t = Find((y >> Shift) * _cols + (x >> Shift));
            if (t == null) return _fill;
            int i = ((y & (Size - 1)) << Shift) | (x & (Size - 1));
            if (t.texels != null) return t.texels[i];
            if (t.coverage == null) return t.ink;
            byte c = t.coverage[i];
            return c == 0 ? _fill : new Color32(t.ink.r, t.ink.g, t.ink.b, c);
        }

        /// <summary>Copies the block (x, y, w, h), inside the texture, as RGBA rows from the bottom into <paramref name="into"/>.</summary>
        internal void CopyBlock(int x, int y, int w, int h, Span<Color32> into)
        {
            for (int j = 0; j < h; j++)
            {
                int yy = y + j, ty = yy >> Shift, row = (yy & (Size - 1)) << Shift;
                var dst = into.Slice(j * w, w);
                for (int i = 0; i < w;)
                {
                    int xx = x + i, tx = xx >> Shift, off = xx & (Size - 1);
                    int n = Math.Min(w - i, Size - off);
                    var t = Find(ty * _cols + tx);
                    var seg = dst.Slice(i, n);
                    if (t == null) seg.Fill(_fill);
                    else if (t.texels != null) t.texels.AsSpan(row + off, n).CopyTo(seg);
                    else if (t.coverage == null) seg.Fill(t.ink);
                    else Expand(t.coverage.AsSpan(row + off, n), t.ink, _fill, seg);
                    i += n;
                }
            }
        }
    }
}
