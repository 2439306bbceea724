// What reaches the GPU (a real window under xvfb-run): a texture changed in a block sends only that block and
// its GPU copy then equals its CPU pixels, read back from the GPU; a font atlas (coverage bytes on the CPU)
// sends the box of the glyphs just added, all of itself when it grows, and is white with the coverage there,
// its mipmap levels the box averages of that coverage;
// a texture made no longer readable lets go of its CPU pixels once uploaded and keeps drawing from the GPU; the canvas's vertex buffer is written once
// and kept over clean frames, and a change made between frames is what the next frame shows.
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using Engine;
using Vellumark.Platform.Tests.UI;
using Xunit;
using Rlgl = Raylib_cs.Rlgl;

namespace Vellumark.Platform.Tests.Render
{
    public class GpuUploadTests
    {
        /// <summary>The texels of GPU texture <paramref name="id"/>, read back from the driver.</summary>
        internal static unsafe Color32[] ReadGpu(uint id, int w, int h)
        {
            var px = (Color32*)Rlgl.ReadTexturePixels(id, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            try { return new ReadOnlySpan<Color32>(px, w * h).ToArray(); }
            finally { Raylib_cs.Raylib.MemFree(px); }
        }

        [Fact]
        public void A_block_change_uploads_only_the_block_and_the_gpu_copy_matches_the_pixels()
        {
            const int W = 64, H = 32;
            var t = new Texture2D(W, H) { filterMode = FilterMode.Point };
            for (int i = 0; i < W * H; i++) t._pixels[i] = new Color32((byte)i, (byte)(i >> 8), 9, 255);
            t.Apply();
            var sent = new List<long>();
            Color32[] afterBlock = null, afterWhole = null;
            WindowDriver.Run(new WindowOptions { MaxFrames = 2, AfterFrame = f =>
            {
                if (f != 1) return;
                RenderBackend.TextureId(t);
                long start = RenderBackend.TextureBytesUploaded;
                // Two blocks changed between draws: their bounding box goes up, nothing else.
                for (int y = 3; y < 7; y++) for (int x = 10; x < 15; x++) t._pixels[y * W + x] = new Color32(255, 0, 0, 255);
                t.MarkChanged(10, 3, 5, 4);
                t._pixels[20 * W + 40] = new Color32(0, 0, 255, 128);
                t.MarkChanged(40, 20, 1, 1);
                uint id = RenderBackend.TextureId(t);
                sent.Add(RenderBackend.TextureBytesUploaded - start);
                afterBlock = ReadGpu(id, W, H);
                RenderBackend.TextureId(t);                         // unchanged: nothing to send
                sent.Add(RenderBackend.TextureBytesUploaded - start);
                t.SetPixel(0, 0, Color.green);                      // a whole-texture change
                id = RenderBackend.TextureId(t);
                sent.Add(RenderBackend.TextureBytesUploaded - start);
                afterWhole = ReadGpu(id, W, H);
            } });
            Assert.Equal(new long[] { 31 * 18 * 4, 31 * 18 * 4, 31 * 18 * 4 + W * H * 4 }, sent);
            var cpu = t._pixels;
            Assert.NotNull(afterBlock);
            for (int i = 0; i < W * H; i++)
            {
                if (i == 0) continue;                               // set after the first read
                Assert.True(cpu[i].Equals(afterBlock[i]), $"texel ({i % W}, {i / W}) is {afterBlock[i]} on the GPU, {cpu[i]} on the CPU");
            }
            Assert.Equal(cpu, afterWhole);
        }

        [Fact]
        public void A_texture_made_no_longer_readable_drops_its_pixels_once_uploaded_and_draws_from_the_gpu()
        {
            const int W = 8, H = 4;
            var t = new Texture2D(W, H) { filterMode = FilterMode.Point };
            t.SetPixel(3, 2, Color.red);
            t.Apply(false, makeNoLongerReadable: true);
            t.SetPixel(5, 1, Color.blue);                                    // still readable until it is uploaded
            var want = t.GetPixels32();
            Assert.True(t.isReadable);
            Color32[] gpu = null;
            long again = -1;
            uint first = 0, second = 0;
            WindowDriver.Run(new WindowOptions { MaxFrames = 2, AfterFrame = f =>
            {
                if (f != 1) return;
                first = RenderBackend.TextureId(t);
                long start = RenderBackend.TextureBytesUploaded;
                second = RenderBackend.TextureId(t);
                again = RenderBackend.TextureBytesUploaded - start;
                gpu = ReadGpu(first, W, H);
            } });
            Assert.Equal(want, gpu);
            Assert.Equal(first, second);
            Assert.Equal(0, again);
            Assert.False(t.isReadable);
            Assert.Empty(t._pixels);
            foreach (Action use in new Action[] { () => t.GetPixel(0, 0), () => t.GetPixels32(), () => t.SetPixel(0, 0, Color.red), () => t.EncodeToPNG(), () => t.Apply() })
                Assert.Throws<InvalidOperationException>(use);
            uint inLaterWindow = 0, clear = 1;
            WindowDriver.Run(new WindowOptions { MaxFrames = 1, AfterFrame = f => { inLaterWindow = RenderBackend.TextureId(t); clear = RenderBackend.TextureId(Texture2D.Clear); } });
            Assert.Equal(clear, inLaterWindow);                              // its pixels went with the first window
            Assert.True(t.LoadImage(ImageCodec.EncodePng(want, W, H)));       // new pixels make it readable again
            Assert.True(t.isReadable);
            Assert.Equal(want, t.GetPixels32());
        }

        // The three thousand most common characters start with these; more than the first atlas height holds.
        const string Common = "的一是在不了有和人这中大为上个国我以要他时来用们生到作地于出就分对成会可主发年动同工也能下过子说产种面" +
            "而方后多定行学法所民得经十三之进着等部度家电力里如水化高自二理起小物现实加量都两体制机当使点从业本去把性好应开它合还因由其些然" +
            "前外天政四日那社义事平形相全表间样与关各重新线内数正心反你明看原又么利比或但气第向道命此变条只没结解问意建月公无系军很情者最立" +
            "代想已通并提直题党程展五果料象员革位入常文总次品式活设及管特件长求老头基资边流路级少图山统接知较将组见计别她手角期根论运农指几";

        [Fact]
        public void A_font_atlas_sends_the_new_glyphs_and_its_gpu_copy_is_white_with_their_coverage()
        {
            var font = Font.CreateDynamicFontFromFile(FontLibrary.FontPath);   // a fresh atlas of its own
            var atlas = font.atlas;
            font.RequestCharactersInTexture(Common.Substring(0, 10));
            long whole = 0, glyphs = 0, grown = 0;
            int heightBefore = 0;
            Color32[] afterGlyphs = null, afterGrowth = null;
            string expectedAfterGlyphs = null, levelsAfterWhole = null, levelsAfterGlyphs = null, levelsAfterGrowth = null;
            WindowDriver.Run(new WindowOptions { MaxFrames = 2, AfterFrame = f =>
            {
                if (f != 1) return;
                long start = RenderBackend.TextureBytesUploaded;
                levelsAfterWhole = LevelMismatch(atlas, RenderBackend.TextureId(atlas));
                whole = RenderBackend.TextureBytesUploaded - start;
                heightBefore = atlas.height;
                // two shelves' worth: a box taller than one band of the upload's staging
                font.RequestCharactersInTexture(Common.Substring(10, 40));
                start = RenderBackend.TextureBytesUploaded;
                uint id = RenderBackend.TextureId(atlas);
                glyphs = RenderBackend.TextureBytesUploaded - start;
                afterGlyphs = ReadGpu(id, atlas.width, atlas.height);
                expectedAfterGlyphs = Mismatch(atlas, afterGlyphs);
                levelsAfterGlyphs = LevelMismatch(atlas, id);
                font.RequestCharactersInTexture(Common);                     // grows the atlas
                start = RenderBackend.TextureBytesUploaded;
                id = RenderBackend.TextureId(atlas);
                grown = RenderBackend.TextureBytesUploaded - start;
                afterGrowth = ReadGpu(id, atlas.width, atlas.height);
                levelsAfterGrowth = LevelMismatch(atlas, id);
            } });
            Assert.Equal((long)atlas.width * heightBefore * 4, whole);
            Assert.InRange(glyphs, 1, whole / 2);
            Assert.True(atlas.height > heightBefore, "the atlas should have grown");
            Assert.Equal((long)atlas.width * atlas.height * 4, grown);
            Assert.Null(expectedAfterGlyphs);
            Assert.Null(levelsAfterWhole);
            Assert.Null(levelsAfterGlyphs);
            Assert.Null(levelsAfterGrowth);
            Assert.Null(Mismatch(atlas, afterGrowth));
            Assert.Contains(afterGrowth, c => c.a == 255);                       // ink, not an empty atlas
            Assert.All(afterGrowth, c => Assert.True(c.r == 255 && c.g == 255 && c.b == 255, $"atlas texel {c} is not white"));
        }

        // Null when every mipmap level of the atlas on the GPU, read back, is the 2 x 2 box average of the level
        // below made from the CPU coverage (white texels, the average in alpha); else the first texel that differs.
        static unsafe string LevelMismatch(Texture atlas, uint id)
        {
            const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;
            IntPtr lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var bind = (delegate* unmanaged<uint, uint, void>)*(IntPtr*)NativeLibrary.GetExport(lib, "glad_glBindTexture");
            var read = (delegate* unmanaged<uint, int, uint, uint, void*, void>)*(IntPtr*)NativeLibrary.GetExport(lib, "glad_glGetTexImage");
            int w = atlas.width, h = atlas.height;
            var below = new byte[w * h];
            for (int i = 0; i < below.Length; i++) below[i] = atlas.Texel(i % w, i / w).a;
            bind(Texture2D, id);
            try
            {
                for (int k = 1; k < AtlasMipmaps.Levels; k++)
                {
                    int nw = w / 2, nh = h / 2;
                    var level = new byte[nw * nh];
                    for (int y = 0; y < nh; y++)
                        for (int x = 0; x < nw; x++)
                            level[y * nw + x] = (byte)((below[2 * y * w + 2 * x] + below[2 * y * w + 2 * x + 1] +
                                below[(2 * y + 1) * w + 2 * x] + below[(2 * y + 1) * w + 2 * x + 1] + 2) >> 2);
                    var gpu = new Color32[nw * nh];
                    fixed (Color32* p = gpu) read(Texture2D, k, Rgba, UnsignedByte, p);
                    for (int i = 0; i < gpu.Length; i++)
                        if (!gpu[i].Equals(new Color32(255, 255, 255, level[i])))
                            return $"level {k} texel ({i % nw}, {i / nw}) is {gpu[i]} on the GPU, alpha {level[i]} from the coverage";
                    below = level; w = nw; h = nh;
                }
            }
            finally { bind(Texture2D, 0); }
            return null;
        }

        // Null when every GPU texel equals the atlas's texel on the CPU; else the first that differs.
        static string Mismatch(Texture atlas, Color32[] gpu)
        {
            for (int i = 0; i < gpu.Length; i++)
            {
                var cpu = atlas.Texel(i % atlas.width, i / atlas.width);
                if (!cpu.Equals(gpu[i])) return $"texel ({i % atlas.width}, {i / atlas.width}) is {gpu[i]} on the GPU, {cpu} on the CPU";
            }
            return null;
        }

        static Texture2D Shoot(string path)
        {
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(path)));
            return t;
        }

