// The stroke painter: where stamps fall (the fill between points, the bounds, the origin as "no last
// point"), the spacing guard, canvases taken and given back, and the ink itself in the canvas texels.
using System;
using System.Collections.Generic;
using System.Linq;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    /// <summary>
    /// Drives a StrokePainter through Init, Paint, Reset and ClearRenderTex, then reads the outcome
    /// from its stamp log, brush material, canvas list and texels. xUnit builds the class anew for
    /// each test, so each one starts with a fresh fixture whose painter already holds one canvas.
    /// Tests that need a known spacing call Spacing10 first, which also starts an empty log; the
    /// others set up the fixture's painter themselves or add a bare one to a new object.
    /// </summary>
    public class StrokePainterTests
    {
        readonly WritingFixture _w = new();
        StrokePainter P => _w.Painter;

        /// <summary>A painter whose fill spacing is exactly 10 texels (a 20 × 20 stamp at size 2).</summary>
        StrokePainter Spacing10()
        {
            // Spacing is the stamp's side divided by the brush size, here 20 / 2 = 10. The assert
            // guards the positions in StampCases, which hold for that spacing only.
            P.Init(BrushShader.Get(), BrushShader.MakeSoftBrush(20), Color.red, 2, 1024);
            Assert.Equal(10f, P.brushLerpSize, 4);
            P.stampLog = new List<Vector2>();
            return P;
        }

        /// <summary>
        /// A new point is stamped before the gap behind it: from (20, 10) to (50, 10) the log gets
        /// 50, then 30, 40 and 50 again. A gap of exactly one spacing, 20 to 30, gets no fill. From
        /// 20 to -1 the point itself is dropped, but the steps at 10 and 0 are kept. In the last
        /// case each step has x just over 1024, so none is stamped.
        /// </summary>
        public static IEnumerable<object[]> StampCases() => new[]
        {
            // points painted in order, then the stamps expected
            new object[] { new[] { 50f, 50 }, new[] { 50f, 50 } },
            new object[] { new[] { 20f, 10, 50, 10 }, new[] { 20f, 10, 50, 10, 30, 10, 40, 10, 50, 10 } },
            new object[] { new[] { 20f, 10, 30, 10 }, new[] { 20f, 10, 30, 10 } },
            new object[] { new[] { 0f, 0, 100, 0 }, new[] { 0f, 0, 100, 0 } },                 // the origin is "no last point"
            new object[] { new[] { 20f, 10, -1, 10 }, new[] { 20f, 10, 10, 10, 0, 10 } },       // outside: only the fill inside
            new object[] { new[] { 1024f, 1024, 1024.5f, 10 }, new[] { 1024f, 1024 } },          // the bound is inside; past it is not
        };

        [Theory]
        [MemberData(nameof(StampCases))]
        public void Stamps_fall_on_the_point_and_every_spacing_between(float[] painted, float[] expected)
        {
            var p = Spacing10();
            for (int i = 0; i < painted.Length; i += 2) p.Paint(new Vector2(painted[i], painted[i + 1]));
            var want = Enumerable.Range(0, expected.Length / 2).Select(i => new Vector2(expected[2 * i], expected[2 * i + 1])).ToList();
            Assert.Equal(want.Count, p.stampLog.Count);
            // Compared in order, with a small tolerance because fill positions come from float
            // arithmetic.
            for (int i = 0; i < want.Count; i++) Assert.True(Vector2.Distance(want[i], p.stampLog[i]) < 1e-3f, $"stamp {i}: {p.stampLog[i]}, wanted {want[i]}");
            // The last point moves even when the painted point lay outside, as (-1, 10) does, and
            // must match exactly.
            Assert.Equal(new Vector2(painted[^2], painted[^1]), p.lastPoint);
        }

        [Fact]
        public void A_stamp_at_the_top_right_corner_is_centred_at_uv_one()
        {
            var p = Spacing10();
            p.Paint(new Vector2(1024, 1024));
            Assert.Equal(new Vector4(1, 1, 0, 0), p.brushMat.GetVector("_UV"));
        }

        /// <summary>
        /// The two points are about 1259 texels apart, so a usable spacing would add many stamps
        /// between them. Size -4, for example, gives 20 / -4 = -5, a step that never reaches the
        /// target. A count of 2 means just the painted points were stamped.
        /// </summary>
        [Theory]
        [InlineData(0f)]
        [InlineData(-4f)]
        [InlineData(float.NaN)]
        public void A_spacing_that_is_not_positive_skips_the_fill(float size)
        {
            P.Init(BrushShader.Get(), BrushShader.MakeSoftBrush(20), Color.red, size, 1024);
            P.stampLog = new List<Vector2>();
            P.Paint(new Vector2(10, 10));
            P.Paint(new Vector2(900, 900));
            Assert.Equal(2, P.stampLog.Count);
        }

        [Fact]
        public void Ink_lands_at_its_texel_with_y_up_and_matches_the_shader_program()
        {
            var p = Spacing10();
            p.Paint(new Vector2(256, 768));
            var canvas = WritingFixture.Pixels(p.GetRenderTex());
            // Texels are stored row by row, so the index is y * 1024 + x, with y counted upwards.
            Color32 at = canvas[768 * 1024 + 256];
            Assert.True(at.a > 200 && at.r > 200 && at.g < 30, at.ToString());
            // Row 256 is where the ink would land if the canvas were flipped vertically (1024 -
            // 768).
            Assert.Equal(0, canvas[256 * 1024 + 256].a);

            // The footprint stamp says what a full copy through the brush shader says (to half a texel).
            var reference = new RenderTexture(1024, 1024, 0);
            Graphics.Blit(BrushShader.MakeClear(), reference);
            // The material still carries the "_UV" set by the Paint call above, so this must run
            // after it to stamp the same place.
            Graphics.Blit(reference, reference, p.brushMat);
            int differ = 0;
            // A window of 56 × 56 texels centred on the stamp. Up to 39 of its 3136 texels may
            // differ in alpha by more than 40.
            for (int y = 740; y < 796; y++)
                for (int x = 228; x < 284; x++)
                    if (Math.Abs(canvas[y * 1024 + x].a - reference._pixels[y * 1024 + x].a) > 40) differ++;
            Assert.True(differ < 40, $"{differ} texels differ from the shader program");
        }

        [Fact]
        public void Each_reset_adds_a_canvas_and_clearing_gives_them_back_for_one_fresh_canvas()
        {
            // The pool's counts are static, so the test compares against this starting value,
            // which already includes the fixture's one canvas.
            var before = RenderTexture.PoolCounts.lent;
            P.Reset(); P.Reset();
            Assert.Equal(3, P.renderTexList.Count);
            Assert.Same(P.renderTexList[^1], P.GetRenderTex());
            Assert.Same(P.GetRenderTex(), P.image.texture);
            P.ClearRenderTex();
            Assert.Single(P.renderTexList);
            Assert.Equal(before, RenderTexture.PoolCounts.lent);
            Engine.Object.DestroyImmediate(P.gameObject);
            Assert.Equal(before - 1, RenderTexture.PoolCounts.lent); // destruction gives back the fresh one too
        }

        [Fact]
        public void A_colour_set_before_any_material_is_used_by_the_next_reset()
        {
            // A bare component has no brush material yet, so the colour has to be kept by the
            // painter until Reset sets up the material.
            var p = new GameObject("p").AddComponent<StrokePainter>();
            p.image = P.image;
            p.SetBrushColor(Color.blue);
            p.brushShader = BrushShader.Get(); p.brushTex = _w.BrushTex; p.canvasSize = 64;
            p.Reset();
            Assert.Equal(Color.blue, p.brushMat.GetColor("_Color"));
        }

        [Fact]
        public void A_reset_leaves_the_brush_material_as_a_new_one_would_be()
        {
            var p = Spacing10();
            p.Paint(new Vector2(100, 100));                     // sets "_UV"
            p.brushMat.SetFloat("_Extra", 1);
            p.brushMat.SetVector("_Offset", Vector4.one);
            var tex = BrushShader.MakeSoftBrush(16);
            p.brushTex = tex; p.brushColor = Color.blue; p.brushSize = 3;
            p.Reset();

            var m = p.brushMat;
            Assert.Same(BrushShader.Get(), m.shader);
            // Comparing the full key lists, not just the values, is what catches leftovers such as
            // the "_Extra" planted above.
            Assert.Equal(new[] { "_Size" }, m.Floats.Select(kv => kv.Key));
            Assert.Equal(3f, m.GetFloat("_Size"));
            Assert.Equal(new[] { "_Color" }, m.Colors.Select(kv => kv.Key));
            Assert.Equal(Color.blue, m.GetColor("_Color"));
            Assert.Equal(new[] { "_BrushTex" }, m.Textures.Select(kv => kv.Key));
            Assert.Same(tex, m.GetTexture("_BrushTex"));
            Assert.Empty(m.Vectors);                            // no "_UV" from the stroke before
            Assert.Equal(16f / 3, p.brushLerpSize, 4);

            p.brushShader = Shader.Default;
            p.Reset();
            Assert.Same(Shader.Default, p.brushMat.shader);
            Assert.Equal(Shader.Default.name, p.brushMat.name);
        }

        [Fact]
        public void Writing_a_character_allocates_nothing_once_the_canvases_are_pooled()
        {
            var p = P;
            p.Init(BrushShader.Get(), BrushShader.MakeSoftBrush(32), Color.red, 4, 1024);
            void Character()
            {
                p.ClearRenderTex();
                for (int s = 0; s < 4; s++)
                {
                    // ClearRenderTex already leaves one fresh canvas for the first stroke, so only
                    // the later three need a Reset. Each 40-texel move is filled at a spacing of
                    // 32 / 4 = 8, so the fill loop is measured too.
                    if (s > 0) p.Reset();
                    for (int x = 200; x <= 800; x += 40) p.Paint(new Vector2(x, 100 + s * 200));
                }
            }
            // Without this unmeasured run, creating the canvases would count as allocation. The
            // stamp log is not set here either, since a growing list would allocate.
            Character(); // fills the pool
            Assert.Equal(0, Vellumark.Testing.AllocationProbe.Least(Character));
        }

        /// <summary>
        /// The order matters: each step supplies one missing part, so the next failure can only
        /// come from the part still absent. The outside point shows that the bounds are checked
        /// before the material is needed.
        /// </summary>
        [Fact]
        public void Missing_material_image_or_stamp_fail_clearly()
        {
            var p = new GameObject("p").AddComponent<StrokePainter>();
            Assert.Throws<InvalidOperationException>(() => p.Reset());      // no image
            p.image = P.image;
            p.Reset();                                                      // no shader: no material
            p.Paint(new Vector2(-5, 5));                                    // outside: nothing to stamp, no error
            Assert.Throws<InvalidOperationException>(() => p.Paint(new Vector2(5, 5)));
            p.brushShader = BrushShader.Get();
            Assert.Throws<InvalidOperationException>(() => p.Reset());      // shader without a stamp image
        }
    }
}
