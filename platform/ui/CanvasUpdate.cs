// The canvas frame step (a DrawCanvas system, hooked when the first canvas wakes): fades of colour
// transitions advance, every root canvas covers the screen, dirty graphics rebuild their meshes, and the
// hierarchy is walked in draw order into one draw list of screen-space triangles: each renderer's mesh is
// moved to world space, tinted by its renderer colour, material colour and the canvas-group alpha, and clipped
// against the rectangles of the masks above it. The draw list goes to the Raylib backend when a window is open.
// Clipping is convex-polygon clipping (Sutherland–Hodgman) of each triangle against each mask's four world
// corners, with texture coordinates and colours interpolated along the cut.
using System;
using System.Collections.Generic;
using N = System.Numerics;

namespace Engine
{
    internal static class CanvasUpdate
    {
        static bool s_hooked;
        static readonly List<Graphic> s_fading = new();
        static readonly CanvasDrawList s_list = new();
        static readonly List<Vector2[]> s_clips = new();
        static int s_depth;

        /// <summary>The draw list built by the last update (tests read it).</summary>
        internal static CanvasDrawList LastDrawList => s_list;

        internal static void EnsureHooked()
        {
            if (s_hooked) return;
            s_hooked = true;
            FrameLoop.AddSystem(FrameOrder.Canvases, Frame);
        }

        static void Frame()
        {
            StepFades();
            UpdateAll();
            if (RenderBackend.Ready) RenderBackend.DrawCanvas(s_list);
        }

        internal static void TrackFade(Graphic g) { if (!s_fading.Contains(g)) s_fading.Add(g); }

        static void StepFades()
        {
            for (int i = s_fading.Count - 1; i >= 0; i--)
                if (!s_fading[i].StepFade()) s_fading.RemoveAt(i);
        }

        internal static void UpdateAll()
        {
            int growth = Font.AnyAtlasGrowth;
            Build();
            // A text built later in the walk grew a font atlas: texts built before it have stale glyph
            // coordinates, so the walk runs once more (they rebuild, nothing else does).
            if (growth != Font.AnyAtlasGrowth) Build();
        }

        static void Build()
        {
            s_list.Clear();
            s_depth = 0;
            var roots = Canvas.ActiveRoots();
            try
            {
                foreach (var canvas in roots)
                {
                    canvas.DriveRect();
                    var t = canvas.transform;
                    var parentWorld = t.parent == null ? N.Matrix4x4.Identity : t.parent.LocalToWorld;
                    s_clips.Clear();
                    Walk(t, parentWorld, 1f);
                }
            }
            finally { Canvas.ReturnRoots(roots); }
        }

        static void Walk(Transform t, N.Matrix4x4 parentWorld, float alpha)
        {
            var go = t.gameObject;
            if (!go.activeSelf || go.IsDestroyed) return;
            var world = t.LocalMatrix * parentWorld;
            Graphic graphic = null; CanvasRenderer cr = null; Mask mask = null;
            foreach (var c in go._components)
            {
                if (c.IsDestroyed) continue;
                switch (c)
                {
                    case CanvasGroup g when g.enabled: alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha; break;
                    case Graphic gr when graphic == null && gr.enabled: graphic = gr; break;
                    case CanvasRenderer r: cr = r; break;
                    case Mask m when mask == null && m.enabled: mask = m; break;
                }
            }
            if (graphic != null)
            {
                if (graphic is Text text && text.NeedsAtlasRebuild) graphic._verticesDirty = true;
                if (graphic._verticesDirty || graphic._materialDirty)
                {
                    // A graphic whose mesh code throws draws nothing this time; the rest of the canvas still draws.
                    try { graphic.Rebuild(); }
                    catch (Exception e)
                    {
                        Debug.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message} while building the mesh of '{graphic.name}'", e.ToString());
                        graphic._verticesDirty = graphic._materialDirty = false;
                        cr?.SetMesh(null);
                    }
                }
            }
            if (cr != null)
            {
                cr.absoluteDepth = s_depth++;
                bool drawOwn = !cr.cull && (mask == null || mask.showMaskGraphic) && (graphic != null || !HasDisabledGraphic(go));
                if (drawOwn) Emit(cr, world, alpha);
            }
            bool pushed = false;
            if (mask != null && mask.MaskEnabled())
            {
                s_clips.Add(WorldCorners(mask.rectTransform, world));
                pushed = true;
            }
            var kids = t._children;
            for (int i = 0; i < kids.Count; i++) Walk(kids[i], world, alpha);
            if (pushed) s_clips.RemoveAt(s_clips.Count - 1);
        }

        static bool HasDisabledGraphic(GameObject go)
        {
            foreach (var c in go._components) if (c is Graphic g && !g.IsDestroyed && !g.enabled) return true;
            return false;
        }

