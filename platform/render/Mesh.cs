// Geometry for custom drawing: positions, texture coordinates, colours and a triangle list of indices into
// them. Setting triangles that point past the vertices is refused with an error (the mesh keeps its old
// triangles), as is a colour or UV array whose length differs from the vertex count.
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Engine
{
    public sealed class Mesh : Object
    {
        Vector3[] _vertices = Array.Empty<Vector3>();
        Vector2[] _uv = Array.Empty<Vector2>();
        Color32[] _colors = Array.Empty<Color32>();
        int[] _triangles = Array.Empty<int>();
        internal int _version;

        public Mesh() { name = ""; }

        public int vertexCount => _vertices.Length;

        public Vector3[] vertices
        {
            get => (Vector3[])_vertices.Clone();
            set { _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); _version++; }
        }

        public Vector2[] uv
        {
            get => (Vector2[])_uv.Clone();
            set
            {
                value ??= Array.Empty<Vector2>();
                if (value.Length != 0 && value.Length != _vertices.Length) { Debug.LogError($"Mesh.uv: {value.Length} UVs for {_vertices.Length} vertices"); return; }
                _uv = (Vector2[])value.Clone(); _version++;
            }
        }

        public Color[] colors
        {
            get { var a = new Color[_colors.Length]; for (int i = 0; i < a.Length; i++) a[i] = _colors[i]; return a; }
            set
            {
                value ??= Array.Empty<Color>();
                if (value.Length != 0 && value.Length != _vertices.Length) { Debug.LogError($"Mesh.colors: {value.Length} colours for {_vertices.Length} vertices"); return; }
                _colors = new Color32[value.Length];
                for (int i = 0; i < value.Length; i++) _colors[i] = value[i];
                _version++;
            }
        }

        public Color32[] colors32
        {
            get => (Color32[])_colors.Clone();
            set
            {
                value ??= Array.Empty<Color32>();
                if (value.Length != 0 && value.Length != _vertices.Length) { Debug.LogError($"Mesh.colors32: {value.Length} colours for {_vertices.Length} vertices"); return; }
                _colors = (Color32[])value.Clone(); _version++;
            }
        }

        public int[] triangles
        {
            get => (int[])_triangles.Clone();
            set
            {
                value ??= Array.Empty<int>();
                if (value.Length % 3 != 0) { Debug.LogError($"Mesh.triangles: {value.Length} indices is not a multiple of 3"); return; }
                foreach (int i in value)
                    if ((uint)i >= (uint)_vertices.Length) { Debug.LogError($"Mesh.triangles: index {i} is out of bounds for {_vertices.Length} vertices"); return; }
                _triangles = (int[])value.Clone(); _version++;
            }
        }

        public void SetVertices(List<Vector3> v) => vertices = v?.ToArray();
        public void SetUVs(int channel, List<Vector2> v) { if (channel == 0) uv = v?.ToArray(); }
        public void SetColors(List<Color> c) => colors = c?.ToArray();
        public void SetColors(List<Color32> c) => colors32 = c?.ToArray();
        public void SetTriangles(int[] t, int submesh) => triangles = t;
        public void SetTriangles(List<int> t, int submesh) => triangles = t?.ToArray();
        public int[] GetTriangles(int submesh) => triangles;

        public void Clear(bool keepVertexLayout = true)
        {
            _vertices = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>(); _colors = Array.Empty<Color32>(); _triangles = Array.Empty<int>();
            _version++;
        }

        public void RecalculateBounds() { }
        public void RecalculateNormals() { }
        public void MarkDynamic() { }

        // Direct access for the canvas (no copies).
        internal Vector3[] RawVertices => _vertices;
        internal Vector2[] RawUV => _uv;
        internal Color32[] RawColors => _colors;
        internal int[] RawTriangles => _triangles;

        internal void SetRaw(Vector3[] v, Vector2[] uv, Color32[] c, int[] t) { _vertices = v; _uv = uv; _colors = c; _triangles = t; _version++; }

        /// <summary>Takes the lists' contents, into the mesh's own arrays where they have the lengths already (a
        /// graphic rebuilt with the same shape, as a filled image whose amount changes, allocates nothing).</summary>
        internal void SetRaw(List<Vector3> v, List<Vector2> uv, List<Color32> c, List<int> t)
        {
            _vertices = Into(_vertices, v); _uv = Into(_uv, uv); _colors = Into(_colors, c); _triangles = Into(_triangles, t);
            _version++;
        }

        // The arrays of a mesh are its own (the public getters copy), so they can be overwritten in place.
        static T[] Into<T>(T[] mine, List<T> from)
        {
            if (from.Count == 0) return Array.Empty<T>();
            if (mine == null || mine.Length != from.Count || ReferenceEquals(mine, Array.Empty<T>())) mine = new T[from.Count];
            CollectionsMarshal.AsSpan(from).CopyTo(mine);
            return mine;
        }
    }
}
