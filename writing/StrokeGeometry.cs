// The mesh data of one stroke outline: vertices in design-square units, texture coordinates that map the
// 1024-unit square onto the texture once, and triangle indices. Consecutive duplicate points (and a last
// point that repeats the first) are dropped before triangulating, with indices mapped back to the full list,
// because the ear clipper treats a repeated point as blocking every ear it touches and would leave holes.
using System.Collections.Generic;
using Engine;

namespace CharacterDraw
{
    public static class StrokeGeometry
    {
        public const int DefaultSize = 1024;

        public static Vector3[] Vertices(List<Vector2> points)
        {
            var v = new Vector3[points.Count];
            for (int i = 0; i < v.Length; i++) v[i] = new Vector3(points[i].x, points[i].y, 0);
            return v;
        }

        public static Vector2[] Uvs(List<Vector2> points, int size = DefaultSize)
        {
            var uv = new Vector2[points.Count];
            for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(points[i].x / size, points[i].y / size);
            return uv;
        }

        /// <summary>Triangle indices into <paramref name="points"/> after dropping repeated points.</summary>
        public static int[] Triangles(List<Vector2> points)
        {
            if (!HasRepeats(points)) return new Triangulator(points, copy: false).Triangulate();
            var kept = new List<Vector2>(points.Count);
            var map = new List<int>(points.Count);
            for (int i = 0; i < points.Count; i++)
            {
                if (kept.Count > 0 && points[i].Equals(kept[^1])) continue;
                kept.Add(points[i]);
                map.Add(i);
            }
            while (kept.Count > 1 && kept[^1].Equals(kept[0])) { kept.RemoveAt(kept.Count - 1); map.RemoveAt(map.Count - 1); }
            int[] tris = new Triangulator(kept).Triangulate();
            for (int i = 0; i < tris.Length; i++) tris[i] = map[tris[i]];
            return tris;
        }

        // Whether a point repeats the one before it, or the last repeats the first: those are dropped first.
        static bool HasRepeats(List<Vector2> points)
        {
            for (int i = 1; i < points.Count; i++) if (points[i].Equals(points[i - 1])) return true;
            return points.Count > 1 && points[^1].Equals(points[0]);
        }
    }
}
