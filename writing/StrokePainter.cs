// The ink of the writing feature: a square canvas (a pooled render texture) that the brush stamps into at
// points in the painter's local space, which is canvas texel space: (x, y) lands at texture coordinates
// (x / canvasSize, y / canvasSize), texel (0, 0) at the bottom-left. Gaps between consecutive points are
// filled with stamps every brushLerpSize texels. Stamping happens on the CPU over the stamp's footprint only,
// and within it over the texels that carry ink (StampBlend); the canvas keeps its pixels by tile, made where
// ink first falls (one coverage byte a texel while the ink there is of one colour); ink of a second colour
// over it makes it one RGBA array until it is cleared. It uploads the rectangle that changed when drawn.
// Clearing a pooled canvas gives its tiles (or its array) up (CanvasPool).
// The brush shader's contract is in BrushShader.
// Every Reset takes a fresh canvas; ClearRenderTex gives them all back and starts a fresh one, and
// destruction (of the painter or of its character) gives back that one too.
using System;
using System.Collections.Generic;
using Engine;
using Object = Engine.Object;

namespace CharacterDraw
{
    public class StrokePainter : GameBehaviour
    {
        public RawImage image;
        public Texture alpha0;
        internal Shader brushShader;
        internal Material brushMat;
        internal Texture brushTex;
        internal Color brushColor = Color.black;
        internal float brushSize = 6;
        internal float brushLerpSize;
        internal Vector2 lastPoint;
        internal int canvasSize = 128;
        internal RenderTexture renderTex;
        internal List<RenderTexture> renderTexList = new();

        // The stamp resampled to canvas texels for the current material settings (rebuilt when they change):
        // its RGBA texels (StampTexels), its rows' spans and its coverage.
        internal Color32[] _stamp;
        internal int _stampW, _stampH;
        int _stampKeyCanvas, _stampKeyTexVersion;
        float _stampKeySize;
        Color _stampKeyColor;
        Texture _stampKeyTex;

        /// <summary>Number of stamps made since the painter was created (diagnostics and tests).</summary>
        internal int stampCount;
        /// <summary>When set, every stamp's point is appended (tests read the stamp sequence).</summary>
        internal List<Vector2> stampLog;

        public void Init(Shader brushShader, Texture brushTex, Color brushColor, float brushSize = 6, int canvasSize = 1024)
        {
            this.brushShader = brushShader;
            this.brushTex = brushTex;
            this.brushColor = brushColor;
            this.brushSize = brushSize;
            this.canvasSize = canvasSize;
            Reset();
        }

        /// <summary>Starts a new, empty canvas (kept in the list until ClearRenderTex) and shows it.</summary>
        public void Reset()
        {
            if (!Object.IsAlive(image)) throw new InvalidOperationException("StrokePainter.Reset: no raw image is set to show the canvas");
            if (canvasSize <= 0 || canvasSize > 8192) throw new InvalidOperationException($"StrokePainter.Reset: canvas size {canvasSize} is out of range");
            lastPoint = Vector2.zero;
            CreateBrushMaterial();
            renderTex = CanvasPool.Take(canvasSize);
            renderTexList.Add(renderTex);
            image.texture = renderTex;
            image.enabled = true;
            ClearRender();
        }

        internal Material CreateBrushMaterial()
        {
            if (brushShader == null) return brushMat;
            if (!Object.IsAlive(brushTex)) throw new InvalidOperationException("StrokePainter: a brush shader is set but no brush texture");
            // The painter never uses the material it replaces again, so the rebuild happens in place: the
            // same state as a new material, without allocating one for every stroke.
            if (Object.IsAlive(brushMat)) brushMat.ResetTo(brushShader);
            else brushMat = new Material(brushShader);
            brushMat.SetTexture("_BrushTex", brushTex);
            brushMat.SetColor("_Color", brushColor);
            brushMat.SetFloat("_Size", brushSize);
            brushLerpSize = (brushTex.width + brushTex.height) * 0.5f / brushSize;
            return brushMat;
        }

