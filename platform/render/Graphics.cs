// Full-texture copies. A plain Blit scales the source over the whole destination (bilinear); a Blit through a
// material runs the material's shader for every destination texel with the source as "_MainTex". A shader
// with a CPU program (Shader.cpuProgram) runs on the CPU over the textures' pixel copies, so the result is exact
// and needs no window. A shader that has only its GLSL source runs on the GPU while a window is open (the
// result is read back into the destination's pixels); without a window it copies like the default UI shader
// (texture times "_Color"), with a warning once. Copying a texture onto itself reads a snapshot of it first.
using System;

namespace Engine
{
    public static class Graphics
    {
        static readonly System.Collections.Generic.HashSet<string> s_warned = new();

        public static void Blit(Texture source, RenderTexture dest) => Blit(source, dest, null);

        public static void Blit(Texture source, RenderTexture dest, Material mat, int pass = -1)
        {
            if (source == null || source.IsDestroyed) throw new ArgumentNullException(nameof(source), "Blit: no source texture");
            if (dest == null || dest.IsDestroyed) throw new ArgumentNullException(nameof(dest), "Blit: no destination (drawing straight to the screen is not supported)");
            var src = ReferenceEquals(source, dest) ? Snapshot(source) : source;
            int w = dest.width, h = dest.height;
            var outPx = dest.WholePixels();
            if (mat == null && src.width == w && src.height == h) { src.CopyBlock(0, 0, w, h, outPx); dest.MarkChanged(); return; }

            var sh = mat?.shader;
            if (sh != null && sh.cpuProgram == null && sh.fragmentSource != null)
            {
                if (RenderBackend.BlitThroughShader(src, dest, mat)) return;
                if (s_warned.Add(sh.name)) Debug.LogWarning($"Blit: shader '{sh.name}' has no CPU program and no window is open; copying with the default program");
            }
            var ctx = new ShaderContext { material = mat, mainTexture = src, vertexColor = Color.white };
            var program = mat?.shader?.cpuProgram ?? Shader.DefaultCpuProgram;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    ctx.uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                    outPx[y * w + x] = mat == null ? src.Sample(ctx.uv.x, ctx.uv.y) : program(ctx);
                }
            }
            dest.MarkChanged();
        }

        /// <summary>Copies all pixels of one texture into another of the same size.</summary>
        public static void CopyTexture(Texture src, Texture dst)
        {
            if (src == null || dst == null) throw new ArgumentNullException(src == null ? nameof(src) : nameof(dst));
            if (src.width != dst.width || src.height != dst.height) throw new ArgumentException($"CopyTexture: sizes differ ({src.width}x{src.height} vs {dst.width}x{dst.height})");
            var into = dst.WholePixels();
            if (into.Length != 0) src.CopyBlock(0, 0, src.width, src.height, into);
            dst.MarkChanged();
        }

        static Texture Snapshot(Texture t)
        {
            var copy = new Texture2D(t.width, t.height) { filterMode = t.filterMode, wrapMode = t.wrapMode };
            if (copy._pixels.Length != 0) t.CopyBlock(0, 0, t.width, t.height, copy._pixels);
            return copy;
        }
    }
}
