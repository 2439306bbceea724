// Ear-clipping triangulation of one simple polygon (points in order, not closed). Reflex, straight and
// degenerate corners are never clipped; a guard ends the search when no ear can be found, returning what was
// found so far. The finished list is reversed, so triangles come clockwise with y up.
using System;
using System.Collections.Generic;
using Engine;

namespace CharacterDraw
{
    public class Triangulator
    {
        readonly List<Vector2> m_points;

        public Triangulator(Vector2[] points) { m_points = new List<Vector2>(points); }
        public Triangulator(List<Vector2> points) : this(points, copy: true) { }

        /// <summary>Over <paramref name="points"/> themselves when <paramref name="copy"/> is false: the caller
        /// leaves the list alone while triangulating.</summary>
        internal Triangulator(List<Vector2> points, bool copy) { m_points = copy ? new List<Vector2>(points) : points; }

        public int[] Triangulate()
        {
            int n = m_points.Count;
            if (n < 3) return Array.Empty<int>();
            // At most n - 2 triangles; the guard may end the search with fewer.
            var indices = new int[3 * (n - 2)];
            int count = 0;
            var V = new int[n];
            if (Area() > 0) for (int i = 0; i < n; i++) V[i] = i;
            else for (int i = 0; i < n; i++) V[i] = n - 1 - i;

            int nv = n;
            int guard = 2 * nv;
            for (int v = nv - 1; nv > 2;)
            {
                if (guard-- <= 0) break;
                int u = v; if (nv <= u) u = 0;
                v = u + 1; if (nv <= v) v = 0;
                int w = v + 1; if (nv <= w) w = 0;
                if (Snip(u, v, w, nv, V))
                {
                    indices[count++] = V[u]; indices[count++] = V[v]; indices[count++] = V[w];
                    for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                    nv--;
                    guard = 2 * nv;
                }
            }
            if (nv > 2) return indices.AsSpan(0, count).ToArray();    // the guard ended it: what was found, as found
            Array.Reverse(indices, 0, count);
            return count == indices.Length ? indices : indices.AsSpan(0, count).ToArray();
        }

        /// <summary>Signed area; positive when the points run counter-clockwise with y up.</summary>
        internal float Area()
        {
            int n = m_points.Count;
            float a = 0;
            for (int p = n - 1, q = 0; q < n; p = q++)
                a += m_points[p].x * m_points[q].y - m_points[q].x * m_points[p].y;
            return a * 0.5f;
        }

        internal bool Snip(int u, int v, int w, int n, int[] V)
        {
            Vector2 A = m_points[V[u]], B = m_points[V[v]], C = m_points[V[w]];
            if ((B.x - A.x) * (C.y - A.y) - (B.y - A.y) * (C.x - A.x) < float.Epsilon) return false;
            for (int p = 0; p < n; p++)
            {
                if (p == u || p == v || p == w) continue;
                if (InsideTriangle(A, B, C, m_points[V[p]])) return false;
            }
            return true;
        }

        /// <summary>Whether P is inside triangle ABC or on its boundary.</summary>
        internal static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
        {
            if ((C.x - B.x) * (P.y - B.y) - (C.y - B.y) * (P.x - B.x) < 0) return false;
            return (B.x - A.x) * (P.y - A.y) - (B.y - A.y) * (P.x - A.x) >= 0
                && (A.x - C.x) * (P.y - C.y) - (A.y - C.y) * (P.x - C.x) >= 0;
        }
    }
}