        /// <summary>Stamps at <paramref name="point"/> and fills the gap from the previous point.</summary>
        public void Paint(Vector2 point)
        {
            PaintPoint(point);
            if (lastPoint != Vector2.zero)
            {
                float d = Vector2.Distance(point, lastPoint);
                // A spacing that is not a positive number would never step forward: the fill is skipped.
                if (brushLerpSize > 0 && !float.IsInfinity(brushLerpSize) && d > brushLerpSize)
                {
                    int n = (int)(d / brushLerpSize);
                    Vector2 dir = (point - lastPoint).normalized;
                    Vector2 from = lastPoint;
                    for (int i = 1; i <= n; i++) PaintPoint(from + dir * (i * brushLerpSize));
                }
            }
            lastPoint = point;
        }

        internal void PaintPoint(Vector2 point)
        {
            if (point.x < 0 || point.x > canvasSize || point.y < 0 || point.y > canvasSize) return;
            if (brushMat == null) throw new InvalidOperationException("StrokePainter: no brush material (set a brush shader and call Init or Reset)");
            if (renderTex == null || !CanvasPool.IsCurrent(renderTex, CanvasPool.Lease(renderTex)) || renderTex.IsDestroyed)
                throw new InvalidOperationException("StrokePainter: no live canvas (call Reset after ClearRenderTex)");
            brushMat.SetVector("_UV", new Vector4(point.x / canvasSize, point.y / canvasSize, 0, 0));
            stampCount++;
            stampLog?.Add(point);
            if (ReferenceEquals(brushMat.shader, BrushShader.Get())) StampFootprint(point);
            else Graphics.Blit(renderTex, renderTex, brushMat); // the engine reads a snapshot of the source first
        }

        /// <summary>Copies alpha0 over the whole current canvas.</summary>
        public void ClearRender()
        {
            if (renderTex == null) return;
            if (!Object.IsAlive(alpha0)) { CanvasPool.Fill(renderTex, default); return; }
            if (alpha0.width != renderTex.width || alpha0.height != renderTex.height)
            {
                var px = alpha0.GetPixelData();
                bool uniform = true;
                for (int i = 1; i < px.Length && uniform; i++) uniform = px[i].Equals(px[0]);
                if (uniform) { CanvasPool.Fill(renderTex, px[0]); return; }
            }
            Graphics.Blit(alpha0, renderTex);
        }

        public RenderTexture GetRenderTex() => renderTex;

        public void SetBrushColor(Color color)
        {
            brushColor = color;
            if (brushMat != null) brushMat.SetColor("_Color", color);
        }

        /// <summary>Gives every canvas back to the pool, then starts a fresh one when the painter can show it.</summary>
        public void ClearRenderTex()
        {
            GiveBackAll();
            if (Object.IsAlive(image)) Reset();
        }

        /// <summary>Gives every canvas back and shows none (the painter needs Reset before it paints again).</summary>
        internal void GiveBackAll()
        {
            foreach (var rt in renderTexList) CanvasPool.Give(rt);
            renderTexList.Clear();
            renderTex = null;
            if (Object.IsAlive(image)) { image.texture = null; image.enabled = false; }
        }

        protected override void OnDestroy()
        {
            GiveBackAll();
            CanvasPool.DropSparesWhenIdle();
        }

        // ---- the stamp -------------------------------------------------------------------------------

