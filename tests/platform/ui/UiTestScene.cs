// A small UI fixture for tests: a 1280x800 overlay canvas, an event system, helpers that place graphics by
// their lower-left corner in screen pixels, and mouse gestures fed through Input a frame at a time.
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark.Platform.Tests.UI
{
    internal sealed class UiTestScene
    {
        public readonly Canvas Canvas;
        public readonly EventSystem Events;
        public readonly List<string> Log = new();

        public UiTestScene(bool withEventSystem = true)
        {
            FrameLoop.Reset();
            Screen.SetSize(1280, 800);
            Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            if (withEventSystem) Events = new GameObject("EventSystem").AddComponent<EventSystem>();
            Application.logMessageReceived += OnLog;
            FrameDriver.Run(1);
        }

        void OnLog(string text, string stack, LogType type) => Log.Add($"{type}: {text}");

        public void Dispose() => Application.logMessageReceived -= OnLog;

        /// <summary>A child of <paramref name="parent"/> (the canvas when null) with a fixed rect in its parent, anchored bottom-left.</summary>
        public static GameObject Place(Transform parent, string name, float x, float y, float w, float h)
        {
            var go = new GameObject(name, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(parent, false);
            rt.anchorMin = rt.anchorMax = Vector2.zero;
            rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(w, h);
            rt.anchoredPosition = new Vector2(x, y);
            return go;
        }

        public GameObject Place(string name, float x, float y, float w, float h) => Place(Canvas.transform, name, x, y, w, h);

        public Image AddImage(string name, float x, float y, float w, float h, Transform parent = null)
        {
            var img = Place(parent ?? Canvas.transform, name, x, y, w, h).AddComponent<Image>();
            return img;
        }

        public static void MoveTo(float x, float y) { Input.SimulateMouse(new Vector2(x, y)); FrameDriver.Run(1); }
        public static void Press(float x, float y) { Input.SimulateMouse(new Vector2(x, y)); Input.SimulateButton(0, true); FrameDriver.Run(1); }
        public static void Release(float x, float y) { Input.SimulateMouse(new Vector2(x, y)); Input.SimulateButton(0, false); FrameDriver.Run(1); }
        public static void Click(float x, float y) { MoveTo(x, y); Press(x, y); Release(x, y); }

        public static void Drag(float x0, float y0, float x1, float y1, int steps = 4)
        {
            MoveTo(x0, y0);
            Press(x0, y0);
            for (int i = 1; i <= steps; i++) MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
            Release(x1, y1);
        }
    }
}
