// Finds the graphics under a screen point. Every active root canvas is searched, the one drawn last (highest
// sortingOrder) first; inside a canvas the graphic drawn last comes first. A graphic is hit when it is active
// and enabled, has raycastTarget set, the point is inside its rectangle (rotation respected), inside every
// mask above it, and no canvas group above it turns blocksRaycasts off. Inactive objects receive nothing.
// A disabled GraphicRaycaster on a canvas takes that canvas out of the search.
using System.Collections.Generic;
using N = System.Numerics;

namespace Engine
{
    public sealed class GraphicRaycaster : Behaviour
    {
        public bool ignoreReversedGraphics { get; set; } = true;

        static readonly List<RaycastResult> s_canvasHits = new();
        static readonly List<(N.Matrix4x4 world, Rect rect)> s_masks = new();
        static readonly System.Comparison<RaycastResult> s_byDepth = (a, b) => b.depth.CompareTo(a.depth);

        internal static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
        {
            results.Clear();
            var roots = Canvas.ActiveRoots();
            try
            {
                for (int ci = roots.Count - 1; ci >= 0; ci--)
                {
                    var canvas = roots[ci];
                    var gr = canvas.GetComponent<GraphicRaycaster>();
                    if (gr != null && !gr.enabled) continue;
                    canvas.DriveRect();
                    s_canvasHits.Clear(); s_masks.Clear();
                    int depth = 0;
                    var t = canvas.transform;
                    var parentWorld = t.parent == null ? N.Matrix4x4.Identity : t.parent.LocalToWorld;
                    Walk(t, parentWorld, screenPoint, true, ref depth, canvas.sortingOrder);
                    s_canvasHits.Sort(s_byDepth);
                    results.AddRange(s_canvasHits);
                }
            }
            finally { Canvas.ReturnRoots(roots); }
            for (int i = 0; i < results.Count; i++) { var r = results[i]; r.index = i; results[i] = r; }
        }

        // The world matrix is carried down the walk, so each hit test costs one inversion, not a walk up the parents.
        static void Walk(Transform t, N.Matrix4x4 parentWorld, Vector2 sp, bool blocks, ref int depth, int sortingOrder)
        {
            var go = t.gameObject;
            if (!go.activeSelf || go.IsDestroyed) return;
            var world = t.LocalMatrix * parentWorld;
            Graphic graphic = null; Mask mask = null; bool hasRenderer = false;
            foreach (var c in go._components)
            {
                if (c.IsDestroyed) continue;
                if (c is CanvasGroup g && g.enabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                else if (c is Graphic gr && graphic == null && gr.enabled) graphic = gr;
                else if (c is Mask m && mask == null && m.enabled) mask = m;
                else if (c is CanvasRenderer) hasRenderer = true;
            }
            if (hasRenderer) depth++;
            if (graphic != null && blocks && graphic.raycastTarget && !graphic.canvasRenderer.cull
                && Inside(world, graphic.rectTransform.rect, sp) && graphic.RaycastFilter(sp) && InsideMasks(sp))
                s_canvasHits.Add(new RaycastResult { gameObject = go, graphic = graphic, depth = depth, sortingOrder = sortingOrder, screenPosition = sp });
            bool pushed = mask != null && mask.MaskEnabled();
            if (pushed) s_masks.Add((world, mask.rectTransform.rect));
            var kids = t._children;
            for (int i = 0; i < kids.Count; i++) Walk(kids[i], world, sp, blocks, ref depth, sortingOrder);
            if (pushed) s_masks.RemoveAt(s_masks.Count - 1);
        }

        /// <summary>Whether the screen point, taken along the view axis onto the rectangle's plane, falls inside it.</summary>
        internal static bool Inside(N.Matrix4x4 world, Rect r, Vector2 sp)
        {
            if (!N.Matrix4x4.Invert(world, out var inv)) return false;
            var a = N.Vector3.Transform(new N.Vector3(sp.x, sp.y, 0), inv);
            var b = N.Vector3.Transform(new N.Vector3(sp.x, sp.y, 1), inv);
            float dz = b.Z - a.Z;
            if (System.MathF.Abs(dz) < 1e-6f) return false; // seen edge-on
            float k = -a.Z / dz;
            float x = a.X + (b.X - a.X) * k, y = a.Y + (b.Y - a.Y) * k;
            return x >= r.xMin && x <= r.xMax && y >= r.yMin && y <= r.yMax;
        }

        static bool InsideMasks(Vector2 sp)
        {
            foreach (var (world, rect) in s_masks) if (!Inside(world, rect, sp)) return false;
            return true;
        }
    }
}
