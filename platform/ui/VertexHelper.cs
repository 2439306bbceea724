// The builder a graphic fills with its mesh: vertices and triangles, in the graphic's local space. Mesh
// modifiers get it after the graphic and may rewrite it, either vertex by vertex (PopulateUIVertex /
// SetUIVertex) or as a triangle stream (GetUIVertexStream gives six vertices per quad; AddUIVertexTriangleStream
// puts a stream back).
using System;
using System.Collections.Generic;

namespace Engine
{
    public sealed class VertexHelper : IDisposable
    {
        readonly List<Vector3> _positions = new();
        readonly List<Color32> _colors = new();
        readonly List<Vector2> _uv0 = new();
        readonly List<int> _indices = new();

        public VertexHelper() { }

        public VertexHelper(Mesh m)
        {
            if (m == null) return;
            _positions.AddRange(m.RawVertices);
            _uv0.AddRange(m.RawUV.Length == m.vertexCount ? m.RawUV : new Vector2[m.vertexCount]);
            if (m.RawColors.Length == m.vertexCount) _colors.AddRange(m.RawColors);
            else for (int i = 0; i < m.vertexCount; i++) _colors.Add(new Color32(255, 255, 255, 255));
            _indices.AddRange(m.RawTriangles);
        }

        public int currentVertCount => _positions.Count;
        public int currentIndexCount => _indices.Count;

        public void Clear() { _positions.Clear(); _colors.Clear(); _uv0.Clear(); _indices.Clear(); }
        public void Dispose() => Clear();

        public void AddVert(Vector3 position, Color32 color, Vector2 uv0) { _positions.Add(position); _colors.Add(color); _uv0.Add(uv0); }
        public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0);

        public void AddTriangle(int i0, int i1, int i2)
        {
            int n = _positions.Count;
            if ((uint)i0 >= (uint)n || (uint)i1 >= (uint)n || (uint)i2 >= (uint)n)
                throw new ArgumentOutOfRangeException(nameof(i0), $"triangle ({i0}, {i1}, {i2}) refers past the {n} vertices");
            _indices.Add(i0); _indices.Add(i1); _indices.Add(i2);
        }

        /// <summary>Adds four vertices (in order round the quad) and the two triangles 0-1-2, 2-3-0.</summary>
        public void AddUIVertexQuad(UIVertex[] verts)
        {
            if (verts == null || verts.Length < 4) throw new ArgumentException("AddUIVertexQuad needs four vertices");
            int start = _positions.Count;
            for (int i = 0; i < 4; i++) AddVert(verts[i]);
            AddTriangle(start, start + 1, start + 2);
            AddTriangle(start + 2, start + 3, start);
        }

        /// <summary>Adds a triangle list (every three vertices one triangle).</summary>
        public void AddUIVertexTriangleStream(List<UIVertex> verts)
        {
            if (verts == null) return;
            int start = _positions.Count;
            foreach (var v in verts) AddVert(v);
            for (int i = 0; i + 2 < verts.Count; i += 3) { _indices.Add(start + i); _indices.Add(start + i + 1); _indices.Add(start + i + 2); }
        }

        /// <summary>Replaces everything with the given vertices and indices.</summary>
        public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
        {
            int start = _positions.Count;
            foreach (var v in verts) AddVert(v);
            if (indices != null) foreach (int i in indices) _indices.Add(start + i);
        }

        /// <summary>The mesh as a triangle list: three vertices per triangle, in index order.</summary>
        public void GetUIVertexStream(List<UIVertex> stream)
        {
            stream.Clear();
            foreach (int i in _indices) stream.Add(Vertex(i));
        }

        UIVertex Vertex(int i) => new(_positions[i], _colors[i], _uv0[i]);

        public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = Vertex(i);

        public void SetUIVertex(UIVertex vertex, int i) { _positions[i] = vertex.position; _colors[i] = vertex.color; _uv0[i] = vertex.uv0; }

        public void FillMesh(Mesh mesh)
        {
            if (mesh == null) return;
            mesh.SetRaw(_positions, _uv0, _colors, _indices);
        }

        // Direct reads for the canvas.
        internal List<Vector3> Positions => _positions;
        internal List<Color32> Colors => _colors;
        internal List<Vector2> UVs => _uv0;
        internal List<int> Indices => _indices;
    }

    /// <summary>A component that rewrites the mesh of the graphic on its object after the graphic built it.</summary>
    public interface IMeshModifier
    {
        void ModifyMesh(VertexHelper verts);
    }

    /// <summary>Base of mesh effects: a behaviour that marks its graphic for rebuild when it changes or toggles.</summary>
    public abstract class BaseMeshEffect : GameBehaviour, IMeshModifier
    {
        Graphic _graphic;
        protected Graphic graphic => _graphic ??= GetComponent<Graphic>();

        protected override void OnEnable() { graphic?.SetVerticesDirty(); }
        protected override void OnDisable() { graphic?.SetVerticesDirty(); }
        public virtual void ModifyMesh(Mesh mesh) { }
        public abstract void ModifyMesh(VertexHelper vh);
    }
}
