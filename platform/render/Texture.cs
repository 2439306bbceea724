// Base of every texture: a width × height grid of RGBA bytes kept on the CPU, row 0 at the bottom (texture
// coordinate v = 0). Drawing uploads the pixels to the GPU on first use and again after they change (only the
// bounding box of the blocks marked as changed, when changes were marked by block), so
// painting, read-back and encoding work the same with or without a window. Two exceptions keep less on the CPU:
// a texture made no longer readable (Texture2D.Apply) keeps only its GPU copy once uploaded, the font atlas
// (FontAtlas) keeps one coverage byte a pixel, and a render texture keeps its pixels by tile until something
// asks for the whole array (TexelTiles). Depends on RenderBackend only for the GPU copy.
using System;

namespace Engine
{
    public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
    public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }
    public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }

    public abstract class Texture : Object, IDestroyable
    {
        internal Color32[] _pixels;
        int _width, _height;

        /// <summary>Bumped on every pixel change; the GPU copy is refreshed when it lags behind.</summary>
        internal int _version = 1;
        internal GpuTexture _gpu;

        public int width => _width;
        public int height => _height;
        public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
        public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
        public Vector2 texelSize => new(1f / Math.Max(1, _width), 1f / Math.Max(1, _height));

        /// <summary>A texture of w x h pixels; 0 x 0 makes an empty texture (an image is loaded into it later).</summary>
        protected Texture(int w, int h) : this(w, h, true) { }

        /// <summary>Without <paramref name="rgbaPixels"/> the subclass keeps its pixels in a form of its own and
        /// answers for them through <see cref="Texel"/>, <see cref="HasPixels"/> and <see cref="CopyBlock"/>.</summary>
        private protected Texture(int w, int h, bool rgbaPixels)
        {
            CheckSize(w, h, true);
            _width = w; _height = h;
            _pixels = rgbaPixels ? new Color32[w * h] : Array.Empty<Color32>();
        }

        static void CheckSize(int w, int h, bool emptyAllowed)
        {
            if (w < 0 || h < 0 || (w == 0) != (h == 0) || (!emptyAllowed && w == 0) || (long)w * h > 16384L * 16384L)
                throw new ArgumentException($"texture size {w}x{h} is out of range");
        }

        /// <summary>Changes the size only (a subclass that keeps its own pixels resizes them itself).</summary>
        private protected void SetSize(int w, int h)
        {
            CheckSize(w, h, false);
            _width = w; _height = h;
            MarkChanged();
        }

        /// <summary>False for an empty texture (0 x 0, or destroyed): it draws as one clear texel.</summary>
        internal virtual bool HasPixels => _pixels.Length != 0 || _gpuOnly;

        // A texture made no longer readable (Texture2D.Apply) lets go of its CPU pixels once they are on the GPU;
        // from then on only the GPU copy is left (_gpuOnly), and a window opened later draws it as clear.
        internal bool _releaseAfterUpload, _gpuOnly;

        /// <summary>Called by the backend once the pixels are on the GPU.</summary>
        internal void Uploaded()
        {
            if (!_releaseAfterUpload) return;
            _releaseAfterUpload = false;
            _gpuOnly = true;
            _pixels = Array.Empty<Color32>();
        }

        /// <summary>Whether the GPU copy keeps a mipmap chain, rebuilt after every upload (a texture drawn far smaller than it is).</summary>
        internal virtual bool Mipmapped => false;

        /// <summary>Copies the block (x, y, w, h) as RGBA rows from the bottom into <paramref name="into"/> (w x h).</summary>
        internal virtual void CopyBlock(int x, int y, int w, int h, Span<Color32> into)
        {
            if (_pixels.Length == 0) { into.Slice(0, w * h).Clear(); return; }   // empty or destroyed: clear
            for (int j = 0; j < h; j++) _pixels.AsSpan((y + j) * _width + x, w).CopyTo(into.Slice(j * w, w));
        }

        /// <summary>The index of the pixel at (x, y) with clamping (or wrapping when wrapMode is Repeat).</summary>
        private protected int TexelIndex(int x, int y)
        {
            InRange(ref x, ref y);
            return y * _width + x;
        }

        /// <summary>Brings (x, y) inside the texture: clamped, or wrapped when wrapMode is Repeat.</summary>
        private protected void InRange(ref int x, ref int y)
        {
            if (wrapMode == TextureWrapMode.Repeat) { x = ((x % _width) + _width) % _width; y = ((y % _height) + _height) % _height; }
            else { x = Math.Clamp(x, 0, _width - 1); y = Math.Clamp(y, 0, _height - 1); }
        }

        internal void ResizeStorage(int w, int h)
        {
            CheckSize(w, h, false);
            _width = w; _height = h;
            _pixels = new Color32[w * h];
            _gpuOnly = _releaseAfterUpload = false;
            MarkChanged();
        }

        /// <summary>Takes <paramref name="px"/> (w x h, rows from the bottom) as the pixels, without a copy.</summary>
        internal void AdoptStorage(int w, int h, Color32[] px)
        {
            if (w <= 0 || h <= 0 || px == null || px.Length != (long)w * h) throw new ArgumentException($"texture size {w}x{h} does not match its pixels");
            _width = w; _height = h;
            _pixels = px;
            _gpuOnly = _releaseAfterUpload = false;
            MarkChanged();
        }

        /// <summary>The CPU pixels themselves, row by row from the bottom, for painting or reading in place without a
        /// copy. After writing into them call <see cref="MarkChanged()"/>, so that drawing uploads them again.</summary>
        public Span<Color32> GetPixelData() { MakeWhole(); return _pixels; }

        /// <summary>A texture that keeps its pixels otherwise (a render texture kept by tile) makes them one RGBA
        /// array here, before anything reads or writes the array itself.</summary>
        private protected virtual void MakeWhole() { }

        /// <summary>The RGBA array to write into in place (made whole first); mark the change afterwards.</summary>
        internal Color32[] WholePixels() { MakeWhole(); return _pixels; }

        /// <summary>Says the pixels were changed in place (<see cref="GetPixelData"/>): the GPU copy is refreshed when next drawn.</summary>
        public void MarkChanged() { _version++; _dirtyAll = true; }

        /// <summary>Says only the block (x, y, w, h) was changed in place: only the changed blocks are uploaded again.</summary>
        public void MarkChanged(int x, int y, int w, int h)
        {
            _version++;
            if (_dirtyAll) return;
            int x1 = Math.Min(_width, x + w), y1 = Math.Min(_height, y + h);
            x = Math.Max(0, x); y = Math.Max(0, y);
            if (x1 <= x || y1 <= y) return;
            if (_dirtyX1 <= _dirtyX0) { _dirtyX0 = x; _dirtyY0 = y; _dirtyX1 = x1; _dirtyY1 = y1; return; }
            _dirtyX0 = Math.Min(_dirtyX0, x); _dirtyY0 = Math.Min(_dirtyY0, y);
            _dirtyX1 = Math.Max(_dirtyX1, x1); _dirtyY1 = Math.Max(_dirtyY1, y1);
        }

        /// <summary>Grows whenever the pixels change; equal counts mean equal pixels (a key for caches built from them).</summary>
        public int updateCount => _version;

        // What changed since the GPU copy was last refreshed: everything, or the bounding box [x0, x1) × [y0, y1).
        internal bool _dirtyAll = true;
        internal int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

        internal void ClearDirty() { _dirtyAll = false; _dirtyX0 = _dirtyY0 = _dirtyX1 = _dirtyY1 = 0; }

        /// <summary>The pixel at (x, y) with clamping (or wrapping when wrapMode is Repeat).</summary>
        internal virtual Color32 Texel(int x, int y)
        {
            if (_pixels.Length == 0) return default;   // an empty texture reads as clear
            return _pixels[TexelIndex(x, y)];
        }

        /// <summary>Samples at texture coordinates (u, v) in 0..1 with the texture's filter.</summary>
        public Color Sample(float u, float v)
        {
            if (filterMode == FilterMode.Point) return Texel((int)MathF.Floor(u * _width), (int)MathF.Floor(v * _height));
            float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            Color a = Texel(x0, y0), b = Texel(x0 + 1, y0), c = Texel(x0, y0 + 1), d = Texel(x0 + 1, y0 + 1);
            return Color.Lerp(Color.Lerp(a, b, tx), Color.Lerp(c, d, tx), ty);
        }

        void IDestroyable.OnDestroyed() { RenderBackend.Release(this); _pixels = Array.Empty<Color32>(); _gpuOnly = _releaseAfterUpload = false; Destroyed(); }

        /// <summary>The texture was destroyed: a subclass lets go of the pixels it keeps in its own form.</summary>
        private protected virtual void Destroyed() { }
    }
}