        void StampFootprint(Vector2 point)
        {
            EnsureStamp();
            if (!_hasStamp) return;
            int W = renderTex.width, H = renderTex.height;
            int x0 = (int)MathF.Round(point.x - _stampW * 0.5f), y0 = (int)MathF.Round(point.y - _stampH * 0.5f);
            int ia = Math.Max(0, -x0), ib = Math.Min(_stampW, W - x0);
            int ja = Math.Max(0, -y0), jb = Math.Min(_stampH, H - y0);
            if (ia >= ib || ja >= jb) return;
            // Ink of a second colour (or a stamp of several) over a canvas kept by tile makes it one array, before
            // any of this stamp is blended, for this stamp and every later one until the canvas is cleared:
            // mixed colours take the blend's general path, which the whole array takes in whole rows.
            if (renderTex.tiled && KeepsOneInk(x0, y0, ia, ib, ja, jb)) { StampTiles(x0, y0, ia, ib, ja, jb); return; }
            var dst = renderTex.GetPixelData();
            var stamp = StampTexels().AsSpan();
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            for (int j = ja; j < jb; j++)
            {
                var span = _rows[j];
                // Only the texels of this row that carry ink, clipped to the canvas (the blend copies opaque runs).
                int lo = Math.Max(ia, span.lo), hi = Math.Min(ib, span.hi);
                if (lo >= hi) continue;
                int row = (y0 + j) * W + x0, srow = j * _stampW;
                StampBlend.Row(stamp.Slice(srow + lo, hi - lo), dst.Slice(row + lo, hi - lo));
                if (lo < minX) minX = lo;
                if (hi > maxX) maxX = hi;
                if (j < minY) minY = j;
                maxY = j;
            }
            if (maxY >= minY) CanvasPool.Stamped(renderTex, x0 + minX, y0 + minY, maxX - minX, maxY - minY + 1);
        }

        // Whether the stamp's ink is of one colour and every tile it falls on holds none or only ink of that
        // colour (over the clearing colour), so that the canvas stays one ink after it.
        bool KeepsOneInk(int x0, int y0, int ia, int ib, int ja, int jb)
        {
            if (_stampCoverage == null) return false;
            var rt = renderTex;
            if (rt.TilesHoldOnlyInk(_stampInk)) return true;          // the canvas holds that ink alone
            const int T = RenderTexture.TileSize;
            int tx0 = (x0 + ia) / T, tx1 = (x0 + ib - 1) / T, ty0 = (y0 + ja) / T, ty1 = (y0 + jb - 1) / T;
            for (int ty = ty0; ty <= ty1; ty++)
            {
                int jLo = Math.Max(ja, ty * T - y0), jHi = Math.Min(jb, ty * T + T - y0);
                for (int tx = tx0; tx <= tx1; tx++)
                {
                    if (rt.TileTakesInk(tx, ty, _stampInk)) continue;
                    int c0 = tx * T - x0, iLo = Math.Max(ia, c0), iHi = Math.Min(ib, c0 + T);
                    for (int j = jLo; j < jHi; j++)
                        if (RowInks(j, iLo, iHi)) return false;   // ink falls on it
                }
            }
            return true;
        }

