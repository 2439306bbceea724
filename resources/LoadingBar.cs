// A progress bar that scripts show while a scene or its archive loads: a canvas of its own along the bottom
// of the screen (a track, a fill that grows with the progress, a caption with the percentage), kept across
// scene switches so that it stays up while the next scene replaces the current one.
//   Vellumark.LoadingBar.Show("载入中")  Vellumark.LoadingBar.SetProgress(p)  Vellumark.LoadingBar.Hide()
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public static class LoadingBar
    {
        const string ObjectName = "LoadingBar";

        static Canvas s_canvas;
        static RectTransform s_fill;
        static Text s_label;
        static string s_caption = "";

        /// <summary>The bar's canvas object while it is shown, else null.</summary>
        public static GameObject Current => Engine.Object.IsAlive(s_canvas) ? s_canvas.gameObject : null;

        /// <summary>The progress shown, 0 to 1.</summary>
        public static float Progress { get; private set; }

        /// <summary>Every value shown since the last Show (tests read it).</summary>
        internal static readonly List<float> History = new();

        /// <summary>Shows the bar at 0 with a caption (the one shown already is reused).</summary>
        public static void Show(string caption = "")
        {
            s_caption = caption ?? "";
            History.Clear();
            if (Current == null) Build();
            SetProgress(0f);
        }

        /// <summary>Moves the fill; values are clamped to 0..1. Does nothing while the bar is hidden.</summary>
        public static void SetProgress(float progress)
        {
            if (Current == null) return;
            Progress = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
            History.Add(Progress);
            s_fill.anchorMax = new Vector2(Progress, 1f);
            s_label.text = s_caption + "  " + (int)MathF.Round(Progress * 100f) + "%";
        }

        public static void Hide()
        {
            if (Current != null) Engine.Object.Destroy(s_canvas.gameObject);
            s_canvas = null;
            s_fill = null;
            s_label = null;
        }

        static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            rt.SetParent(parent, false);
            rt.anchorMin = anchorMin; rt.anchorMax = anchorMax;
            rt.anchoredPosition = pos; rt.sizeDelta = size;
            return rt;
        }

        static void Build()
        {
            var go = new GameObject(ObjectName, typeof(RectTransform));
            Engine.Object.DontDestroyOnLoad(go);
            s_canvas = go.AddComponent<Canvas>();
            s_canvas.sortingOrder = 100;
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(1280, 800);
            scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
            scaler.matchWidthOrHeight = 0.5f;

            var track = Node("Track", go.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(800, 28));
            var trackImage = track.gameObject.AddComponent<Image>();
            trackImage.color = new Color(0.85f, 0.85f, 0.88f, 1f);
            trackImage.raycastTarget = false;

            s_fill = Node("Fill", track, Vector2.zero, new Vector2(0f, 1f), Vector2.zero, Vector2.zero);
            s_fill.pivot = new Vector2(0f, 0.5f);
            var fillImage = s_fill.gameObject.AddComponent<Image>();
            fillImage.color = new Color(0.93f, 0.42f, 0.32f, 1f);
            fillImage.raycastTarget = false;

            var label = Node("Caption", track, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, 26), new Vector2(800, 40));
            s_label = label.gameObject.AddComponent<Text>();
            s_label.fontSize = 28;
            s_label.color = new Color(0.25f, 0.25f, 0.3f, 1f);
            s_label.alignment = TextAnchor.MiddleCenter;
            s_label.raycastTarget = false;
        }
    }
}
