// The stamp blend against the byte formula it replaces (an independent per-texel oracle): every pair of stamp
// and canvas alpha with mixed and equal colours, rows long enough for the vector path and its tail, blocks of
// rows as a canvas kept by tile takes them; a whole stamp clipped at the canvas corner; the same strokes on a
// canvas kept by tile and on a whole one; and clearing a reused canvas.
using System;
using System.Linq;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    public class StampBlendTests
    {
        // Straight-alpha "over" in bytes, with integer divisions.
        static Color32 Over(Color32 s, Color32 d)
        {
            if (s.a == 0) return d;
            if (s.a == 255 || d.a == 0) return s;
            int sa = s.a, da = d.a * (255 - sa) / 255, oa = sa + da;
            return new Color32((byte)((s.r * sa + d.r * da) / oa), (byte)((s.g * sa + d.g * da) / oa), (byte)((s.b * sa + d.b * da) / oa), (byte)oa);
        }

        static Color32 Rgb(System.Random r, byte a) => new((byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), a);

        [Fact]
        public void Every_alpha_pair_blends_exactly_as_the_byte_formula()
        {
            var rnd = new System.Random(7);
            const int n = 256 * 256 + 5; // not a whole number of vectors: the tail runs too
            var s = new Color32[n]; var d = new Color32[n];
            for (int pass = 0; pass < 3; pass++)
            {
                for (int i = 0; i < n; i++)
                {
                    byte sa = (byte)(i & 255), da = (byte)((i >> 8) & 255);
                    s[i] = Rgb(rnd, sa);
                    // pass 0: unrelated colours; pass 1: the canvas holds the stamp's colour; pass 2: extremes
                    d[i] = pass == 1 ? new Color32(s[i].r, s[i].g, s[i].b, da) : pass == 2 ? new Color32(255, 0, (byte)(i % 2 * 255), da) : Rgb(rnd, da);
                    if (pass == 2) s[i] = new Color32(0, 255, (byte)(i % 3 == 0 ? 255 : 0), sa);
                }
                var want = new Color32[n];
                for (int i = 0; i < n; i++) want[i] = Over(s[i], d[i]);
                StampBlend.Row(s, d);
                for (int i = 0; i < n; i++)
                    if (!want[i].Equals(d[i])) Assert.Fail($"pass {pass}, texel {i}: {d[i]}, wanted {want[i]}");
            }
        }

        [Fact]
        public void Rows_of_every_short_length_blend_exactly_as_the_byte_formula()
        {
            // Short rows end in a partial vector (or have no whole one): each length from 1 to 40, several times,
            // with alphas drawn from the values that take different paths (clear, opaque, partial).
            var rnd = new System.Random(11);
            byte[] alphas = { 0, 1, 128, 254, 255 };
            for (int len = 1; len <= 40; len++)
                for (int round = 0; round < 20; round++)
                {
                    var s = new Color32[len]; var d = new Color32[len];
                    for (int i = 0; i < len; i++)
                    {
                        s[i] = Rgb(rnd, rnd.Next(3) == 0 ? alphas[rnd.Next(alphas.Length)] : (byte)rnd.Next(256));
                        d[i] = rnd.Next(4) == 0 ? new Color32(s[i].r, s[i].g, s[i].b, (byte)rnd.Next(256))
                            : Rgb(rnd, rnd.Next(3) == 0 ? alphas[rnd.Next(alphas.Length)] : (byte)rnd.Next(256));
                    }
                    var want = new Color32[len];
                    for (int i = 0; i < len; i++) want[i] = Over(s[i], d[i]);
                    StampBlend.Row(s, d);
                    for (int i = 0; i < len; i++)
                        if (!want[i].Equals(d[i])) Assert.Fail($"length {len}, round {round}, texel {i}: {d[i]}, wanted {want[i]}");
                }
        }

        [Theory]
        [InlineData(32, 5)]     // a tile's rows, whole vectors
        [InlineData(8, 1)]
        [InlineData(12, 3)]     // not whole vectors: row by row
        public void A_block_of_rows_blends_exactly_as_the_byte_formula_and_leaves_the_texels_beside_it(int width, int rows)
        {
            var rnd = new System.Random(width * 31 + rows);
            byte[] alphas = { 0, 0, 1, 128, 255, 255 };
            const int stampStride = 45, canvasStride = 37;
            for (int round = 0; round < 50; round++)
            {
                var s = new Color32[stampStride * rows]; var d = new Color32[canvasStride * rows];
                for (int i = 0; i < s.Length; i++) s[i] = Rgb(rnd, rnd.Next(2) == 0 ? alphas[rnd.Next(alphas.Length)] : (byte)rnd.Next(256));
                for (int i = 0; i < d.Length; i++)
                    d[i] = rnd.Next(4) == 0 ? new Color32(s[i % s.Length].r, s[i % s.Length].g, s[i % s.Length].b, (byte)rnd.Next(256))
                        : Rgb(rnd, rnd.Next(2) == 0 ? alphas[rnd.Next(alphas.Length)] : (byte)rnd.Next(256));
                var want = (Color32[])d.Clone();
                for (int r = 0; r < rows; r++)
                    for (int i = 0; i < width; i++) want[r * canvasStride + i] = Over(s[r * stampStride + i], d[r * canvasStride + i]);
                StampBlend.Block(s, stampStride, d, canvasStride, width, rows);
                for (int i = 0; i < d.Length; i++)
                    if (!want[i].Equals(d[i])) Assert.Fail($"round {round}, texel {i % canvasStride} of row {i / canvasStride}: {d[i]}, wanted {want[i]}");
            }
            Assert.Throws<ArgumentOutOfRangeException>(() => StampBlend.Block(new Color32[stampStride * rows], stampStride, new Color32[canvasStride * rows - 1], canvasStride, canvasStride, rows));
        }

        [Theory]
        [InlineData(500f, 500f)]   // inside
        [InlineData(3f, 1020f)]    // clipped at the top-left corner
        [InlineData(1024f, 0f)]    // clipped at the bottom-right corner
        public void A_stamp_over_ink_equals_the_formula_over_its_whole_footprint(float x, float y)
        {
            var w = new WritingFixture();
            var p = w.Painter;
            p.Init(BrushShader.Get(), BrushShader.MakeSoftBrush(32), new Color(0.2f, 0.6f, 1f, 0.9f), 4, 1024);
            float dx = x < 512 ? 1 : -1, dy = y < 512 ? 1 : -1;     // earlier ink lies towards the middle
            p.Paint(new Vector2(x + 20 * dx, y + 10 * dy));         // ink of the same colour
            p.SetBrushColor(new Color(1f, 0.3f, 0.1f, 1f));
            p.lastPoint = Vector2.zero;
            p.Paint(new Vector2(x + 40 * dx, y + 30 * dy));         // and of another
            var canvas = p.GetRenderTex();
            var before = WritingFixture.Pixels(canvas);
            p.lastPoint = Vector2.zero;
            p.Paint(new Vector2(x, y));

            var want = (Color32[])before.Clone();
            int sw = p._stampW, sh = p._stampH;
            var stamp = p.StampTexels();
            int x0 = (int)MathF.Round(x - sw * 0.5f), y0 = (int)MathF.Round(y - sh * 0.5f);
            for (int j = 0; j < sh; j++)
                for (int i = 0; i < sw; i++)
                {
                    int cx = x0 + i, cy = y0 + j;
                    if ((uint)cx >= 1024 || (uint)cy >= 1024) continue;
                    want[cy * 1024 + cx] = Over(stamp[j * sw + i], before[cy * 1024 + cx]);
                }
            var got = WritingFixture.Pixels(canvas);
            int differ = 0;
            for (int i = 0; i < want.Length; i++) if (!want[i].Equals(got[i])) differ++;
            Assert.Equal(0, differ);
        }

        /// <summary>What the second stroke stamps over the first's ink: nothing (one colour only), ink of
        /// another colour, or a brush whose texels are of two colours.</summary>
        public static TheoryData<bool, string> Backgrounds => new()
        {
            { true, null }, { true, "another colour" }, { true, "a two-colour brush" },
            { false, null }, { false, "another colour" },
        };

        /// <summary>The same strokes on a canvas kept by tile (coverage tiles for one colour over a clear
        /// background, RGBA tiles otherwise) and on one made a whole array give the same texels. Ink of a second
        /// colour over the first's turns the tiled canvas into one array at that stamp, not before (the second
        /// stroke starts away from the first), and a clear gives it back to tiles.</summary>
        [Theory]
        [MemberData(nameof(Backgrounds))]
        public void Stamps_on_a_canvas_kept_by_tile_equal_those_on_a_whole_canvas(bool clearBackground, string then)
        {
            var w = new WritingFixture();
            var p = w.Painter;
            var fill = default(Color32);
            if (!clearBackground)
            {
                var paper = new Texture2D(4, 4);
                fill = new Color32(250, 245, 230, 255);
                paper.SetPixels32(Enumerable.Repeat(fill, 16).ToArray());
                p.alpha0 = paper;
            }
            var brush = BrushShader.MakeSoftBrush(32);
            var twoColourBrush = new Texture2D(32, 32);
            twoColourBrush.SetPixels32(brush.GetPixels32().Select((c, i) => i % 32 < 16 ? c : new Color32(40, 200, 90, c.a)).ToArray());
            p.Init(BrushShader.Get(), brush, new Color(0.1f, 0.1f, 0.1f, 1f), 4.5f, 1024);
            Color32[] Strokes(bool whole)
            {
                p.Reset();
                var canvas = p.GetRenderTex();
                if (whole) canvas.GetPixelData();
                Assert.Equal(!whole, canvas.tiled);
                p.brushMat.SetTexture("_BrushTex", brush);
                p.SetBrushColor(new Color(0.1f, 0.1f, 0.1f, 1f));
                p.lastPoint = Vector2.zero;
                for (int x = 20; x <= 1000; x += 49) p.Paint(new Vector2(x, 300 + x / 3));   // across the tiles, to the edge
                p.Paint(new Vector2(1020, 1020));
                if (then != null)
                {
                    if (then == "another colour") p.SetBrushColor(new Color(0.9f, 0.2f, 0.1f, 0.7f));
                    else p.brushMat.SetTexture("_BrushTex", twoColourBrush);
                    p.lastPoint = Vector2.zero;
                    p.Paint(new Vector2(500, 100));                                            // away from the first
                    Assert.Equal(!whole && then == "another colour", canvas.tiled);
                    for (int y = 137; y <= 900; y += 37) p.Paint(new Vector2(500, y));         // crossing it
                }
                Assert.Equal(!whole && then == null, canvas.tiled);
                return WritingFixture.Pixels(canvas);
            }
            var wantWhole = Strokes(whole: true);
            var tiled = Strokes(whole: false);
            int differ = 0;
            for (int i = 0; i < tiled.Length; i++) if (!tiled[i].Equals(wantWhole[i])) differ++;
            Assert.Equal(0, differ);
            Assert.Contains(tiled, c => c.a == 255);
            var painted = p.GetRenderTex();
            if (clearBackground && then == null)
            {
                // the opaque middle of the stroke: tiles of one colour that keep no texels
                int filled = 0;
                for (int ty = 0; ty < painted.tileRows; ty++)
                    for (int tx = 0; tx < painted.tileColumns; tx++) if (painted.IsTileFilled(tx, ty, new Color32(26, 26, 26, 255))) filled++;
                Assert.InRange(filled, 1, 1024);
            }
            // one colour: the ink's tiles only, less than the 4 MB of a whole canvas (a quarter of it in coverage
            // tiles); two: the whole array
            if (then == null) Assert.InRange(painted.pixelBytes, 1, (clearBackground ? 1024 : 4096) * 1024 - 1);
            else Assert.Equal(4L * 1024 * 1024, painted.pixelBytes);

            // A clear gives the canvas back to tiles, and ink of one colour keeps it so.
            p.ClearRender();
            Assert.True(painted.tiled);
            Assert.Equal(0, painted.pixelBytes);
            Assert.All(WritingFixture.Pixels(painted), c => Assert.Equal(fill, c));
            p.brushMat.SetTexture("_BrushTex", brush);
            p.lastPoint = Vector2.zero;
            p.Paint(new Vector2(500, 500));
            Assert.True(painted.tiled);
            Assert.InRange(painted.pixelBytes, 1, 4096 * 1024 - 1);
        }

        [Fact]
        public void A_cleared_canvas_is_clear_everywhere_even_after_other_code_painted_it()
        {
            var w = new WritingFixture();
            var p = w.Painter;
            p.Init(BrushShader.Get(), BrushShader.MakeSoftBrush(32), Color.red, 4, 1024);
            for (int x = 100; x < 900; x += 30) p.Paint(new Vector2(x, 400));
            var first = p.GetRenderTex();
            p.ClearRender();                                        // gives the inked tiles up
            Assert.All(WritingFixture.Pixels(first), c => Assert.Equal(default, c));

            p.Paint(new Vector2(300, 300));
            first.GetPixelData()[1000 * 1024 + 5] = new Color32(0, 255, 0, 255); first.MarkChanged(); // a write not by the painter
            p.ClearRender();
            Assert.All(WritingFixture.Pixels(first), c => Assert.Equal(default, c));

            p.Paint(new Vector2(600, 600));
            Engine.Object.DestroyImmediate(first);                  // a canvas destroyed under the painter
            p.ClearRender();                                        // has nothing left to clear, and does not throw
        }
    }
}
