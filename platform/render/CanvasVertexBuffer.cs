// The canvas's vertices on the GPU: one vertex array object with one interleaved buffer (position, texture
// coordinates, colour) holding every triangle of the draw list, in window pixels (y down). The draw list is
// packed into it each frame and compared with what the buffer already holds; the buffer is written only when
// they differ, so a clean frame uploads nothing. The runs of the draw list are then drawn straight out of the
// buffer, one draw call per run (or per stretch of runs the canvas shader can draw at once: untextured runs are
// marked through their texture coordinates, see WhiteMark). The attribute slots are the ones the default
// vertex stage binds (position 0, texture coordinates 1, colour 3), which every shader the engine loads uses.
// Needs an open GL context.
using System;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine
{
    internal sealed class CanvasVertexBuffer
    {
        [StructLayout(LayoutKind.Sequential, Pack = 1)]
        internal struct Vertex { public float x, y, u, v; public Color32 color; }

        const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
        const uint AttribPosition = 0, AttribTexCoord = 1, AttribColor = 3;

        Vertex[] _packed = new Vertex[1024];
        Vertex[] _onGpu = new Vertex[1024];
        int _gpuCount = -1;
        uint _vao, _vbo;
        int _capacity, _generation = -1;

        /// <summary>Bytes written to the GPU buffer since start-up (diagnostics and tests).</summary>
        internal long uploadedBytes;

        /// <summary>Makes the GPU buffer hold the draw list's triangles (flipped to window rows); false when it is empty.</summary>
        /// <summary>The texture coordinate that marks a vertex of an untextured run (the canvas shader reads it as white).</summary>
        internal const float WhiteMark = -2f;

        internal unsafe bool Update(CanvasDrawList list, float screenHeight, int generation, bool[] whiteRuns = null)
        {
            int n = list.vertexCount;
            if (n == 0) return false;
            if (_generation != generation) { _vao = _vbo = 0; _capacity = 0; _gpuCount = -1; _generation = generation; }
            if (_packed.Length < n) { int size = Math.Max(n, _packed.Length * 2); _packed = new Vertex[size]; _onGpu = new Vertex[size]; _gpuCount = -1; }
            var pos = list.positions; var uv = list.uvs; var col = list.colors;
            var packed = _packed;
            for (int i = 0; i < n; i++)
                packed[i] = new Vertex { x = pos[i].x, y = screenHeight - pos[i].y, u = uv[i].x, v = uv[i].y, color = col[i] };
            if (whiteRuns != null)
            {
                var runs = list.runs;
                for (int r = 0; r < runs.Count && r < whiteRuns.Length; r++)
                {
                    if (!whiteRuns[r]) continue;
                    int end = runs[r].first + runs[r].count;
                    for (int i = runs[r].first; i < end; i++) { packed[i].u = WhiteMark; packed[i].v = 0; }
                }
            }
            var now = MemoryMarshal.AsBytes(packed.AsSpan(0, n));
            if (n == _gpuCount && now.SequenceEqual(MemoryMarshal.AsBytes(_onGpu.AsSpan(0, n)))) return true;

            fixed (Vertex* p = packed)
            {
                if (_vao == 0 || n > _capacity)
                {
                    Release();
                    _capacity = Math.Max(n, _capacity * 2);
                    _vao = Rlgl.LoadVertexArray();
                    Rlgl.EnableVertexArray(_vao);
                    _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(Vertex), true);
                    int stride = sizeof(Vertex);
                    Rlgl.SetVertexAttribute(AttribPosition, 2, GlFloat, false, stride, 0);
                    Rlgl.EnableVertexAttribute(AttribPosition);
                    Rlgl.SetVertexAttribute(AttribTexCoord, 2, GlFloat, false, stride, 8);
                    Rlgl.EnableVertexAttribute(AttribTexCoord);
                    Rlgl.SetVertexAttribute(AttribColor, 4, GlUnsignedByte, true, stride, 16);
                    Rlgl.EnableVertexAttribute(AttribColor);
                    Rlgl.DisableVertexArray();
                }
                Rlgl.UpdateVertexBuffer(_vbo, p, n * sizeof(Vertex), 0);
                Rlgl.DisableVertexBuffer();
            }
            uploadedBytes += now.Length;
            now.CopyTo(MemoryMarshal.AsBytes(_onGpu.AsSpan(0, n)));
            _gpuCount = n;
            return true;
        }

        internal void Bind() => Rlgl.EnableVertexArray(_vao);

        internal static void Unbind() => Rlgl.DisableVertexArray();

        /// <summary>Draws vertices [first, first + count) as triangles with whatever shader and textures are bound.</summary>
        internal static void Draw(int first, int count) => Rlgl.DrawVertexArray(first, count);

        /// <summary>Frees the GPU objects (the context must be the one they were made in).</summary>
        internal void Release()
        {
            if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vao = _vbo = 0;
            _gpuCount = -1;
        }

        /// <summary>Forgets the GPU objects without freeing them (their context is gone).</summary>
        internal void Forget() { _vao = _vbo = 0; _capacity = 0; _gpuCount = -1; _generation = -1; }
    }
}
