// The root of a UI: a screen-space overlay whose rectangle covers the window. World units of an overlay
// canvas are screen pixels (y up, 0 at the bottom); the canvas rectangle has size screen / scaleFactor and is
// scaled by scaleFactor, so content is laid out in UI units. A CanvasScaler on the same object picks the
// scale factor when the window changes size. Root canvases draw in sortingOrder (ties: creation order), each
// over the ones before; a canvas nested inside another draws as part of it.
using System.Collections.Generic;

namespace Engine
{
    public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

    public sealed class Canvas : GameBehaviour
    {
        internal static readonly List<Canvas> s_all = new();
        static int s_seq;
        internal int _seq;
        float _scaleFactor = 1f;

        public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
        public int sortingOrder { get; set; }
        public bool overrideSorting { get; set; }
        public bool pixelPerfect { get; set; }
        public Camera worldCamera { get; set; }
        public float referencePixelsPerUnit { get; set; } = 100f;

        public float scaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0.0001f ? value : 0.0001f; }

        public bool isRootCanvas => RootOf(this) == this;
        public Canvas rootCanvas => RootOf(this);

        static Canvas RootOf(Canvas c)
        {
            Canvas root = c;
            for (var t = c.transform.parent; t != null; t = t.parent)
            {
                var o = t.gameObject.GetComponent<Canvas>();
                if (o != null && o.enabled) root = o;
            }
            return root;
        }

        public Canvas()
        {
            _seq = ++s_seq;
        }

        protected override void Awake() => Register();
        protected override void OnDestroy() => s_all.Remove(this);

        internal void Register()
        {
            gameObject.ToRectTransform();
            if (!s_all.Contains(this)) s_all.Add(this);
            if (isRootCanvas) DriveRect();
            CanvasUpdate.EnsureHooked();
        }

        /// <summary>Lays out and rebuilds every canvas now (normally done once a frame before drawing).</summary>
        public static void ForceUpdateCanvases() => CanvasUpdate.UpdateAll();

        /// <summary>The active root canvases in drawing order, in a list lent for the caller's walk (give it back
        /// with <see cref="ReturnRoots"/>): the walks of every frame allocate no list. A walk inside another gets
        /// a list of its own.</summary>
        internal static List<Canvas> ActiveRoots()
        {
            var list = s_rootsSpare ?? new List<Canvas>();
            s_rootsSpare = null;
            foreach (var c in s_all)
                if (!c.IsDestroyed && c.isActiveAndEnabled && c.isRootCanvas) list.Add(c);
            list.Sort(s_drawOrder);
            return list;
        }

        internal static void ReturnRoots(List<Canvas> list)
        {
            list.Clear();
            s_rootsSpare = list;
        }

        static List<Canvas> s_rootsSpare;
        static readonly System.Comparison<Canvas> s_drawOrder = (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._seq.CompareTo(b._seq);

        /// <summary>Makes the canvas rectangle cover the screen at the current scale factor.</summary>
        internal void DriveRect()
        {
            var rt = (RectTransform)transform;
            var scaler = GetComponent<CanvasScaler>();
            if (scaler != null && scaler.enabled) scaler.Apply(this);
            float s = _scaleFactor;
            rt.SetDriven(new Vector2(Screen.width / 2f, Screen.height / 2f), new Vector2(Screen.width / s, Screen.height / s), new Vector2(0.5f, 0.5f));
            if (rt.localScale != new Vector3(s, s, s)) rt.localScale = new Vector3(s, s, s);
            if (!rt.localRotation.Equals(Quaternion.identity)) rt.localRotation = Quaternion.identity;
        }
    }
}
