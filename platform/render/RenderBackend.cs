// The Raylib side of drawing: GPU copies of textures (uploaded from their CPU pixels when first drawn and
// again after they change), compiled shaders with their uniform locations, and the canvas draw: every run of
// the draw list as textured triangles through rlgl's batch, with backface culling off (UI meshes may be
// mirrored). Only works while the window's GL context is open (the window driver tells it); otherwise the draw
// list is built and not drawn. No Raylib type leaves this folder.
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine
{
    internal sealed class GpuTexture { public Raylib_cs.Texture2D tex; public int version, generation, w, h; public FilterMode filter; }
    internal sealed class GpuShader { public Raylib_cs.Shader shader; public int generation; public bool valid; public readonly Dictionary<string, int> locs = new(); }

    internal static class RenderBackend
    {
        static int s_generation;
        static bool s_open;
        static readonly List<Texture> s_uploaded = new();

        /// <summary>True while a GL context is current (between the window's open and close).</summary>
        internal static bool Ready => s_open;

        internal static void ContextOpened() { s_generation++; s_open = true; WorldRenderer.EnsureHooked(); }

        static readonly Dictionary<Texture, (RenderTexture2D rt, int generation)> s_targets = new();

        internal static void ContextClosing()
        {
            foreach (var kv in s_targets) if (kv.Value.generation == s_generation) Raylib.UnloadRenderTexture(kv.Value.rt);
            s_targets.Clear();
            foreach (var t in s_uploaded) if (t._gpu != null && t._gpu.generation == s_generation) Raylib.UnloadTexture(t._gpu.tex);
            foreach (var t in s_uploaded) t._gpu = null;
            s_uploaded.Clear();
            s_open = false;
        }

        internal static void Release(Texture t)
        {
            if (s_targets.Remove(t, out var target) && s_open && target.generation == s_generation) Raylib.UnloadRenderTexture(target.rt);
            if (t._gpu != null && s_open && t._gpu.generation == s_generation) Raylib.UnloadTexture(t._gpu.tex);
            t._gpu = null;
            s_uploaded.Remove(t);
        }

        internal static unsafe uint TextureId(Texture t)
        {
            // An empty texture (0 x 0, or destroyed) has no pixels to upload: it draws as one clear texel.
            if (t._pixels.Length == 0) t = Texture2D.Clear;
            var g = t._gpu;
            if (g != null && g.generation != s_generation) g = t._gpu = null;
            if (g != null && g.version == t._version && g.filter == t.filterMode) return g.tex.Id;
            fixed (Color32* px = t._pixels)
            {
                if (g != null && g.w == t.width && g.h == t.height)
                {
                    Raylib.UpdateTexture(g.tex, px);
                }
                else
                {
                    if (g != null) Raylib.UnloadTexture(g.tex);
                    else s_uploaded.Add(t);
                    var img = new Raylib_cs.Image { Data = px, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g = t._gpu = new GpuTexture { tex = Raylib.LoadTextureFromImage(img), generation = s_generation, w = t.width, h = t.height };
                }
            }
            Raylib.SetTextureFilter(g.tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.tex, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.version = t._version; g.filter = t.filterMode;
            return g.tex.Id;
        }

        static GpuShader ShaderFor(Material m)
        {
            var s = m?.shader;
            if (s == null || s.fragmentSource == null && s.vertexSource == null) return null;
            var g = s._gpu;
            if (g != null && g.generation == s_generation) return g.valid ? g : null;
            g = s._gpu = new GpuShader { generation = s_generation };
            g.shader = Raylib.LoadShaderFromMemory(s.vertexSource, s.fragmentSource);
            g.valid = Raylib.IsShaderValid(g.shader) && g.shader.Id != Rlgl.GetShaderIdDefault();
            if (!g.valid) Debug.LogError($"shader '{s.name}' failed to compile; drawing with the default shader");
            return g.valid ? g : null;
        }

        static int Loc(GpuShader g, string name)
        {
            if (!g.locs.TryGetValue(name, out int loc)) g.locs[name] = loc = Raylib.GetShaderLocation(g.shader, name);
            return loc;
        }

        static unsafe void ApplyProperties(GpuShader g, Material m)
        {
            foreach (var kv in m.Floats) { int l = Loc(g, kv.Key); if (l >= 0) { float v = kv.Value; Raylib.SetShaderValue(g.shader, l, &v, ShaderUniformDataType.Float); } }
            float* v4 = stackalloc float[4];
            foreach (var kv in m.Colors) { int l = Loc(g, kv.Key); if (l >= 0) { var c = kv.Value; v4[0] = c.r; v4[1] = c.g; v4[2] = c.b; v4[3] = c.a; Raylib.SetShaderValue(g.shader, l, v4, ShaderUniformDataType.Vec4); } }
            foreach (var kv in m.Vectors) { int l = Loc(g, kv.Key); if (l >= 0) { var c = kv.Value; v4[0] = c.x; v4[1] = c.y; v4[2] = c.z; v4[3] = c.w; Raylib.SetShaderValue(g.shader, l, v4, ShaderUniformDataType.Vec4); } }
            foreach (var kv in m.Textures)
            {
                if (kv.Key == "_MainTex" || kv.Value == null || kv.Value.IsDestroyed) continue;
                int l = Loc(g, kv.Key);
                if (l < 0) continue;
                TextureId(kv.Value);
                Raylib.SetShaderValueTexture(g.shader, l, kv.Value._gpu.tex);
            }
        }

        /// <summary>
        /// Runs a GLSL-only shader over <paramref name="src"/> into <paramref name="dst"/> on the GPU and reads the
        /// result back into dst's pixels (blending off: the shader's output replaces the texels). False when
        /// no GL context is open.
        /// </summary>
        internal static unsafe bool BlitThroughShader(Texture src, RenderTexture dst, Material mat)
        {
            if (!s_open) return false;
            var shader = ShaderFor(mat);
            if (shader == null) return false;
            if (!s_targets.TryGetValue(dst, out var target) || target.generation != s_generation || target.rt.Texture.Width != dst.width || target.rt.Texture.Height != dst.height)
            {
                if (s_targets.TryGetValue(dst, out var old) && old.generation == s_generation) Raylib.UnloadRenderTexture(old.rt);
                target = (Raylib.LoadRenderTexture(dst.width, dst.height), s_generation);
                s_targets[dst] = target;
            }
            uint srcId = TextureId(src);
            int w = dst.width, h = dst.height;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(target.rt);
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendFactors(1, 0, 0x8006); // source replaces destination
            Raylib.BeginBlendMode(BlendMode.Custom);
            Raylib.BeginShaderMode(shader.shader);
            ApplyProperties(shader, mat);
            Rlgl.SetTexture(srcId);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
            // Framebuffer rows come bottom row first, the engine's own order.
            var px = (Color32*)Rlgl.ReadTexturePixels(target.rt.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
            if (px == null) return false;
            try { new ReadOnlySpan<Color32>(px, w * h).CopyTo(dst._pixels); }
            finally { Raylib.MemFree(px); }
            dst.MarkChanged();
            return true;
        }

        const int MaxTrianglesPerBegin = 2000;

        static bool Same(CanvasDrawList l, int a, int b) =>
            l.positions[a].Equals(l.positions[b]) && l.uvs[a].Equals(l.uvs[b]) && l.colors[a].Equals(l.colors[b]);

        static void Vertex(CanvasDrawList list, int i, float screenHeight)
        {
            var c = list.colors[i]; var uv = list.uvs[i]; var p = list.positions[i];
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Rlgl.TexCoord2f(uv.x, uv.y);
            Rlgl.Vertex2f(p.x, screenHeight - p.y);
        }

        /// <summary>Draws the canvas triangles over whatever the frame holds so far.</summary>
        internal static void DrawCanvas(CanvasDrawList list)
        {
            if (!s_open || list.vertexCount == 0) return;
            float H = Screen.height;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            GpuShader active = null;
            try
            {
                foreach (var run in list.runs)
                {
                    if (run.count == 0) continue;
                    var shader = ShaderFor(run.material);
                    if (shader != active)
                    {
                        if (active != null) Raylib.EndShaderMode();
                        if (shader != null) Raylib.BeginShaderMode(shader.shader);
                        active = shader;
                    }
                    if (shader != null) ApplyProperties(shader, run.material);
                    uint tex = TextureId(run.texture ?? Texture2D.White);
                    int end = run.first + run.count;
                    for (int start = run.first; start < end; start += MaxTrianglesPerBegin * 3)
                    {
                        int stop = Math.Min(end, start + MaxTrianglesPerBegin * 3);
                        Rlgl.CheckRenderBatchLimit((stop - start) / 3 * 4);
                        // Triangles go in as quads whose last corner repeats: the batch stays in quad mode, so a
                        // texture change (a new draw call in the batch) keeps the right primitive.
                        Rlgl.SetTexture(tex);
                        Rlgl.Begin((int)DrawMode.Quads);
                        for (int i = start; i + 2 < stop; i += 3)
                        {
                            // Two triangles a-b-c, c-d-a (how UI quads come) go in as one quad a-b-c-d.
                            if (i + 5 < stop && Same(list, i + 3, i + 2) && Same(list, i + 5, i))
                            {
                                Vertex(list, i, H); Vertex(list, i + 1, H); Vertex(list, i + 2, H); Vertex(list, i + 4, H);
                                i += 3;
                                continue;
                            }
                            Vertex(list, i, H); Vertex(list, i + 1, H); Vertex(list, i + 2, H); Vertex(list, i + 2, H);
                        }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                    }
                    if (shader != null) Rlgl.DrawRenderBatchActive(); // uniforms apply to what is batched under them
                }
            }
            finally
            {
                if (active != null) Raylib.EndShaderMode();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
            }
        }
    }
}
