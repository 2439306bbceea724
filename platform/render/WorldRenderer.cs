// Draws the 3-D world in the DrawWorld phase, before the UI: every enabled PrimitiveRenderer and, while the
// debug overlay is on, the DebugDraw requests of the frame, seen through the main camera when it is a
// perspective camera. The engine's coordinates are left-handed with y up and Raylib's are right-handed: z is
// negated once here, on every point and direction handed to Raylib, and nowhere else. Shapes are triangles
// transformed on the CPU and shaded per face by a fixed light from the upper left front.
using System;
using System.Collections.Generic;
using Raylib_cs;
using N = System.Numerics;

namespace Engine
{
    public static class WorldRenderer
    {
        static bool s_hooked;
        static readonly Vector3 s_light = new Vector3(-0.4f, 0.8f, -0.45f).normalized;

        /// <summary>Shapes drawn in the last frame (headless runs count them too).</summary>
        public static int lastDrawnCount { get; private set; }

        internal static void EnsureHooked()
        {
            if (s_hooked) return;
            s_hooked = true;
            FrameLoop.AddSystem(FrameOrder.DebugOverlayToggle, () =>
            {
                if (Input.GetKeyDown(DebugDraw.toggleKey)) DebugDraw.enabled = !DebugDraw.enabled;
            });
            FrameLoop.AddSystem(FrameOrder.World, Draw);
        }

        static void Draw()
        {
            try
            {
                var cam = Camera.main;
                lastDrawnCount = 0;
                if (cam == null || cam.orthographic) return;
                foreach (var r in PrimitiveRenderer.Live) if (r.isActiveAndEnabled) lastDrawnCount++;
                if (!RenderBackend.Ready) return;
                Raylib.ClearBackground(Rl(cam.backgroundColor)); // a perspective camera clears to its own sky
                Raylib.BeginMode3D(ToCamera(cam));
                Rlgl.DisableBackfaceCulling(); // the z flip turns every triangle's winding around
                foreach (var r in PrimitiveRenderer.Live.ToArray())
                    if (r.isActiveAndEnabled) DrawShape(r);
                foreach (var item in DebugDraw.Items) DrawDebug(item);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Raylib.EndMode3D();
            }
            finally { DebugDraw.Items.Clear(); }
        }

        // ---- the one conversion to Raylib's right-handed space ---------------------------------------------

        static N.Vector3 Rl(Vector3 v) => new(v.x, v.y, -v.z);

        static Camera3D ToCamera(Camera cam)
        {
            var t = cam.transform;
            Vector3 p = t.position;
            return new Camera3D
            {
                Position = Rl(p), Target = Rl(p + t.forward), Up = Rl(t.up),
                FovY = cam.fieldOfView, Projection = CameraProjection.Perspective,
            };
        }

        static Raylib_cs.Color Rl(Color c, float shade = 1f)
        {
            Color32 b = new Color(c.r * shade, c.g * shade, c.b * shade, c.a);
            return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
        }

        // ---- shapes ----------------------------------------------------------------------------------------

        static void DrawShape(PrimitiveRenderer r)
        {
            var mesh = UnitMesh.For(r.shape);
            var m = r.transform.LocalToWorld;
            var world = new Vector3[mesh.Positions.Length];
            for (int i = 0; i < world.Length; i++) world[i] = Vector3.From(N.Vector3.Transform(mesh.Positions[i].ToNumerics(), m));
            // Normals go through the inverse transpose, so a squashed sphere still shades as a surface.
            N.Matrix4x4.Invert(m, out var inv);
            var nm = N.Matrix4x4.Transpose(inv);
            for (int i = 0; i + 2 < world.Length; i += 3)
            {
                Vector3 a = world[i], b = world[i + 1], c = world[i + 2];
                Vector3 face = Vector3.Cross(b - a, c - a).normalized;
                Rlgl.CheckRenderBatchLimit(3);
                Rlgl.Begin((int)DrawMode.Triangles);
                for (int k = 0; k < 3; k++)
                {
                    // Flat faces light the same from either side (their winding is not kept consistent).
                    Vector3 n = mesh.Normals == null ? (Vector3.Dot(face, s_light) < 0 ? -face : face) : Vector3.From(N.Vector3.TransformNormal(mesh.Normals[i + k].ToNumerics(), nm)).normalized;
                    // Sides turned away from the light still read: ambient 0.45, diffuse up to 0.55.
                    float shade = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(n, s_light)) + 0.15f * MathF.Max(0f, -Vector3.Dot(n, s_light));
                    var col = Rl(r.color, MathF.Min(shade, 1f));
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    var q = Rl(world[i + k]);
                    Rlgl.Vertex3f(q.X, q.Y, q.Z);
                }
                Rlgl.End();
            }
            if (!r.outline) return;
            var edge = Rl(r.color, 0.55f);
            foreach (var (i, j) in mesh.Edges) Raylib.DrawLine3D(Rl(world[i]), Rl(world[j]), edge);
        }

