// PNG and JPEG to and from the engine's pixel layout (RGBA bytes, bottom row first), on the CPU. Decoding uses
// StbImageSharp (PNG, JPEG, BMP, TGA...), encoding StbImageWriteSharp. Image files store the top row first,
// so rows are flipped on the way in and out.
using System;
using System.IO;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine
{
    public static class ImageCodec
    {
        public struct Decoded { public int width, height; public Color32[] pixels; }

        /// <summary>The decoded image, or null when the bytes are no image this decoder knows.</summary>
        public static Decoded? Decode(byte[] data)
        {
            if (data == null || data.Length == 0) return null;
            ImageResult img;
            try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
            catch (Exception) { return null; }
            if (img == null || img.Width <= 0 || img.Height <= 0) return null;
            int w = img.Width, h = img.Height;
            var px = new Color32[w * h];
            var src = img.Data;
            for (int y = 0; y < h; y++)
            {
                int srow = (h - 1 - y) * w * 4, drow = y * w;
                for (int x = 0; x < w; x++)
                {
                    int s = srow + x * 4;
                    px[drow + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
                }
            }
            return new Decoded { width = w, height = h, pixels = px };
        }

        static byte[] TopDownBytes(Color32[] px, int w, int h, bool alpha)
        {
            int comp = alpha ? 4 : 3;
            var bytes = new byte[w * h * comp];
            for (int y = 0; y < h; y++)
            {
                int srow = (h - 1 - y) * w, drow = y * w * comp;
                for (int x = 0; x < w; x++)
                {
                    var c = px[srow + x];
                    int d = drow + x * comp;
                    bytes[d] = c.r; bytes[d + 1] = c.g; bytes[d + 2] = c.b;
                    if (alpha) bytes[d + 3] = c.a;
                }
            }
            return bytes;
        }

        public static byte[] EncodePng(Color32[] px, int w, int h)
        {
            var bytes = TopDownBytes(px, w, h, true);
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(bytes, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
            return ms.ToArray();
        }

        public static byte[] EncodeJpg(Color32[] px, int w, int h, int quality)
        {
            var bytes = TopDownBytes(px, w, h, false);
            using var ms = new MemoryStream();
            new ImageWriter().WriteJpg(bytes, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, Math.Clamp(quality, 1, 100));
            return ms.ToArray();
        }
    }
}
