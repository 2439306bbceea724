// What the canvas hands to the renderer each frame: triangles in screen pixels (y up), three vertices each,
// with texture coordinates and colours, grouped into runs that share a texture and a material. Built on the
// CPU (so tests can read it); drawn by RenderBackend when a window is open.
using System;
using System.Collections.Generic;

namespace Engine
{
    internal sealed class CanvasDrawList
    {
        internal struct Run { public Texture texture; public Material material; public int first, count; }

        internal Vector2[] positions = new Vector2[1024];
        internal Vector2[] uvs = new Vector2[1024];
        internal Color32[] colors = new Color32[1024];
        internal int vertexCount;
        internal readonly List<Run> runs = new();

        internal void Clear() { vertexCount = 0; runs.Clear(); }

        internal void Begin(Texture texture, Material material)
        {
            if (runs.Count > 0)
            {
                var last = runs[^1];
                if (ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material)) return;
                if (last.count == 0) { runs[^1] = new Run { texture = texture, material = material, first = vertexCount }; return; }
            }
            runs.Add(new Run { texture = texture, material = material, first = vertexCount });
        }

        internal void Add(Vector2 p, Vector2 uv, Color32 c)
        {
            if (vertexCount == positions.Length)
            {
                int n = positions.Length * 2;
                Array.Resize(ref positions, n); Array.Resize(ref uvs, n); Array.Resize(ref colors, n);
            }
            positions[vertexCount] = p; uvs[vertexCount] = uv; colors[vertexCount] = c;
            vertexCount++;
            var r = runs[^1]; r.count++; runs[^1] = r;
        }
    }
}