        [Fact]
        public void Clean_frames_keep_the_vertex_buffer_and_a_change_between_frames_is_drawn()
        {
            var ui = new UiTestScene(withEventSystem: false);
            var img = ui.AddImage("box", 100, 100, 200, 100);
            img.color = Color.red;
            UiTestScene.Place(ui.Canvas.transform, "label", 400, 400, 300, 60).AddComponent<Text>().text = "字";
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            string a = Path.Combine(dir, "buffer-1.png"), b = Path.Combine(dir, "buffer-2.png");
            var written = new List<long>();
            WindowDriver.Run(new WindowOptions
            {
                Width = 1280, Height = 800, MaxFrames = 5, Background = Color.white,
                Screenshots = new Dictionary<int, string> { [2] = a, [5] = b },
                AfterFrame = f =>
                {
                    written.Add(RenderBackend.CanvasVertexBytesUploaded);
                    if (f == 3) { img.color = Color.blue; img.rectTransform.anchoredPosition = new Vector2(700, 100); }
                },
            });
            // Frames 2 and 3 draw what frame 1 wrote; frame 4 writes the change; frame 5 keeps it.
            Assert.Equal(written[0], written[1]);
            Assert.Equal(written[1], written[2]);
            Assert.True(written[3] > written[2]);
            Assert.Equal(written[3], written[4]);
            Color before = Shoot(a).GetPixel(200, 150), moved = Shoot(b).GetPixel(800, 150), left = Shoot(b).GetPixel(200, 150);
            Assert.True(before.r > 0.9f && before.b < 0.1f, before.ToString());
            Assert.True(moved.b > 0.9f && moved.r < 0.1f, moved.ToString());
            Assert.True(left.r > 0.9f && left.g > 0.9f && left.b > 0.9f, left.ToString());
        }
    }
}
