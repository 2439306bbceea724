// Group settings for a UI subtree: alpha (clamped to 0..1, multiplied down the hierarchy), interactable
// (selectables below are not interactable when false) and blocksRaycasts (graphics below receive no pointer
// when false). ignoreParentGroups stops the walk upwards at this group.
using System;

namespace Engine
{
    public sealed class CanvasGroup : Behaviour
    {
        float _alpha = 1f;

        public float alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
        public bool interactable { get; set; } = true;
        public bool blocksRaycasts { get; set; } = true;
        public bool ignoreParentGroups { get; set; }

        static void Walk(Transform from, Func<CanvasGroup, bool> visit)
        {
            for (var t = from; t != null; t = t.parent)
            {
                foreach (var c in t.gameObject._components)
                {
                    if (c is not CanvasGroup g || g.IsDestroyed || !g.enabled) continue;
                    if (!visit(g) || g.ignoreParentGroups) return;
                }
            }
        }

        internal static float InheritedAlpha(Transform t)
        {
            float a = 1f;
            Walk(t, g => { a *= g._alpha; return true; });
            return a;
        }

        internal static bool AllowsRaycast(Transform t)
        {
            bool ok = true;
            Walk(t, g => { if (!g.blocksRaycasts) ok = false; return ok; });
            return ok;
        }

        internal static bool AllowsInteraction(Transform t)
        {
            bool ok = true;
            Walk(t, g => { if (!g.interactable) ok = false; return ok; });
            return ok;
        }
    }
}
