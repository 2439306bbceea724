// The app's one back button: every screen shows the same one, a rounded dark pill reading "← 返回" over the
// word's pinyin (from the pinyin library) at the left end of its title bar, whether the screen is built by a script (the UI kit) or by a demo scene (DemoUi).
// Escape presses the back button of the screen on top, the one shown last; the first screen has
// none, so there Escape does nothing. A key that something earlier in the frame took (a text field ending its
// edit, the speech prompt closing) does not reach it. Script-visible as Vellumark.BackButton.
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public sealed class BackButton : GameBehaviour
    {
        public const string Word = "返回";
        public const string Caption = "← " + Word;
        public const int FontSize = 28, PinyinSize = 18;
        /// <summary>Size in canvas units and the gap to the bar's left edge.</summary>
        public static readonly Vector2 Size = new(176, 64);
        public const float Margin = 20;
        public static readonly Color Fill = new(0f, 0f, 0f, 0.22f);

        static readonly List<BackButton> s_shown = new();
        static int s_pressedFrame = -1;
        Button _button;

        /// <summary>The button, shown and active, that Escape presses now; null on a screen without one.</summary>
        public static Button Current => s_shown.Count > 0 ? s_shown[^1]._button : null;

        /// <summary>A back button named <paramref name="name"/> at the left of <paramref name="bar"/>, vertically centred.</summary>
        public static Button Create(Transform bar, Action onClick, string name = "Back")
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            rt.SetParent(bar, false);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            rt.pivot = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(Margin, 0);
            rt.sizeDelta = Size;
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = RoundedSprite.Get();
            img.type = Image.Type.Sliced;
            img.color = Fill;
            var button = rt.gameObject.AddComponent<Button>();
            if (onClick != null) button.onClick.AddListener(onClick);

            var labelRt = (RectTransform)new GameObject("Label", typeof(RectTransform)).transform;
            labelRt.SetParent(rt, false);
            labelRt.anchorMin = Vector2.zero; labelRt.anchorMax = Vector2.one;
            labelRt.offsetMin = labelRt.offsetMax = Vector2.zero;
            labelRt.offsetMin = new Vector2(0, PinyinSize + 2);
            var label = labelRt.gameObject.AddComponent<Text>();
            label.text = Caption; label.fontSize = FontSize; label.color = Color.white;
            label.alignment = TextAnchor.MiddleCenter; label.raycastTarget = false;

            var pinyinRt = (RectTransform)new GameObject("Pinyin", typeof(RectTransform)).transform;
            pinyinRt.SetParent(rt, false);
            pinyinRt.anchorMin = Vector2.zero; pinyinRt.anchorMax = new Vector2(1, 0);
            pinyinRt.pivot = new Vector2(0.5f, 0);
            pinyinRt.anchoredPosition = new Vector2(0, 6);
            pinyinRt.sizeDelta = new Vector2(0, PinyinSize + 4);
            var pinyin = pinyinRt.gameObject.AddComponent<Text>();
            pinyin.text = PinyinText.Of(Word); pinyin.fontSize = PinyinSize; pinyin.color = Color.white;
            pinyin.alignment = TextAnchor.MiddleCenter; pinyin.raycastTarget = false;

            rt.gameObject.AddComponent<BackButton>()._button = button;
            return button;
        }

        protected override void OnEnable() { s_shown.Remove(this); s_shown.Add(this); }
        protected override void OnDisable() => Forget();
        protected override void OnDestroy() => Forget();

        // With no back button left, the next Escape starts afresh: the frame counter restarts with the frame loop
        // (each test run starts it anew), and a press remembered from before would swallow a later frame of that number.
        void Forget()
        {
            s_shown.Remove(this);
            if (s_shown.Count == 0) s_pressedFrame = -1;
        }

        protected override void Update()
        {
            if (!Input.GetKeyDown(KeyCode.Escape) || s_pressedFrame == Time.frameCount) return;
            if (s_shown.Count == 0 || s_shown[^1] != this || _button == null || !_button.IsInteractable()) return;
            s_pressedFrame = Time.frameCount;
            _button.onClick.Invoke();
        }
    }
}
