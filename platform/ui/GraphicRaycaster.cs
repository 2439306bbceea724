// Finds the graphics under a screen point. Every active root canvas is searched, the one drawn last (highest
// sortingOrder) first; inside a canvas the graphic drawn last comes first. A graphic is hit when it is active
// and enabled, has raycastTarget set, the point is inside its rectangle (rotation respected), inside every
// mask above it, and no canvas group above it turns blocksRaycasts off. Inactive objects receive nothing.
// A disabled GraphicRaycaster on a canvas takes that canvas out of the search.
using System.Collections.Generic;

namespace Engine
{
    public sealed class GraphicRaycaster : Behaviour
    {
        public bool ignoreReversedGraphics { get; set; } = true;

        static readonly List<RaycastResult> s_canvasHits = new();
        static readonly List<RectTransform> s_masks = new();

        internal static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
        {
            results.Clear();
            var roots = new List<Canvas>(Canvas.ActiveRoots());
            for (int ci = roots.Count - 1; ci >= 0; ci--)
            {
                var canvas = roots[ci];
                var gr = canvas.GetComponent<GraphicRaycaster>();
                if (gr != null && !gr.enabled) continue;
                canvas.DriveRect();
                s_canvasHits.Clear(); s_masks.Clear();
                int depth = 0;
                Walk(canvas.transform, screenPoint, true, ref depth, canvas.sortingOrder);
                s_canvasHits.Sort((a, b) => b.depth.CompareTo(a.depth));
                results.AddRange(s_canvasHits);
            }
            for (int i = 0; i < results.Count; i++) { var r = results[i]; r.index = i; results[i] = r; }
        }

        static void Walk(Transform t, Vector2 sp, bool blocks, ref int depth, int sortingOrder)
        {
            var go = t.gameObject;
            if (!go.activeSelf || go.IsDestroyed) return;
            Graphic graphic = null; Mask mask = null;
            foreach (var c in go._components)
            {
                if (c.IsDestroyed) continue;
                if (c is CanvasGroup g && g.enabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                else if (c is Graphic gr && graphic == null && gr.enabled) graphic = gr;
                else if (c is Mask m && mask == null && m.enabled) mask = m;
            }
            if (go.GetComponent<CanvasRenderer>() != null) depth++;
            if (graphic != null && blocks && graphic.raycastTarget && !graphic.canvasRenderer.cull && graphic.Raycast(sp, null) && InsideMasks(sp))
                s_canvasHits.Add(new RaycastResult { gameObject = go, graphic = graphic, depth = depth, sortingOrder = sortingOrder, screenPosition = sp });
            bool pushed = mask != null && mask.MaskEnabled();
            if (pushed) s_masks.Add(mask.rectTransform);
            foreach (var child in t._children.ToArray()) Walk(child, sp, blocks, ref depth, sortingOrder);
            if (pushed) s_masks.RemoveAt(s_masks.Count - 1);
        }

        static bool InsideMasks(Vector2 sp)
        {
            foreach (var m in s_masks) if (!RectTransformUtility.RectangleContainsScreenPoint(m, sp, null)) return false;
            return true;
        }
    }
}
