/*
 * Exercises textures, render textures, glyph atlases, materials, meshes and sprites in memory,
 * with no window opened. Small source images with texels known by arithmetic go through an
 * encoder, a blit, a copy or an atlas, and come back as Color32 arrays indexed y * width + x,
 * bottom row first, which are compared with the expected values. The render-texture pool, the
 * active render texture and the log event are static, so the constructor's reset before each test
 * is what lets a test expect absolute pool counts.
 */
using System;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Render
{
    static class TextureRead
    {
        /// <summary>
        /// Reads through CopyBlock, which the base Texture offers, so a render texture can be
        /// compared with a Texture2D's GetPixels32 in the same row order.
        /// </summary>
        public static Color32[] GetPixels32Of(this Texture t)
        {
            var px = new Color32[t.width * t.height];
            t.CopyBlock(0, 0, t.width, t.height, px);
            return px;
        }
    }

    public class TextureTests
    {
        /// <summary>
        /// xUnit builds a new instance for each test, so this runs before each one; without the
        /// pool reset, textures lent by an earlier test would show up in PoolCounts.
        /// </summary>
        public TextureTests() { FrameLoop.Reset(); RenderTexture.ResetPool(); }

        /// <summary>
        /// Gives each texel its own colour, so a swapped row, column or channel shows in a
        /// comparison: in a 5 x 3 image texel (4, 2) is (160, 120, 7, 251). The byte casts wrap
        /// from x = 7 (280 becomes 24) and y = 5 (300 becomes 44), so keep the sizes small.
        /// </summary>
        static Texture2D Gradient(int w, int h)
        {
            var t = new Texture2D(w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 60), 7, (byte)(255 - x)));
            t.Apply();
            return t;
        }

        [Fact]
        public void Pixels_round_trip_through_png_exactly_with_the_bottom_row_first()
        {
            var t = Gradient(5, 3);
            byte[] png = t.EncodeToPNG();
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // Starts at 1 x 1, so the 5 x 3 size asserted below can come only from the loaded
            // file.
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(png));
            Assert.Equal(5, back.width); Assert.Equal(3, back.height);
            Assert.Equal(t.GetPixels32(), back.GetPixels32());
            // Image files keep the top row first: the decoder's first row is the texture's top row (y = 2).
            var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // Data[1] is the green byte of the decoder's first pixel: y * 60 with y = 2 gives 120,
            // where an unflipped file would give 0.
            Assert.Equal(120, decoded.Data[1]);
        }

        [Fact]
        public void Pixels_painted_in_place_read_back_and_count_as_a_change()
        {
            var t = Gradient(4, 2);
            int before = t.updateCount;
            // Writes straight into the texture's own storage, at index 7; the later read must see
            // it without Apply.
            t.GetPixelData()[1 * 4 + 3] = new Color32(1, 2, 3, 4);   // row 1, column 3
            Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixels32()[1 * 4 + 3]);
            // A write through GetPixelData is followed by MarkChanged to announce it, while
            // SetPixel below raises the count by itself.
            t.MarkChanged();
            Assert.True(t.updateCount > before);
            int painted = t.updateCount;
            t.SetPixel(0, 0, Color.red);
            Assert.True(t.updateCount > painted);
        }

        [Fact]
        public void Jpeg_round_trips_closely_and_bad_bytes_leave_the_texture_alone()
        {
            var t = new Texture2D(16, 16);
            // One flat colour leaves JPEG no edges to blur, so the loss at quality 95 stays within
            // the 0.05 allowed either side of 0.8 and 0.3.
            for (int i = 0; i < 256; i++) t.SetPixel(i % 16, i / 16, new Color(0.8f, 0.3f, 0.1f, 1));
            var back = new Texture2D(2, 2);
            Assert.True(back.LoadImage(t.EncodeToJPG(95)));
            var c = back.GetPixel(8, 8);
            Assert.InRange(c.r, 0.75f, 0.85f); Assert.InRange(c.g, 0.25f, 0.35f);
            // Bytes of no image format and null both answer false rather than throw, and the width
            // of 16 from the earlier JPEG must survive both.
            Assert.False(back.LoadImage(new byte[] { 1, 2, 3, 4 }));
            Assert.False(back.LoadImage(null));
            Assert.Equal(16, back.width);
            // One zero side is refused, but 0 x 0 is accepted as the empty texture: no pixels, and
            // sampling gives transparent black.
            Assert.Throws<ArgumentException>(() => new Texture2D(0, 4));
            var empty = new Texture2D(0, 0);                 // empty until an image is loaded into it
            Assert.Equal((0, 0, 0), (empty.width, empty.height, empty.GetPixels32().Length));
            Assert.Equal(new Color(0, 0, 0, 0), empty.GetPixelBilinear(0.5f, 0.5f));
            Assert.True(empty.LoadImage(t.EncodeToPNG()));
            Assert.Equal(16, empty.width);
            // The array does hold 17 x 1 colours, so what is refused is the block itself, one
            // texel wider than the 16-wide texture.
            Assert.Throws<ArgumentException>(() => t.SetPixels(0, 0, 17, 1, new Color[17]));
        }

        [Fact]
        public void Temporary_render_textures_are_reused_and_a_foreign_release_only_warns()
        {
            var a = RenderTexture.GetTemporary(64, 64);
            RenderTexture.ReleaseTemporary(a);
            var b = RenderTexture.GetTemporary(64, 64);
            Assert.Same(a, b);
            // b is still lent, so the pool has nothing of this size to hand out and must make a
            // second texture.
            var c = RenderTexture.GetTemporary(64, 64);
            Assert.NotSame(b, c);
            // The pair is lent, then free: two out and none waiting here, (1, 1) once b has gone
            // back.
            Assert.Equal((2, 0), RenderTexture.PoolCounts);
            string warning = null;
            Application.logMessageReceived += (text, _, type) => { if (type == LogType.Warning) warning = text; };
            RenderTexture.ReleaseTemporary(b);
            // The second release finds b no longer lent: it warns and leaves the counts at (1, 1).
            // Counting it twice would let the pool hand the same texture to two borrowers.
            RenderTexture.ReleaseTemporary(b);
            Assert.Contains("not a lent", warning);
            Assert.Equal((1, 1), RenderTexture.PoolCounts);
        }

        [Fact]
        public void Discarding_a_temporary_frees_it_only_when_it_is_free()
        {
            var lent = RenderTexture.GetTemporary(64, 64);
            var free = RenderTexture.GetTemporary(64, 64);
            RenderTexture.ReleaseTemporary(free);
            Assert.False(RenderTexture.DiscardTemporary(lent));        // lent out: untouched
            Assert.False(lent.IsDestroyed);
            Assert.True(RenderTexture.DiscardTemporary(free));
            Assert.True(free.IsDestroyed);
            Assert.Equal(0, free.GetPixelData().Length);
            // The discarded texture has left the pool altogether, so just the lent one is counted
            // and the next request cannot get the destroyed one back.
            Assert.Equal((1, 0), RenderTexture.PoolCounts);
            Assert.False(RenderTexture.DiscardTemporary(free));        // already gone
            Assert.NotSame(free, RenderTexture.GetTemporary(64, 64));
        }

        [Fact]
        public void Blits_copy_scale_and_run_the_material_program_also_onto_the_source_itself()
        {
            var src = Gradient(4, 4);
            var rt = RenderTexture.GetTemporary(4, 4);
            Graphics.Blit(src, rt);
            // ReadPixels takes its pixels from the active render texture, so this must be set
            // before the read.
            RenderTexture.active = rt;
            var read = new Texture2D(4, 4);
            read.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
            Assert.Equal(src.GetPixels32(), read.GetPixels32());

            // The null is the GLSL source: this shader has just the C# program, which runs per
            // pixel on the CPU.
            var invert = Shader.Create("Test/Invert", null, ctx => { var c = ctx.SampleMain(); return new Color(1 - c.r, 1 - c.g, 1 - c.b, c.a * ctx.material.GetFloat("_Alpha")); });
            var mat = new Material(invert);
            mat.SetFloat("_Alpha", 1);
            // Point filtering makes each sample one exact texel, so the inverted value can be
            // compared exactly.
            rt.filterMode = FilterMode.Point;
            Graphics.Blit(rt, rt, mat); // onto itself: reads the pixels as they were
            var px = rt._pixels;
            // Taken from src, since rt now holds the result. Texel (1, 2) is (40, 120, 7, 254), so
            // the inverse is (215, 135, 248, 254), alpha kept because _Alpha is 1.
            Color32 want = src.GetPixel(1, 2);
            Assert.Equal(new Color32((byte)(255 - want.r), (byte)(255 - want.g), (byte)(255 - want.b), want.a), px[2 * 4 + 1]);

            // A shader with GLSL only needs the GPU; without a window the copy is plain, with a warning.
            var warnings = new System.Collections.Generic.List<string>();
            Application.logMessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
            var glslOnly = new Material(Shader.Create("Test/GlslOnly", "#version 330\nvoid main() {}"));
            var copy = RenderTexture.GetTemporary(4, 4);
            Graphics.Blit(src, copy, glslOnly);
            Assert.Equal(src.GetPixels32(), copy.GetPixels32Of());
            Assert.Contains(warnings, w => w.Contains("Test/GlslOnly"));

            var big = new RenderTexture(8, 8, 0);
            // Enlarging a 2 x 2 image of one colour gives that colour under any filter, so the
            // check is that the blit reaches all 64 texels.
            Graphics.Blit(Texture2DOf(Color.red), big);
            Assert.All(big._pixels, p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        }

        [Fact]
        public void A_font_atlas_copies_and_blits_as_white_with_its_glyphs_coverage_in_alpha()
        {
            var font = Font.CreateDynamicFontFromFile(FontLibrary.FontPath);
            font.RequestCharactersInTexture("你好");
            var atlas = font.atlas;
            int w = atlas.width, h = atlas.height;
            var blitted = new RenderTexture(w, h, 0);
            Graphics.Blit(atlas, blitted);                              // same size: a straight copy
            var copied = new Texture2D(w, h);
            Graphics.CopyTexture(atlas, copied);
            // Half the size rules out a straight copy, so this blit goes through sampling.
            var scaled = new RenderTexture(w / 2, h / 2, 0);
            Graphics.Blit(atlas, scaled);                               // sampled
            var want = new Color32[w * h];
            for (int i = 0; i < want.Length; i++) want[i] = atlas.Texel(i % w, i / w);
            // Guards against an empty atlas, with which the comparisons below would prove little.
            Assert.Contains(want, c => c.a == 255);
            Assert.All(want, c => Assert.True(c.r == 255 && c.g == 255 && c.b == 255, $"atlas texel {c} is not white"));
            Assert.Equal(want, blitted._pixels);
            Assert.Equal(want, copied._pixels);
            Assert.Contains(scaled._pixels, c => c.a > 128);
            // Colour must stay white even where alpha is zero; averaging towards black would
            // darken the glyphs' edges.
            Assert.All(scaled._pixels, c => Assert.True(c.r == 255 && c.g == 255 && c.b == 255));
        }

        // Glyphs rasterised on a worker and placed on this thread end up as those made on demand: same metrics and
        // the same coverage at the same atlas places; one made on demand meanwhile keeps its place; a batch of
        // another font is refused.
        [Fact]
        public void Glyphs_made_ahead_on_a_worker_match_glyphs_made_on_demand()
        {
            var ahead = Font.CreateDynamicFontFromFile(FontLibrary.FontPath);
            var demand = Font.CreateDynamicFontFromFile(FontLibrary.FontPath);
            // Places one glyph before the batch is made, so the batch meets a character the atlas
            // already has.
            ahead.RequestCharactersInTexture("你");
            var batch = System.Threading.Tasks.Task.Run(() => ahead.RasteriseAhead("你好ā字 好")).Result;
            // The text has six characters with one repeated, which leaves five, including the one
            // already placed.
            Assert.Equal(5, batch.Count);                      // each character once; the blank too
            ahead.PlaceAhead(batch);
            ahead.PlaceAhead(batch);                           // again: nothing changes
            // Asks in the batch's order, because the atlas places are compared as well as the
            // metrics.
            demand.RequestCharactersInTexture("你好ā字 ");
            foreach (char ch in "你好ā字 ")
            {
                Assert.True(ahead.TryGetGlyph(ch, out var a), $"'{ch}' was not placed");
                Assert.True(demand.TryGetGlyph(ch, out var d));
                Assert.Equal((d.advance, d.offX, d.offY, d.w, d.h, d.ax, d.ay), (a.advance, a.offX, a.offY, a.w, a.h, a.ax, a.ay));
            }
            Assert.Equal(demand.atlas.Coverage.ToArray(), ahead.atlas.Coverage.ToArray());
            Assert.Contains('ā', ahead.Characters());
            // Both fonts come from the same file, yet the batch is refused: it belongs to the Font
            // object that made it.
            Assert.Throws<ArgumentException>(() => demand.PlaceAhead(ahead.RasteriseAhead("大")));
        }

        static Texture2D Texture2DOf(Color c) { var t = new Texture2D(2, 2); t.SetPixels(new[] { c, c, c, c }); return t; }

        [Fact]
        public void Materials_meshes_and_sprites_check_their_input()
        {
            var m = new Material(Shader.Default);
            m.SetColor("_Tint", Color.green); m.SetVector("_UV", new Vector4(0.5f, 0.25f, 0, 0)); m.SetFloat("_Size", 6);
            var copy = new Material(m);
            Assert.Equal(Color.green, copy.GetColor("_Tint"));
            Assert.Equal(0.25f, copy.GetVector("_UV").y);
            Assert.Equal(6f, copy.GetFloat("_Size"));
            Assert.False(copy.HasProperty("_Missing"));
            Assert.Null(Shader.Find("No/Such"));
            Assert.NotNull(Shader.Find("UI/Effect").fragmentSource);

            var mesh = new Mesh { vertices = new Vector3[3] };
            mesh.triangles = new[] { 0, 1, 2 };
            // Index 5 is past the three vertices; the setter drops the whole list without throwing
            // and keeps the previous triangles.
            mesh.triangles = new[] { 0, 1, 5 }; // refused: past the vertices
            Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);

            var tex = new Texture2D(64, 32);
            var s = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0));
            // The pivot goes in as a fraction of the rect and comes out in pixels: 0.5 * 32 = 16.
            Assert.Equal(new Vector2(16, 0), s.pivot);
            // 40 + 32 = 72 runs past the width of 64, while the height fits.
            Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(40, 0, 32, 32), Vector2.zero));
        }
    }
}
