// Became-visible and became-invisible events per renderer: a VisibleBounds component gives the world-space
// box its object draws into; once per frame (the DrawWorld phase, before anything draws) its x-y extent is
// tested against Visibility.viewRect, the world rectangle the camera shows (the screen in pixels unless a
// camera sets it). On a change the object receives "OnBecameVisible" or "OnBecameInvisible" (SendMessage).
// A visible one that is disabled or destroyed becomes invisible. Renderers of the drawing layer can add this
// component to their objects.
using System;
using System.Collections.Generic;

namespace Engine
{
    public static class Visibility
    {
        /// <summary>The world rectangle in view; null means the screen, (0, 0, Screen.width, Screen.height).</summary>
        public static Rect? viewRect;

        public static Rect ViewRect => viewRect ?? new Rect(0, 0, Screen.width, Screen.height);

        static readonly List<VisibleBounds> s_all = new();
        static IDisposable s_hook;

        internal static void Register(VisibleBounds v)
        {
            s_hook ??= FrameLoop.AddSystem(FrameOrder.Visibility, Step);
            if (!s_all.Contains(v)) s_all.Add(v);
        }

        internal static void Unregister(VisibleBounds v) => s_all.Remove(v);

        /// <summary>One visibility pass (the DrawWorld system; tests may call it directly).</summary>
        public static void Step()
        {
            var view = ViewRect;
            foreach (var v in s_all.ToArray())
            {
                if (!Object.IsAlive(v)) continue;
                bool seen = v.WorldRect.Overlaps(view);
                if (seen != v.isVisible) v.SetVisible(seen);
            }
        }
    }

    public sealed class VisibleBounds : GameBehaviour
    {
        /// <summary>Local centre and size of the drawn box (scaled by the object's lossy scale).</summary>
        public Vector3 center;
        public Vector3 size = Vector3.one;
        public bool isVisible { get; private set; }

        public Rect WorldRect
        {
            get
            {
                var c = transform.TransformPoint(center);
                var s = transform.lossyScale;
                float w = MathF.Abs(size.x * s.x), h = MathF.Abs(size.y * s.y);
                return new Rect(c.x - w / 2, c.y - h / 2, w, h);
            }
        }

        internal void SetVisible(bool seen)
        {
            isVisible = seen;
            gameObject.SendMessage(seen ? "OnBecameVisible" : "OnBecameInvisible", null, SendMessageOptions.DontRequireReceiver);
        }

        protected override void OnEnable() => Visibility.Register(this);

        protected override void OnDisable()
        {
            Visibility.Unregister(this);
            if (isVisible) SetVisible(false);
        }
    }
}
