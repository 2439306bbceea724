// The Raylib side of drawing: GPU copies of textures (uploaded from their CPU pixels when first drawn, and
// afterwards only the rectangle that changed), compiled shaders with their uniform locations, and the canvas
// draw: the draw list's triangles in one vertex buffer (rewritten only when the list changed), one draw call
// per run of texture and material, with backface culling off (UI meshes may be mirrored). Only works while the
// window's GL context is open (the window driver tells it); otherwise the draw list is built and not drawn. No
// Raylib type leaves this folder.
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
            s_canvasBuffer.Release();
            s_canvasBuffer.Forget();
            if (s_canvasShaderValid && s_canvasShaderGeneration == s_generation) Raylib.UnloadShader(s_canvasShader);
            s_canvasShaderGeneration = -1;
            s_open = false;
        }

        internal static void Release(Texture t)
        {
            if (s_targets.Remove(t, out var target) && s_open && target.generation == s_generation) Raylib.UnloadRenderTexture(target.rt);
            if (t._gpu != null && s_open && t._gpu.generation == s_generation) Raylib.UnloadTexture(t._gpu.tex);
            t._gpu = null;
            s_uploaded.Remove(t);
        }

        static Color32[] s_rectStaging = new Color32[4096];

        /// <summary>Bytes of texture pixels sent to the GPU since start-up, level 0 only (diagnostics and tests).</summary>
        internal static long TextureBytesUploaded { get; private set; }

        /// <summary>
        /// The GPU texture of <paramref name="t"/>, made or refreshed from its CPU pixels as needed: a texture of
        /// unchanged size gets only the rectangle that changed since the last refresh.
        /// </summary>
        internal static unsafe uint TextureId(Texture t)
        {
            // An empty texture (0 x 0, or destroyed) has no pixels to upload: it draws as one clear texel.
            if (!t.HasPixels) t = Texture2D.Clear;
            // a texture left on the GPU only: its pixels went with the window that had them
            if (t._gpuOnly && (t._gpu == null || t._gpu.generation != s_generation)) t = Texture2D.Clear;
            var g = t._gpu;
            if (g != null && g.generation != s_generation) g = t._gpu = null;
            if (g != null && g.version == t._version && g.filter == t.filterMode) return g.tex.Id;
            if (g != null && g.version == t._version) { SetSampling(g, t); return g.tex.Id; }
            // A texture that keeps its pixels in a form of its own (the font atlas's coverage) goes up in bands of
            // rows expanded to RGBA through the staging buffer.
            var whole = t._pixels.Length == t.width * t.height ? t._pixels : null;
            bool fresh = g == null || g.w != t.width || g.h != t.height;
            // the block of level 0 sent now, which the mipmap levels made on the CPU remake
            var (mx, my, mw, mh) = fresh || t._dirtyAll ? (0, 0, t.width, t.height) : (t._dirtyX0, t._dirtyY0, t._dirtyX1 - t._dirtyX0, t._dirtyY1 - t._dirtyY0);
            bool cpuLevels = t.Mipmapped && AtlasMipmaps.CanMake(t);
            if (!fresh)
            {
                if (t._dirtyAll && whole == null) UploadRect(g, t, 0, 0, t.width, t.height);
                else if (t._dirtyAll)
                {
                    fixed (Color32* px = whole) Raylib.UpdateTexture(g.tex, px);
                    TextureBytesUploaded += (long)t.width * t.height * 4;
                }
                else if (t._dirtyX1 > t._dirtyX0)
                    UploadRect(g, t, t._dirtyX0, t._dirtyY0, t._dirtyX1 - t._dirtyX0, t._dirtyY1 - t._dirtyY0);
            }
            else
            {
                if (g != null) Raylib.UnloadTexture(g.tex);
                else s_uploaded.Add(t);
                fixed (Color32* px = whole)
                {
                    // without RGBA pixels the texture is made empty and filled band by band
                    var img = new Raylib_cs.Image { Data = px, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g = t._gpu = new GpuTexture { tex = Raylib.LoadTextureFromImage(img), generation = s_generation, w = t.width, h = t.height };
                }
                if (whole == null) UploadRect(g, t, 0, 0, t.width, t.height);
                else TextureBytesUploaded += (long)t.width * t.height * 4;
                if (cpuLevels) AtlasMipmaps.Allocate(ref g.tex);
            }
            t.ClearDirty();
            if (cpuLevels) { if (mw > 0 && mh > 0) AtlasMipmaps.Update(g.tex.Id, t, mx, my, mw, mh); }
            else if (t.Mipmapped) Raylib.GenTextureMipmaps(ref g.tex);
            SetSampling(g, t);
            g.version = t._version;
            t.Uploaded();
            return g.tex.Id;
        }

        static void SetSampling(GpuTexture g, Texture t)
        {
            Raylib.SetTextureFilter(g.tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : g.tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.tex, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.filter = t.filterMode;
        }

        // The GPU copy keeps the CPU rows in their order (row 0 first), so a block goes to the same (x, y) there.
        // A block goes up in bands of rows through a staging buffer of at most StagingPixels (a wide block a row at
        // a time), so the buffer stays small whatever the size of the blocks uploaded.
        const int StagingPixels = 16384;

        static unsafe void UploadRect(GpuTexture g, Texture t, int x, int y, int w, int h)
        {
            int rows = Math.Clamp(StagingPixels / w, 1, h);
            if (s_rectStaging.Length < rows * w) s_rectStaging = new Color32[Math.Min(Math.Max(rows * w, s_rectStaging.Length * 2), Math.Max(StagingPixels, w))];
            for (int y0 = 0; y0 < h; y0 += rows)
            {
                int band = Math.Min(rows, h - y0);
                t.CopyBlock(x, y + y0, w, band, s_rectStaging);
                fixed (Color32* p = s_rectStaging)
                    Raylib.UpdateTextureRec(g.tex, new Rectangle(x, y + y0, w, band), p);
            }
            TextureBytesUploaded += (long)w * h * 4;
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
            try { new ReadOnlySpan<Color32>(px, w * h).CopyTo(dst.WholePixels()); }
            finally { Raylib.MemFree(px); }
            dst.MarkChanged();
            return true;
        }

        static readonly CanvasVertexBuffer s_canvasBuffer = new();
        static uint[] s_runTextures = new uint[64];

        /// <summary>Bytes of canvas vertices written to the GPU since start-up (diagnostics and tests).</summary>
        internal static long CanvasVertexBytesUploaded => s_canvasBuffer.uploadedBytes;

        /// <summary>Draw calls the last canvas drawing made (diagnostics and tests).</summary>
        internal static int CanvasDrawCalls { get; private set; }

        /// <summary>
        /// Draws the canvas triangles over whatever the frame holds so far: the draw list goes into the canvas's
        /// vertex buffer (rewritten only when it changed) and each run is one draw call out of it, in draw
        /// order, with its texture and its material's shader and properties.
        /// </summary>
        // Runs in the engine's own canvas shader (no custom shader on their material): untextured runs (the white
        // texture) have their vertices marked by the vertex buffer and read white whatever texture is bound, so a
        // stretch of such runs with at most one other texture is one draw call.
        static bool[] s_runPlain = new bool[64];
        static bool[] s_runWhite = new bool[64];
        static Raylib_cs.Shader s_canvasShader;
        static int s_canvasShaderGeneration = -1;
        static bool s_canvasShaderValid;

        const string CanvasFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    // A coordinate below -1 marks a vertex of an untextured graphic: white, whatever texture is bound.
    vec4 texel = fragTexCoord.x < -1.0 ? vec4(1.0) : texture(texture0, fragTexCoord);
    finalColor = texel * colDiffuse * fragColor;
}";

        /// <summary>The canvas shader of this context, or null when it did not compile (runs then draw one by one).</summary>
        static unsafe bool CanvasShader(out uint program, out int* locs)
        {
            if (s_canvasShaderGeneration != s_generation)
            {
                s_canvasShaderGeneration = s_generation;
                s_canvasShader = Raylib.LoadShaderFromMemory(null, CanvasFragment);
                s_canvasShaderValid = Raylib.IsShaderValid(s_canvasShader) && s_canvasShader.Id != Rlgl.GetShaderIdDefault();
                if (!s_canvasShaderValid) Debug.LogWarning("canvas shader failed to compile; untextured and textured runs are drawn apart");
            }
            program = s_canvasShaderValid ? s_canvasShader.Id : Rlgl.GetShaderIdDefault();
            locs = s_canvasShaderValid ? s_canvasShader.Locs : Rlgl.GetShaderLocsDefault();
            return s_canvasShaderValid;
        }

        internal static unsafe void DrawCanvas(CanvasDrawList list)
        {
            if (!s_open || list.vertexCount == 0) return;
            var runs = list.runs;
            // Textures are uploaded before anything is bound: an upload binds textures of its own.
            if (s_runTextures.Length < runs.Count)
            {
                int n = Math.Max(runs.Count, s_runTextures.Length * 2);
                s_runTextures = new uint[n]; s_runPlain = new bool[n]; s_runWhite = new bool[n];
            }
            bool merge = CanvasShader(out uint canvasProgram, out int* canvasLocs);
            for (int r = 0; r < runs.Count; r++)
            {
                if (runs[r].count == 0) continue;
                var tex = runs[r].texture ?? Texture2D.White;
                s_runTextures[r] = TextureId(tex);
                s_runPlain[r] = merge && ShaderFor(runs[r].material) == null;
                s_runWhite[r] = s_runPlain[r] && ReferenceEquals(tex, Texture2D.White);
            }
            Rlgl.DrawRenderBatchActive();
            if (!s_canvasBuffer.Update(list, Screen.height, s_generation, s_runWhite)) return;

            var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
            Rlgl.DisableBackfaceCulling();
            s_canvasBuffer.Bind();
            GpuShader active = null;
            uint activeProgram = 0;
            int extraSlots = 0;
            uint whiteId = TextureId(Texture2D.White);
            CanvasDrawCalls = 0;
            try
            {
                for (int r = 0; r < runs.Count; r++)
                {
                    var run = runs[r];
                    if (run.count == 0) continue;
                    GpuShader shader = null;
                    uint program, texture = s_runTextures[r];
                    int* locs;
                    int first = run.first, count = run.count;
                    if (s_runPlain[r])
                    {
                        // The stretch of plain runs from here that needs at most one texture besides white.
                        program = canvasProgram; locs = canvasLocs;
                        uint other = s_runWhite[r] ? 0 : texture;
                        int last = r;
                        for (int k = r + 1; k < runs.Count; k++)
                        {
                            if (runs[k].count == 0) continue;
                            if (!s_runPlain[k]) break;
                            if (!s_runWhite[k])
                            {
                                if (other != 0 && s_runTextures[k] != other) break;
                                other = s_runTextures[k];
                            }
                            last = k;
                        }
                        texture = other != 0 ? other : whiteId;
                        count = runs[last].first + runs[last].count - first;
                        r = last;
                    }
                    else
                    {
                        shader = ShaderFor(run.material);
                        program = shader?.shader.Id ?? Rlgl.GetShaderIdDefault();
                        locs = shader != null ? shader.shader.Locs : Rlgl.GetShaderLocsDefault();
                    }
                    if (program != activeProgram || shader != active)
                    {
                        Rlgl.EnableShader(program);
                        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
                        int diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
                        if (diffuse >= 0) { float* white = stackalloc float[] { 1, 1, 1, 1 }; Rlgl.SetUniform(diffuse, white, (int)ShaderUniformDataType.Vec4, 1); }
                        int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
                        if (sampler >= 0) { int unit = 0; Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Sampler2D, 1); }
                        active = shader; activeProgram = program;
                    }
                    UnbindExtraTextures(ref extraSlots);
                    if (shader != null) extraSlots = ApplyPropertiesDirect(shader, run.material);
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(texture);
                    CanvasVertexBuffer.Draw(first, count);
                    CanvasDrawCalls++;
                }
            }
            finally
            {
                UnbindExtraTextures(ref extraSlots);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.DisableTexture();
                CanvasVertexBuffer.Unbind();
                Rlgl.DisableShader();
                Rlgl.EnableBackfaceCulling();
            }
        }

        static void UnbindExtraTextures(ref int slots)
        {
            for (int i = 1; i <= slots; i++) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
            if (slots > 0) Rlgl.ActiveTextureSlot(0);
            slots = 0;
        }

        /// <summary>
        /// Sets a material's uniforms on the bound program for a draw outside rlgl's batch: its extra textures
        /// go to texture units 1 to 7 (unit 0 is the run's main texture). Returns how many units it used.
        /// </summary>
        static readonly uint[] s_extraIds = new uint[7];
        static readonly int[] s_extraLocs = new int[7];

        static unsafe int ApplyPropertiesDirect(GpuShader g, Material m)
        {
            foreach (var kv in m.Floats) { int l = Loc(g, kv.Key); if (l >= 0) { float v = kv.Value; Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Float, 1); } }
            float* v4 = stackalloc float[4];
            foreach (var kv in m.Colors) { int l = Loc(g, kv.Key); if (l >= 0) { var c = kv.Value; v4[0] = c.r; v4[1] = c.g; v4[2] = c.b; v4[3] = c.a; Rlgl.SetUniform(l, v4, (int)ShaderUniformDataType.Vec4, 1); } }
            foreach (var kv in m.Vectors) { int l = Loc(g, kv.Key); if (l >= 0) { var c = kv.Value; v4[0] = c.x; v4[1] = c.y; v4[2] = c.z; v4[3] = c.w; Rlgl.SetUniform(l, v4, (int)ShaderUniformDataType.Vec4, 1); } }
            // Every texture is uploaded first: an upload binds on whichever unit is active.
            int count = 0;
            foreach (var kv in m.Textures)
            {
                if (kv.Key == "_MainTex" || kv.Value == null || kv.Value.IsDestroyed || count == s_extraIds.Length) continue;
                int l = Loc(g, kv.Key);
                if (l < 0) continue;
                s_extraIds[count] = TextureId(kv.Value);
                s_extraLocs[count++] = l;
            }
            for (int k = 0; k < count; k++)
            {
                int unit = k + 1;
                Rlgl.SetUniform(s_extraLocs[k], &unit, (int)ShaderUniformDataType.Sampler2D, 1);
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(s_extraIds[k]);
            }
            if (count > 0) Rlgl.ActiveTextureSlot(0);
            return count;
        }
    }
}
