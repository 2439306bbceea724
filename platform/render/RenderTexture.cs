// A texture that copies and materials draw into. Like Texture2D it keeps its pixels on the CPU (the GPU copy
// follows for drawing), so what a blit wrote can be read back exactly. Temporary ones come from a pool keyed by
// size and format: GetTemporary hands out a free one or makes one, ReleaseTemporary gives it back (its
// contents are kept, not cleared). `active` is the target that Texture2D.ReadPixels reads.
// A new render texture keeps its pixels by tile (TexelTiles): clear, with no pixel stored, until a painter
// writes tiles of it (GetTileCoverage, GetTileTexels); Clear makes it one colour again and gives the tiles
// up. Whatever takes the whole pixel array (GetPixelData, a blit into it) makes it one RGBA array from then
// on, until the next Clear. Reading, copying and uploading work the same in both forms.
using System.Collections.Generic;

namespace Engine
{
    public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, R8 = 16 }
    public enum RenderTextureReadWrite { Default = 0, Linear = 1, sRGB = 2 }

    public sealed class RenderTexture : Texture
    {
        static readonly List<RenderTexture> s_free = new();
        static readonly HashSet<RenderTexture> s_lent = new();

        public int depth { get; set; }
        public RenderTextureFormat format { get; }
        internal bool _temporary;

        public static RenderTexture active { get; set; }

        public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

        public RenderTexture(int width, int height, int depth, RenderTextureFormat format) : base(width, height, false)
        {
            this.depth = depth;
            this.format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
            if (width > 0 && TexelTiles.Fits(width, height)) _tiles = new TexelTiles(width, height);
            else _pixels = new Color32[width * height];
        }

        // ---- pixels by tile -------------------------------------------------------------------------------

        TexelTiles _tiles;   // null once the pixels are one RGBA array

        /// <summary>Side of a tile in texels.</summary>
        public const int TileSize = TexelTiles.Size;

        /// <summary>Whether the pixels are kept by tile (true from creation and after Clear, until something takes
        /// the whole array).</summary>
        public bool tiled => _tiles != null && !IsDestroyed;

        /// <summary>Bytes of CPU memory the pixels take: the tiles written, or the whole RGBA array.</summary>
        public long pixelBytes => _tiles != null ? _tiles.Bytes : (long)_pixels.Length * 4;

        /// <summary>Tiles across and up (0 x 0 once the pixels are one array).</summary>
        public int tileColumns => _tiles?.Columns ?? 0;
        public int tileRows => _tiles?.Rows ?? 0;

        /// <summary>Every texel becomes <paramref name="color"/>, and the pixels are kept by tile again: the
        /// tiles and the whole array are given up. Marks for upload only what changed when the colour stays.</summary>
        public void Clear(Color32 color)
        {
            if (IsDestroyed) return;
            _clearedTo = color;
            if (_tiles == null && TexelTiles.Fits(width, height))
            {
                _pixels = System.Array.Empty<Color32>();
                _tiles = new TexelTiles(width, height);
                _tiles.Clear(color, out _, out _, out _, out _);
                MarkChanged();
                return;
            }
            if (_tiles == null) { System.Array.Fill(_pixels, color); MarkChanged(); return; }   // too big to tile
            bool same = _tiles.Fill.Equals(color);
            _tiles.Clear(color, out int x0, out int y0, out int x1, out int y1);
            if (!same) MarkChanged();
            else if (x1 > x0) MarkChanged(x0, y0, x1 - x0, y1 - y0);
        }

        /// <summary>As <see cref="Clear"/> with the colour the texture was last cleared to (clear if never), when it
        /// holds pixels it can let go of: its tiles, given up for the next tiles written anywhere, or the whole
        /// array it was made into, the texture being kept by tile again.</summary>
        public void GiveUpPixels()
        {
            if (IsDestroyed) return;
            if (_tiles != null) { if (_tiles.Count > 0) Clear(_tiles.Fill); }
            else if (TexelTiles.Fits(width, height)) Clear(_clearedTo);
        }

        Color32 _clearedTo;   // the colour of the last Clear, kept while the pixels are one array

        /// <summary>
        /// The coverage bytes of tile (<paramref name="tileX"/>, <paramref name="tileY"/>), TileSize × TileSize row by
        /// row from the bottom, for ink of <paramref name="ink"/>'s colour: a texel reads as that colour with its
        /// coverage as alpha, or as the clearing colour where the coverage is 0. Made clear on first use. Empty
        /// when the tile cannot hold that ink so (it holds other colours, the clearing colour is not fully clear,
        /// or the pixels are one array): use GetTileTexels then. Mark what was written with MarkChanged.
        /// </summary>
        public System.Span<byte> GetTileCoverage(int tileX, int tileY, Color32 ink) => tiled ? _tiles.Coverage(tileX, tileY, ink) : default;

        /// <summary>Whether every texel of tile (<paramref name="tileX"/>, <paramref name="tileY"/>) is
        /// <paramref name="color"/> and the tile keeps no texels (after FillTile).</summary>
        public bool IsTileFilled(int tileX, int tileY, Color32 color) => tiled && _tiles.IsFilled(tileX, tileY, color);

        /// <summary>Every texel of tile (<paramref name="tileX"/>, <paramref name="tileY"/>) becomes
        /// <paramref name="color"/>, kept as that one colour (no texels). Mark the change with MarkChanged.</summary>
        public void FillTile(int tileX, int tileY, Color32 color) { if (tiled) _tiles.FillTile(tileX, tileY, color); }

        /// <summary>The RGBA texels of tile (<paramref name="tileX"/>, <paramref name="tileY"/>), TileSize × TileSize
        /// row by row from the bottom, made on first use from what the tile reads as; empty once the pixels are
        /// one array. Mark what was written with MarkChanged.</summary>
        public System.Span<Color32> GetTileTexels(int tileX, int tileY) => tiled ? _tiles.Texels(tileX, tileY) : default;

        /// <summary>The RGBA texels of tile (<paramref name="tileX"/>, <paramref name="tileY"/>) as GetTileTexels
        /// gives them, for writing ink of <paramref name="ink"/>'s colour only: the tile goes on counting as
        /// holding one ink (TileTakesInk) while it held ink of that colour only.</summary>
        public System.Span<Color32> GetTileTexels(int tileX, int tileY, Color32 ink) => tiled ? _tiles.Texels(tileX, tileY, ink) : default;

        /// <summary>Whether tile (<paramref name="tileX"/>, <paramref name="tileY"/>) holds nothing but the clearing
        /// colour and ink of <paramref name="ink"/>'s colour (or is not made yet), so that more of that ink keeps it
        /// one ink: false for ink of another colour, and for texels taken without naming their ink. False once the
        /// pixels are one array.</summary>
        public bool TileTakesInk(int tileX, int tileY, Color32 ink) => tiled && _tiles.TakesInk(tileX, tileY, ink);

        /// <summary>Whether every tile holds nothing but the clearing colour and ink of <paramref name="ink"/>'s colour
        /// (TileTakesInk for each, in one step). False once the pixels are one array.</summary>
        public bool TilesHoldOnlyInk(Color32 ink) => tiled && _tiles.HoldsOnly(ink);

        /// <summary>Lets go of the tile storage that cleared render textures gave up (kept for the next tiles
        /// written): call when no painting is going on.</summary>
        public static void ReleaseSpareTiles() => TexelTiles.ReleaseSpare();

        private protected override void MakeWhole()
        {
            if (_tiles == null || IsDestroyed) return;
            var px = new Color32[width * height];
            _tiles.CopyBlock(0, 0, width, height, px);
            _tiles.ReleaseAll();
            _tiles = null;
            _pixels = px;
        }

        internal override bool HasPixels => _tiles != null ? !IsDestroyed : base.HasPixels;

        internal override Color32 Texel(int x, int y)
        {
            if (_tiles == null) return base.Texel(x, y);
            if (IsDestroyed) return default;
            InRange(ref x, ref y);
            return _tiles.Texel(x, y);
        }

        internal override void CopyBlock(int x, int y, int w, int h, System.Span<Color32> into)
        {
            if (_tiles == null) base.CopyBlock(x, y, w, h, into);
            else if (IsDestroyed) into.Slice(0, w * h).Clear();
            else _tiles.CopyBlock(x, y, w, h, into);
        }

        private protected override void Destroyed()
        {
            _tiles?.ReleaseAll();
            _tiles = null;
        }

        public bool Create() => true;
        public bool IsCreated() => !IsDestroyed;
        public void Release() { }
        public void DiscardContents() { }

        public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
            RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
        {
            var f = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
            for (int i = 0; i < s_free.Count; i++)
            {
                var rt = s_free[i];
                if (rt.IsDestroyed) { s_free.RemoveAt(i--); continue; }
                if (rt.width == width && rt.height == height && rt.format == f)
                {
                    s_free.RemoveAt(i);
                    s_lent.Add(rt);
                    rt.depth = depthBuffer;
                    return rt;
                }
            }
            var made = new RenderTexture(width, height, depthBuffer, f) { _temporary = true, name = $"TempBuffer {width}x{height}" };
            s_lent.Add(made);
            return made;
        }

        /// <summary>Gives a temporary texture back. Giving back one that is not lent out is ignored with a warning.</summary>
        public static void ReleaseTemporary(RenderTexture temp)
        {
            if (temp == null) return;
            if (!s_lent.Remove(temp))
            {
                Debug.LogWarning($"ReleaseTemporary: '{temp.name}' is not a lent temporary render texture");
                return;
            }
            if (active == temp) active = null;
            s_free.Add(temp);
        }

        /// <summary>
        /// Takes a free temporary texture out of the pool for good and destroys it (its pixels and its GPU copy
        /// are freed). False, and nothing done, when it is lent out or not in the pool.
        /// </summary>
        public static bool DiscardTemporary(RenderTexture temp)
        {
            if (temp == null || !s_free.Remove(temp)) return false;
            DestroyImmediate(temp);
            return true;
        }

        /// <summary>Counts for tests and diagnostics: (lent out, free in the pool).</summary>
        internal static (int lent, int free) PoolCounts => (s_lent.Count, s_free.Count);

        internal static void ResetPool() { s_free.Clear(); s_lent.Clear(); active = null; }
    }
}
