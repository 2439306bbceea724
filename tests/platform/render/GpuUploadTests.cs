// What reaches the GPU (a real window under xvfb-run): a texture changed in a block sends only that block and
// its GPU copy then equals its CPU pixels, read back from the GPU; the canvas's vertex buffer is written once
// and kept over clean frames, and a change made between frames is what the next frame shows.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Vellumark.Platform.Tests.UI;
using Xunit;
using Rlgl = Raylib_cs.Rlgl;

namespace Vellumark.Platform.Tests.Render
{
    public class GpuUploadTests
    {
        static unsafe Color32[] ReadGpu(uint id, int w, int h)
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
