// A texture whose pixels scripts and painters read and write: get/set single pixels or blocks, read back the
// active render texture, Apply (marks the pixels for upload), and PNG/JPG through ImageCodec. Coordinates are
// in pixels from the bottom-left corner.
using System;

namespace Engine
{
    public sealed class Texture2D : Texture
    {
        public TextureFormat format { get; private set; }
        /// <summary>False once the texture was made no longer readable and its pixels went to the GPU: reading or
        /// writing its pixels then throws.</summary>
        public bool isReadable => !_gpuOnly;

        void Readable()
        {
            if (_gpuOnly) throw new InvalidOperationException($"texture '{name}' is not readable: its pixels were let go once on the GPU (Apply with makeNoLongerReadable)");
        }

        public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

        public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain) : base(width, height)
        {
            format = textureFormat;
            name = "";
        }

        public static Texture2D New(int width, int height) => new(width, height);

        public static Texture2D whiteTexture { get { var t = new Texture2D(4, 4); t.Fill(new Color32(255, 255, 255, 255)); return t; } }

        /// <summary>One shared opaque white texel (what untextured graphics draw with).</summary>
        internal static Texture2D White { get; } = CreateWhite();
        static Texture2D CreateWhite() { var t = new Texture2D(2, 2) { name = "white" }; t.Fill(new Color32(255, 255, 255, 255)); return t; }

        /// <summary>One shared clear texel (what an empty texture draws with).</summary>
        internal static Texture2D Clear { get; } = new Texture2D(1, 1) { name = "clear" };

        internal void Fill(Color32 c) { Readable(); Array.Fill(_pixels, c); MarkChanged(); }

        public Color GetPixel(int x, int y) { Readable(); return Texel(x, y); }
        public Color GetPixelBilinear(float u, float v) { Readable(); return Sample(u, v); }

        public void SetPixel(int x, int y, Color c)
        {
            Readable();
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
            _pixels[y * width + x] = c;
            MarkChanged();
        }

        public Color[] GetPixels()
        {
            Readable();
            var a = new Color[_pixels.Length];
            for (int i = 0; i < a.Length; i++) a[i] = _pixels[i];
            return a;
        }

        public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
        {
            Readable();
            CheckBlock(x, y, blockWidth, blockHeight);
            var a = new Color[blockWidth * blockHeight];
            for (int j = 0; j < blockHeight; j++)
                for (int i = 0; i < blockWidth; i++) a[j * blockWidth + i] = _pixels[(y + j) * width + x + i];
            return a;
        }

        public Color32[] GetPixels32() { Readable(); return (Color32[])_pixels.Clone(); }

        public void SetPixels(Color[] colors)
        {
            Readable();
            if (colors == null || colors.Length != _pixels.Length) throw new ArgumentException($"SetPixels needs {_pixels.Length} colours");
            for (int i = 0; i < colors.Length; i++) _pixels[i] = colors[i];
            MarkChanged();
        }

        public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
        {
            Readable();
            CheckBlock(x, y, blockWidth, blockHeight);
            if (colors == null || colors.Length < blockWidth * blockHeight) throw new ArgumentException("SetPixels: too few colours for the block");
            for (int j = 0; j < blockHeight; j++)
                for (int i = 0; i < blockWidth; i++) _pixels[(y + j) * width + x + i] = colors[j * blockWidth + i];
            MarkChanged();
        }

        public void SetPixels32(Color32[] colors)
        {
            Readable();
            if (colors == null || colors.Length != _pixels.Length) throw new ArgumentException($"SetPixels32 needs {_pixels.Length} colours");
            Array.Copy(colors, _pixels, colors.Length);
            MarkChanged();
        }

        void CheckBlock(int x, int y, int w, int h)
        {
            if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > width || y + h > height)
                throw new ArgumentException($"block ({x}, {y}, {w}, {h}) lies outside the {width}x{height} texture");
        }

        /// <summary>Marks the pixels for upload before the next draw (they are read from the CPU copy). With
        /// <paramref name="makeNoLongerReadable"/> the CPU copy is let go once uploaded (a picture that is only
        /// drawn from then on): its pixels can no longer be read or written, and a window opened later draws it clear.</summary>
        public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
        {
            Readable();
            if (makeNoLongerReadable) _releaseAfterUpload = true;
            MarkChanged();
        }

        /// <summary>Copies a block of the active render texture into this texture at (destX, destY).</summary>
        public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
        {
            Readable();
            Texture src = RenderTexture.active;
            if (src == null) throw new InvalidOperationException("ReadPixels: no render texture is active");
            int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
            // the columns that lie inside both textures, read a row at a time in the source's own form
            int i0 = Math.Max(0, Math.Max(-destX, -sx)), i1 = Math.Min(w, Math.Min(width - destX, src.width - sx));
            for (int j = 0; j < h && i1 > i0; j++)
            {
                int ty = destY + j, yy = sy + j;
                if ((uint)ty >= (uint)height || (uint)yy >= (uint)src.height) continue;
                src.CopyBlock(sx + i0, yy, i1 - i0, 1, _pixels.AsSpan(ty * width + destX + i0, i1 - i0));
            }
            MarkChanged();
        }

        /// <summary>Changes the size; the pixels become transparent black.</summary>
        public bool Reinitialize(int w, int h) { ResizeStorage(w, h); return true; }
        public bool Resize(int w, int h) => Reinitialize(w, h);

        /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) for bad data. An
        /// image beyond the decoder's bound (ImageCodec.MaxSide, MaxPixels) is refused with an error line.</summary>
        public bool LoadImage(byte[] data, bool markNonReadable = false)
        {
            if (TryLoadImage(data, "LoadImage: the image", out string error)) return true;
            if (data != null && ImageCodec.TryReadHeader(data, out _)) Debug.LogError(error);   // an image, refused or damaged
            return false;
        }

        /// <summary>
        /// Replaces size and pixels with the decoded PNG or JPEG in <paramref name="data"/>; false (texture unchanged)
        /// with <paramref name="error"/> naming <paramref name="source"/> when the bytes are no image, or an image
        /// beyond the decoder's bound (the size is read from the header before any pixel is allocated), or damaged.
        /// </summary>
        public bool TryLoadImage(byte[] data, string source, out string error)
        {
            var img = ImageCodec.Decode(data, source, out error);
            if (img == null) return false;
            AdoptStorage(img.Value.width, img.Value.height, img.Value.pixels);
            return true;
        }

        public byte[] EncodeToPNG() { Readable(); return ImageCodec.EncodePng(_pixels, width, height); }
        public byte[] EncodeToJPG(int quality = 75) { Readable(); return ImageCodec.EncodeJpg(_pixels, width, height, quality); }
    }
}