        static void DrawDebug(DebugDraw.Item item)
        {
            var c = Rl(item.color);
            switch (item.kind)
            {
                case DebugDraw.Kind.Line: Raylib.DrawLine3D(Rl(item.a), Rl(item.b), c); break;
                case DebugDraw.Kind.Sphere: Raylib.DrawSphere(Rl(item.a), item.radius, c); break;
                default: Raylib.DrawSphereWires(Rl(item.a), item.radius, 8, 12, c); break;
            }
        }

        /// <summary>Unit shapes in engine space, as triangle lists, with the edges worth outlining.</summary>
        internal sealed class UnitMesh
        {
            public Vector3[] Positions;
            /// <summary>Per-vertex normals of curved shapes (null: flat faces).</summary>
            public Vector3[] Normals;
            public (int, int)[] Edges;

            static readonly Dictionary<PrimitiveType, UnitMesh> s_cache = new();

            public static UnitMesh For(PrimitiveType t)
            {
                if (s_cache.TryGetValue(t, out var m)) return m;
                m = t switch
                {
                    PrimitiveType.Sphere => Sphere(Lathe(16, 24, (v, u) => { float th = MathF.PI * v; return (0.5f * MathF.Sin(th), 0.5f * MathF.Cos(th)); }, outlineRings: false)),
                    PrimitiveType.Cylinder => Cylinder(20),
                    PrimitiveType.Plane => Plane(),
                    _ => Cube(),
                };
                s_cache[t] = m;
                return m;
            }

            static UnitMesh Sphere(UnitMesh m)
            {
                m.Normals = new Vector3[m.Positions.Length];
                for (int i = 0; i < m.Positions.Length; i++) m.Normals[i] = m.Positions[i].normalized;
                return m;
            }

            static UnitMesh Cube()
            {
                var p = new List<Vector3>();
                var edges = new List<(int, int)>();
                // Each face: normal axis and two spanning axes.
                Vector3[] normals = { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
                foreach (var n in normals)
                {
                    Vector3 u = MathF.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
                    Vector3 w = Vector3.Cross(n, u);
                    Vector3 c = n * 0.5f;
                    Vector3 a = c - u * 0.5f - w * 0.5f, b = c + u * 0.5f - w * 0.5f, d = c + u * 0.5f + w * 0.5f, e = c - u * 0.5f + w * 0.5f;
                    int s = p.Count;
                    p.AddRange(new[] { a, b, d, a, d, e });
                    edges.AddRange(new[] { (s, s + 1), (s + 1, s + 2), (s + 2, s + 5), (s + 5, s) });
                }
                return new UnitMesh { Positions = p.ToArray(), Edges = edges.ToArray() };
            }

            static UnitMesh Plane()
            {
                Vector3 a = new(-5, 0, -5), b = new(5, 0, -5), c = new(5, 0, 5), d = new(-5, 0, 5);
                var edges = new List<(int, int)> { (0, 1), (1, 2), (2, 5), (5, 0) };
                return new UnitMesh { Positions = new[] { a, b, c, a, c, d }, Edges = edges.ToArray() };
            }

            static UnitMesh Cylinder(int slices)
            {
                var p = new List<Vector3>();
                var edges = new List<(int, int)>();
                for (int i = 0; i < slices; i++)
                {
                    float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices;
                    Vector3 b0 = new(0.5f * MathF.Cos(a0), -1, 0.5f * MathF.Sin(a0)), b1 = new(0.5f * MathF.Cos(a1), -1, 0.5f * MathF.Sin(a1));
                    Vector3 t0 = b0 + Vector3.up * 2, t1 = b1 + Vector3.up * 2;
                    int s = p.Count;
                    p.AddRange(new[] { b0, b1, t1, b0, t1, t0 });
                    p.AddRange(new[] { new Vector3(0, 1, 0), t0, t1, new Vector3(0, -1, 0), b1, b0 });
                    edges.Add((s, s + 1)); edges.Add((s + 5, s + 2));
                }
                return new UnitMesh { Positions = p.ToArray(), Edges = edges.ToArray() };
            }

            /// <summary>A surface of revolution about y: profile(v, u) gives (radius, height) for v in 0..1.</summary>
            static UnitMesh Lathe(int rings, int slices, Func<float, float, (float r, float y)> profile, bool outlineRings)
            {
                Vector3 At(int ring, int slice)
                {
                    var (r, y) = profile((float)ring / rings, 0);
                    float a = MathF.Tau * slice / slices;
                    return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                }
                var p = new List<Vector3>();
                var edges = new List<(int, int)>();
                for (int i = 0; i < rings; i++)
                    for (int j = 0; j < slices; j++)
                    {
                        Vector3 a = At(i, j), b = At(i, j + 1), c = At(i + 1, j + 1), d = At(i + 1, j);
                        int s = p.Count;
                        p.AddRange(new[] { a, b, c, a, c, d });
                        if (outlineRings && i > 0 && i % 3 == 0) edges.Add((s, s + 1));
                    }
                return new UnitMesh { Positions = p.ToArray(), Edges = edges.ToArray() };
            }
        }
    }
}