        // The stamp, of one colour (KeepsOneInk), over a canvas kept by tile: tile by tile of those its ink
        // falls on (a tile no ink reaches is not made). Where the tile can keep coverage (a clear background),
        // only the coverage changes, a whole tile row at a time (the padded stamp reads clear beside its ink);
        // otherwise the tile's RGBA texels take the blend. The opaque middle of the ink makes the tiles it
        // covers wholly one colour, kept without texels (opaque ink over anything is the ink), and leaves a
        // tile of its own opaque colour as it is.
        void StampTiles(int x0, int y0, int ia, int ib, int ja, int jb)
        {
            const int T = RenderTexture.TileSize;
            var rt = renderTex;
            int W = rt.width;
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            int tx0 = (x0 + ia) / T, tx1 = (x0 + ib - 1) / T, ty0 = (y0 + ja) / T, ty1 = (y0 + jb - 1) / T;
            int cw = _stampW + 2 * T;
            var solid = new Color32(_stampInk.r, _stampInk.g, _stampInk.b, 255);
            for (int ty = ty0; ty <= ty1; ty++)
            {
                int jLo = Math.Max(ja, ty * T - y0), jHi = Math.Min(jb, ty * T + T - y0);
                bool wholeRows = jLo == ty * T - y0 && jHi - jLo == T;
                for (int tx = tx0; tx <= tx1; tx++)
                {
                    int c0 = tx * T - x0;                       // the stamp column under the tile's first column
                    int iLo = Math.Max(ia, c0), iHi = Math.Min(ib, c0 + T);
                    int j = jLo;
                    while (j < jHi && !RowInks(j, iLo, iHi)) j++;
                    if (j == jHi) continue;                     // no ink falls on this tile
                    if (rt.IsTileFilled(tx, ty, solid)) continue;
                    if (wholeRows && tx * T + T <= W && Covers(jLo, jHi, c0))
                    {
                        rt.FillTile(tx, ty, solid);
                        minX = Math.Min(minX, c0); maxX = Math.Max(maxX, c0 + T);
                        minY = Math.Min(minY, jLo); maxY = Math.Max(maxY, jHi - 1);
                        continue;
                    }
                    var cov = rt.GetTileCoverage(tx, ty, _stampInk);
                    if (cov.IsEmpty && tx * T + T <= W)
                    {
                        // RGBA texels of a tile inside the canvas take the blend as one block of whole tile rows
                        // (whole vectors), from the first row with ink here to the last: rows between without
                        // ink are clear in the padded stamp and leave the tile alone
                        int jl = jHi - 1;
                        while (!RowInks(jl, iLo, iHi)) jl--;
                        StampBlend.Block(PaddedStampTexels().AsSpan(j * cw + T + c0), cw, rt.GetTileTexels(tx, ty, _stampInk).Slice((y0 + j - ty * T) * T), T, T, jl - j + 1);
                        minX = Math.Min(minX, iLo); maxX = Math.Max(maxX, iHi);
                        minY = Math.Min(minY, j); maxY = Math.Max(maxY, jl);
                        continue;
                    }
                    var texels = cov.IsEmpty ? rt.GetTileTexels(tx, ty, _stampInk) : default;
                    var stamp = cov.IsEmpty ? PaddedStampTexels() : null;
                    for (; j < jHi; j++)
                    {
                        var span = _rows[j];
                        int lo = Math.Max(iLo, span.lo), hi = Math.Min(iHi, span.hi);
                        if (lo >= hi) continue;
                        int trow = (y0 + j - ty * T) * T;
                        if (!cov.IsEmpty)
                            StampBlend.CoverageRow(_stampCoverage.AsSpan(j * cw + T + c0, T), cov.Slice(trow, T));
                        else
                            StampBlend.Row(stamp.AsSpan(j * cw + T + lo, hi - lo), texels.Slice(trow + lo - c0, hi - lo));
                        if (lo < minX) minX = lo;
                        if (hi > maxX) maxX = hi;
                        if (j < minY) minY = j;
                        if (j > maxY) maxY = j;
                    }
                }
            }
            if (maxY >= minY) CanvasPool.Stamped(rt, x0 + minX, y0 + minY, maxX - minX, maxY - minY + 1);
        }

        // Whether stamp row j has ink in columns [iLo, iHi).
        bool RowInks(int j, int iLo, int iHi) => Math.Max(iLo, _rows[j].lo) < Math.Min(iHi, _rows[j].hi);

        // Whether the stamp's opaque texels cover columns [c0, c0 + tile) of every row in [jLo, jHi).
        bool Covers(int jLo, int jHi, int c0)
        {
            int c1 = c0 + RenderTexture.TileSize;
            for (int j = jLo; j < jHi; j++)
                if (_rows[j].olo > c0 || _rows[j].ohi < c1) return false;
            return true;
        }

        // The stamp's coverage, each row padded with a tile's width of clear texels on both sides, when all its
        // ink is of one colour (_stampInk); null otherwise.
        byte[] _stampCoverage, _coverageStore;
        Color32 _stampInk;
        bool _hasStamp, _stampTexelsMade, _paddedTexelsMade;
        // The stamp's RGBA texels padded the same way, for tiles that take the blend: a tile row is then always
        // blended whole, 32 texels (whole vectors), the clear texels beside the ink leaving the tile's alone.
        Color32[] _paddedStamp;

        // Per stamp row: the texels with ink [lo, hi), and the opaque run among them [olo, ohi) (empty when the
        // row's opaque texels are not one run).
        struct RowSpan { public int lo, hi, olo, ohi; }
        RowSpan[] _rows = Array.Empty<RowSpan>();

