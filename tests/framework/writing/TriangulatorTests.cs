// Ear clipping: exact index orders for small shapes, the guard on degenerate input, and full coverage of
// every stroke outline that ships with the app.
using System;
using System.IO;
using System.Linq;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    /// <summary>
    /// Checks the raw Triangulator against exact index lists, then StrokeGeometry, which handles
    /// outlines with repeated points, by comparing areas. TriangleArea sums the triangles that come
    /// back and PolygonArea measures the outline independently, so the two agree only when the fill
    /// is complete. The shipped stroke files go through the same comparison.
    /// </summary>
    public class TriangulatorTests
    {
        static Vector2[] P(params int[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

        /// <summary>
        /// Both windings of the square give clockwise triangles: 3, 2, 1 for the first, 0, 1, 2 for
        /// the second. The last two cases return a single triangle, 50 of the square's 100 units,
        /// which is why StrokeGeometry drops repeats first.
        /// </summary>
        [Theory]
        [InlineData(new[] { 0, 0, 10, 0, 10, 10, 0, 10 }, new[] { 3, 2, 1, 1, 0, 3 })]
        [InlineData(new[] { 0, 10, 10, 10, 10, 0, 0, 0 }, new[] { 0, 1, 2, 2, 3, 0 })]
        [InlineData(new[] { 0, 0, 10, 0, 0, 10 }, new[] { 1, 0, 2 })]
        [InlineData(new[] { 0, 0, 20, 0, 20, 10, 10, 10, 10, 20, 0, 20 }, new[] { 0, 5, 3, 3, 2, 0, 5, 4, 3, 2, 1, 0 })]
        [InlineData(new[] { 0, 0, 10, 0 }, new int[0])]
        [InlineData(new[] { 0, 0, 5, 0, 10, 0 }, new int[0])]                               // collinear: guard
        [InlineData(new[] { 0, 0, 10, 0, 10, 10, 0, 10, 0, 0 }, new[] { 1, 2, 3 })]          // repeated first point
        [InlineData(new[] { 0, 0, 10, 0, 10, 0, 10, 10, 0, 10 }, new[] { 3, 4, 0 })]         // doubled corner
        public void Shapes_triangulate_in_the_pinned_order(int[] xy, int[] expected)
        {
            Assert.Equal(expected, new Triangulator(P(xy)).Triangulate());
        }

        [Fact]
        public void Geometry_drops_repeats_so_the_whole_outline_is_filled()
        {
            var square = P(0, 0, 10, 0, 10, 0, 10, 10, 0, 10, 0, 0).ToList();
            var tris = StrokeGeometry.Triangles(square);
            // The indices must refer to the list with its repeats still in it, as they are looked
            // up in that list here.
            Assert.Equal(100f, TriangleArea(square.ToArray(), tris), 3);
            Assert.Equal(new Vector2(0.5f, 0.25f), StrokeGeometry.Uvs(P(512, 256).ToList())[0]);
        }

        static float TriangleArea(Vector2[] pts, int[] tris)
        {
            float sum = 0;
            for (int i = 0; i < tris.Length; i += 3)
            {
                Vector2 a = pts[tris[i]], b = pts[tris[i + 1]], c = pts[tris[i + 2]];
                // Half the cross product of two edges; Math.Abs makes winding irrelevant, while
                // overlapping triangles would push the sum too high.
                sum += Math.Abs((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x)) / 2;
            }
            return sum;
        }

        static float PolygonArea(Vector2[] pts)
        {
            float a = 0;
            // Shoelace formula; p starts at the last point to include the closing edge. A repeated
            // point adds zero, so closing copies do no harm.
            for (int p = pts.Length - 1, q = 0; q < pts.Length; p = q++) a += pts[p].x * pts[q].y - pts[q].x * pts[p].y;
            return Math.Abs(a / 2);
        }

        [Fact]
        public void Every_shipped_stroke_is_filled_completely()
        {
            var files = Directory.GetFiles(RepoPaths.Content("strokes"), "*.json");
            // An empty or misplaced folder would otherwise pass without checking anything.
            Assert.True(files.Length > 400);
            foreach (var file in files)
            {
                var info = new CharacterInfo(File.ReadAllText(file), 124);
                for (int s = 0; s < info.strokes.Count; s++)
                {
                    var pts = info.strokes[s].ToArray();
                    float polygon = PolygonArea(pts);
                    float filled = TriangleArea(pts, StrokeGeometry.Triangles(info.strokes[s]));
                    // Allows 0.1% plus one square unit: for an area of 64000 that is 65. The fixed
                    // unit keeps tiny outlines from failing on rounding.
                    Assert.True(Math.Abs(polygon - filled) <= polygon * 1e-3f + 1f,
                        $"{Path.GetFileName(file)} stroke {s}: polygon {polygon}, triangles {filled}");
                }
            }
        }
    }
}
