// The app's first screen until the scripts build their own: a canvas with a title bar (the name in Chinese
// and pinyin), a greeting and two buttons that write a line to the log when clicked. Built when the "main"
// scene has loaded (a scene load replaces what was there before).
using System;
using Engine;

namespace Vellumark.App
{
    /// <summary>
    /// Puts a plain placeholder screen up each time the main scene loads. Show hooks a handler to
    /// the scene manager's load event, and the handler calls Build, which assembles the canvas from
    /// Node, Label and AddButton. Nothing is drawn by Show itself, so it has to run before the load
    /// it should react to. The class keeps no state of its own: the subscription is all that lasts
    /// between loads, and disposing Show's result ends it.
    /// </summary>
    static class FirstScreen
    {
        /// <summary>
        /// Each call adds one more subscription, so two live calls would build two canvases per
        /// load; keep the result and dispose it once per call.
        /// </summary>
        public static IDisposable Show()
        {
            Engine.SceneManagement.SceneManager.sceneLoaded += OnLoaded;
            return new Unsubscribe();
        }

        sealed class Unsubscribe : IDisposable
        {
            public void Dispose() => Engine.SceneManagement.SceneManager.sceneLoaded -= OnLoaded;
        }

        static void OnLoaded(Scene scene, Engine.SceneManagement.LoadSceneMode mode)
        {
            // Other scenes, such as a demo opened with --scene, get no canvas from here.
            if (scene.name == BuiltInScenes.Main) Build();
        }

        /// <summary>
        /// With equal anchors, size is the node's own size; where the anchors are apart, it is
        /// added to the span between them, so 0 means exactly that span.
        /// </summary>
        static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            rt.SetParent(parent, false);
            rt.anchorMin = anchorMin; rt.anchorMax = anchorMax;
            rt.anchoredPosition = pos; rt.sizeDelta = size;
            return rt;
        }

        static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 pos, Vector2 box)
        {
            var t = Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, box).gameObject.AddComponent<Text>();
            t.text = text; t.fontSize = size; t.color = color; t.alignment = TextAnchor.MiddleCenter;
            // The text lies over its button's image and must not catch the click meant for it.
            t.raycastTarget = false;
            return t;
        }

        public static Canvas Build()
        {
            var canvas = new GameObject("FirstScreen", typeof(RectTransform)).AddComponent<Canvas>();
            var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(1280, 800);
            scaler.matchWidthOrHeight = 0.5f;
            // Clicks need an event system, but one already current is kept, so there is no second.
            if (EventSystem.current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
            var root = canvas.transform;

            // Anchored along the top edge at full width. The centre sits 80 below the edge, half
            // the height of 160, so the bar's top meets the screen's.
            var bar = Node("TitleBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -80), new Vector2(0, 160)).gameObject.AddComponent<Image>();
            bar.color = new Color(0.93f, 0.42f, 0.32f, 1f);
            Label("Title", bar.transform, "汉字乐园", 84, Color.white, new Vector2(0, 20), new Vector2(900, 100));
            Label("Pinyin", bar.transform, "hàn zì lè yuán · Vellumark", 32, new Color(1f, 0.95f, 0.88f, 1f), new Vector2(0, -50), new Vector2(900, 44));

            Label("Greeting", root, "你好！我们一起学写字、读拼音。", 48, new Color(0.2f, 0.2f, 0.25f, 1f), new Vector2(0, 90), new Vector2(1100, 70));
            Label("GreetingPinyin", root, "nǐ hǎo! wǒ men yì qǐ xué xiě zì, dú pīn yīn.", 30, new Color(0.35f, 0.35f, 0.4f, 1f), new Vector2(0, 30), new Vector2(1100, 44));

            // Centres at -170 and 170 with widths of 300 leave a gap of 40 between the buttons.
            AddButton(root, "WriteButton", "写字 xiě zì", new Vector2(-170, -150), new Color(0.30f, 0.62f, 0.85f, 1f), "first screen: write clicked");
            AddButton(root, "ReadButton", "读拼音 dú pīn yīn", new Vector2(170, -150), new Color(0.36f, 0.72f, 0.45f, 1f), "first screen: read clicked");
            return canvas;
        }

        static void AddButton(Transform parent, string name, string caption, Vector2 pos, Color color, string logLine)
        {
            var rt = Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, new Vector2(300, 96));
            var img = rt.gameObject.AddComponent<Image>();
            img.color = color;
            var button = rt.gameObject.AddComponent<Button>();
            // The line goes out as info, which Program lets through only from log level 2.
            button.onClick.AddListener(() => Debug.Log(logLine));
            var label = Label("Label", rt, caption, 36, Color.white, Vector2.zero, new Vector2(300, 96));
            label.rectTransform.anchorMin = Vector2.zero; label.rectTransform.anchorMax = Vector2.one;
            // Needed once the anchors span the button: the 300 x 96 given above would otherwise be
            // added to it, making 600 x 192.
            label.rectTransform.sizeDelta = Vector2.zero;
        }
    }
}