        Color32 StampTexel(Texture tex, Color tint, int i, int j) => tex.Sample((i + 0.5f) / _stampW, (j + 0.5f) / _stampH) * tint;

        /// <summary>The stamp's RGBA texels (made when first needed: a one-colour stamp over a canvas kept by
        /// tile needs only its coverage).</summary>
        internal Color32[] StampTexels()
        {
            if (_stampTexelsMade) return _stamp;
            int w = _stampW, h = _stampH;
            // A new colour or size reuses the array when it is big enough (no allocation while writing).
            if (_stamp == null || _stamp.Length < w * h) _stamp = new Color32[w * h];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++) _stamp[j * w + i] = StampTexel(_stampKeyTex, _stampKeyColor, i, j);
            _stampTexelsMade = true;
            return _stamp;
        }

        Color32[] PaddedStampTexels()
        {
            if (_paddedTexelsMade) return _paddedStamp;
            const int T = RenderTexture.TileSize;
            int w = _stampW, h = _stampH, cw = w + 2 * T;
            if (_paddedStamp == null || _paddedStamp.Length < cw * h) _paddedStamp = new Color32[cw * h];
            else Array.Clear(_paddedStamp);
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++) _paddedStamp[j * cw + T + i] = StampTexel(_stampKeyTex, _stampKeyColor, i, j);
            _paddedTexelsMade = true;
            return _paddedStamp;
        }

        void EnsureStamp()
        {
            var tex = brushMat.GetTexture("_BrushTex");
            if (tex == null) { _hasStamp = false; return; }
            float size = brushMat.GetFloat("_Size");
            Color tint = brushMat.GetColor("_Color");
            if (_hasStamp && ReferenceEquals(_stampKeyTex, tex) && _stampKeyTexVersion == tex.updateCount && _stampKeySize == size
                && _stampKeyColor == tint && _stampKeyCanvas == canvasSize) return;
            int w = (int)MathF.Round(tex.width * size * canvasSize / BrushShader.DesignSize);
            int h = (int)MathF.Round(tex.height * size * canvasSize / BrushShader.DesignSize);
            _stampKeyTex = tex; _stampKeyTexVersion = tex.updateCount; _stampKeySize = size; _stampKeyColor = tint; _stampKeyCanvas = canvasSize;
            _stampTexelsMade = _paddedTexelsMade = false;
            _hasStamp = false;
            if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return;
            _hasStamp = true;
            _stampW = w; _stampH = h;
            const int T = RenderTexture.TileSize;
            int cw = w + 2 * T;
            // The arrays are reused when big enough (a new colour while writing allocates nothing).
            if (_rows.Length < h) _rows = new RowSpan[h];
            if (_coverageStore == null || _coverageStore.Length < cw * h) _coverageStore = new byte[cw * h];
            else Array.Clear(_coverageStore);
            bool oneColour = true, any = false;
            for (int j = 0; j < h; j++)
            {
                int lo = -1, hi = 0, olo = -1, ohi = 0;
                bool opaqueRun = true;
                for (int i = 0; i < w; i++)
                {
                    var c = StampTexel(tex, tint, i, j);
                    _coverageStore[j * cw + T + i] = c.a;
                    if (c.a == 0) continue;
                    if (lo < 0) lo = i;
                    hi = i + 1;
                    if (c.a == 255)
                    {
                        if (olo < 0) olo = i;
                        else if (ohi != i) opaqueRun = false;
                        ohi = i + 1;
                    }
                    if (!any) { _stampInk = c; any = true; }
                    else if (c.r != _stampInk.r || c.g != _stampInk.g || c.b != _stampInk.b) oneColour = false;
                }
                if (lo < 0) lo = hi = 0;
                if (olo < 0 || !opaqueRun) olo = ohi = 0;
                _rows[j] = new RowSpan { lo = lo, hi = hi, olo = olo, ohi = ohi };
            }
            _stampCoverage = oneColour ? _coverageStore : null;
        }
    }
}