        internal static Vector2[] WorldCorners(RectTransform rt, N.Matrix4x4 world)
        {
            Rect r = rt.rect;
            var pts = new Vector2[4];
            pts[0] = P(r.xMin, r.yMin, world); pts[1] = P(r.xMin, r.yMax, world);
            pts[2] = P(r.xMax, r.yMax, world); pts[3] = P(r.xMax, r.yMin, world);
            return pts;
        }

        static Vector2 P(float x, float y, N.Matrix4x4 m) { var v = N.Vector3.Transform(new N.Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }

        static readonly List<ClipVertex> s_a = new(), s_b = new();

        struct ClipVertex { public Vector2 p, uv; public Color c; }

        static void Emit(CanvasRenderer cr, N.Matrix4x4 world, float groupAlpha)
        {
            var mesh = cr._mesh;
            if (mesh == null || mesh.IsDestroyed || mesh.vertexCount == 0) return;
            var mat = cr._material ?? Graphic.defaultGraphicMaterial;
            var tex = cr._texture ?? mat.mainTexture ?? Texture2D.White;
            Color tint = cr.GetColor() * mat.color;
            tint.a *= cr.GetAlpha() * groupAlpha;
            if (tint.a <= 0.0001f) return;
            bool plainTint = tint == Color.white;

            var v = mesh.RawVertices; var uv = mesh.RawUV; var col = mesh.RawColors; var tri = mesh.RawTriangles;
            bool hasUv = uv.Length == v.Length, hasCol = col.Length == v.Length;
            s_list.Begin(tex, mat);
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                if (s_clips.Count == 0)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        int j = tri[i + k];
                        var wp = N.Vector3.Transform(new N.Vector3(v[j].x, v[j].y, v[j].z), world);
                        Color32 c = hasCol ? col[j] : new Color32(255, 255, 255, 255);
                        if (!plainTint) c = (Color)c * tint;
                        s_list.Add(new Vector2(wp.X, wp.Y), hasUv ? uv[j] : Vector2.zero, c);
                    }
                    continue;
                }
                s_a.Clear();
                for (int k = 0; k < 3; k++)
                {
                    int j = tri[i + k];
                    var wp = N.Vector3.Transform(new N.Vector3(v[j].x, v[j].y, v[j].z), world);
                    Color c = hasCol ? col[j] : Color.white;
                    s_a.Add(new ClipVertex { p = new Vector2(wp.X, wp.Y), uv = hasUv ? uv[j] : Vector2.zero, c = plainTint ? c : c * tint });
                }
                var poly = ClipAll(s_a);
                for (int k = 1; k + 1 < poly.Count; k++)
                {
                    s_list.Add(poly[0].p, poly[0].uv, poly[0].c);
                    s_list.Add(poly[k].p, poly[k].uv, poly[k].c);
                    s_list.Add(poly[k + 1].p, poly[k + 1].uv, poly[k + 1].c);
                }
            }
        }

        static List<ClipVertex> ClipAll(List<ClipVertex> input)
        {
            var cur = input;
            foreach (var quad in s_clips)
            {
                // Orientation of the mask quad (a mirrored mask has its corners the other way round).
                float area = 0;
                for (int i = 0; i < 4; i++) { var a = quad[i]; var b = quad[(i + 1) % 4]; area += a.x * b.y - b.x * a.y; }
                float sign = area >= 0 ? 1 : -1;
                for (int e = 0; e < 4 && cur.Count > 0; e++)
                {
                    var outList = ReferenceEquals(cur, s_b) ? s_a : s_b;
                    outList.Clear();
                    ClipEdge(cur, quad[e], quad[(e + 1) % 4], sign, outList);
                    cur = outList;
                }
            }
            return cur;
        }

        /// <summary>Keeps the part of <paramref name="poly"/> on the inner side of the edge a→b.</summary>
        static void ClipEdge(List<ClipVertex> poly, Vector2 a, Vector2 b, float sign, List<ClipVertex> output)
        {
            Vector2 e = b - a;
            float Side(Vector2 p) => sign * (e.x * (p.y - a.y) - e.y * (p.x - a.x));
            int n = poly.Count;
            for (int i = 0; i < n; i++)
            {
                var cur = poly[i]; var nxt = poly[(i + 1) % n];
                float sc = Side(cur.p), sn = Side(nxt.p);
                if (sc >= 0) output.Add(cur);
                if ((sc >= 0) != (sn >= 0))
                {
                    float t = sc / (sc - sn);
                    output.Add(new ClipVertex
                    {
                        p = cur.p + (nxt.p - cur.p) * t,
                        uv = cur.uv + (nxt.uv - cur.uv) * t,
                        c = new Color(cur.c.r + (nxt.c.r - cur.c.r) * t, cur.c.g + (nxt.c.g - cur.c.g) * t, cur.c.b + (nxt.c.b - cur.c.b) * t, cur.c.a + (nxt.c.a - cur.c.a) * t),
                    });
                }
            }
        }

        /// <summary>Forgets fades (tests start from nothing; the system stays hooked).</summary>
        internal static void Reset() { s_fading.Clear(); s_list.Clear(); }
    }
}
