// The debug overlay: lines and spheres that behaviours ask for each frame (waypoint markers, spectrum plots)
// and that show in the window only while the overlay is on. It takes the place of an editor's scene-view
// markers: F3 toggles it in the window. Requests are kept for the frame they were made in and dropped after
// the world is drawn, so nothing piles up headless.
using System.Collections.Generic;

namespace Engine
{
    public static class DebugDraw
    {
        internal enum Kind { Line, Sphere, WireSphere }
        internal struct Item { public Kind kind; public Vector3 a, b; public float radius; public Color color; }

        internal static readonly List<Item> Items = new();

        /// <summary>Whether the overlay shows; off by default. Behaviours skip their debug drawing while it is off.</summary>
        public static bool enabled;

        /// <summary>The key that toggles the overlay in the window.</summary>
        public static KeyCode toggleKey = KeyCode.F3;

        /// <summary>Requests made this frame (cleared once the world is drawn).</summary>
        public static int pendingCount => Items.Count;

        public static void Line(Vector3 from, Vector3 to, Color color) => Add(new Item { kind = Kind.Line, a = from, b = to, color = color });
        public static void Sphere(Vector3 center, float radius, Color color) => Add(new Item { kind = Kind.Sphere, a = center, radius = radius, color = color });
        public static void WireSphere(Vector3 center, float radius, Color color) => Add(new Item { kind = Kind.WireSphere, a = center, radius = radius, color = color });

        static void Add(Item item)
        {
            if (!enabled) return;
            // Points off to infinity (a log of 0) would stretch a line across the whole view: skip them.
            if (!Finite(item.a) || !Finite(item.b) || !float.IsFinite(item.radius)) return;
            WorldRenderer.EnsureHooked();
            Items.Add(item);
        }

        static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
    }
}
