// Small builders for the demo scenes' controls: a scaled canvas that always holds 1280 by 800 reference units, and
// panels, labels, buttons, input fields and sliders placed by their top-left corner (x right, y down from the
// top edge, as a layout is read), so a scene's layout code reads like its picture. The one builder of the C#
// demo scenes (screens written in scripts use content/lua/ui/kit.lua); both put the same back button
// (widgets/BackButton.cs) on their title bars.
using Engine;

static class DemoUi
{
    public static readonly Color Ink = new(0.2f, 0.2f, 0.25f, 1f);
    public static readonly Color Paper = new(1f, 0.99f, 0.96f, 1f);
    // Fills that take white text at a contrast of 4.5:1 or more (the app's palette, content/lua/ui/kit.lua);
    // Grey is also the colour of captions on the paper.
    public static readonly Color Blue = Hex(0x2369A8);
    public static readonly Color Green = Hex(0x2F7D3A);
    public static readonly Color Coral = Hex(0xC2432E);
    public static readonly Color Amber = Hex(0xA65C00);
    public static readonly Color Plum = Hex(0x7E4DB0);
    public static readonly Color Grey = Hex(0x5A5E66);

    public static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    static Sprite s_disc;

    public static Canvas NewCanvas(string name)
    {
        var canvas = new GameObject(name, typeof(RectTransform)).AddComponent<Canvas>();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 800);
        // The whole reference area shows in any window shape; a wider or taller window adds room around it.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        if (EventSystem.current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>A node whose top-left corner sits <paramref name="x"/> right and <paramref name="y"/> down from the parent's.</summary>
    public static RectTransform Node(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A node that fills its parent.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(inset, inset); rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static Image Panel(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        var img = Node(name, parent, x, y, w, h).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, float x, float y, float w, float h, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = Node(name, parent, x, y, w, h).gameObject.AddComponent<Text>();
        Style(t, text, size, color, align);
        return t;
    }

    static void Style(Text t, string text, int size, Color color, TextAnchor align)
    {
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align; t.raycastTarget = false;
    }

    public static Button Button(string name, Transform parent, string caption, float x, float y, float w, float h, Color color, System.Action onClick = null, int size = 26)
    {
        var rt = Node(name, parent, x, y, w, h);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        var b = rt.gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        var label = Fill("Text", rt).gameObject.AddComponent<Text>();
        Style(label, caption, size, Color.white, TextAnchor.MiddleCenter);
        return b;
    }

    /// <summary>A line of Chinese at (x, y) and its pinyin line right under it (the sibling "<name>Pinyin", which
    /// follows the Chinese when it changes); both take the same colour. Returns the Chinese label.</summary>
    public static Text Sentence(string name, Transform parent, string text, float x, float y, float w, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = Label(name, parent, text, x, y, w, size + 12, size, color, align);
        int ps = System.Math.Max(16, (int)System.MathF.Round(size * 0.65f));
        var line = Label(name + "Pinyin", parent, "", x, y + size + 10, w, ps + 8, ps, color, align).gameObject.AddComponent<PinyinLine>();
        line.source = t;
        line.Follow();
        return t;
    }

    /// <summary>A button whose caption is Chinese over its pinyin (labels "Text" and "Pinyin").</summary>
    public static Button CaptionedButton(string name, Transform parent, string caption, float x, float y, float w, float h, Color color, int size = 26)
    {
        var b = Button(name, parent, caption, x, y, w, h, color, null, size);
        var label = b.transform.Find("Text").GetComponent<Text>();
        int ps = System.Math.Max(14, (int)System.MathF.Round(size * 0.6f));
        var lrt = label.rectTransform;
        lrt.offsetMin = new Vector2(0, ps + 4);
        var py = Fill("Pinyin", b.transform).gameObject.AddComponent<Text>();
        py.rectTransform.offsetMax = new Vector2(0, -(size + 6));
        Style(py, "", ps, Color.white, TextAnchor.MiddleCenter);
        var line = py.gameObject.AddComponent<PinyinLine>();
        line.source = label;   // the caption may change (播放 / 暂停): its pinyin follows
        line.Follow();
        return b;
    }

    /// <summary>The app's one back button (Vellumark.BackButton), at the left end of a title bar; Escape presses it.</summary>
    public static Button BackButton(Transform bar, System.Action onClick) => Vellumark.BackButton.Create(bar, onClick, "Back");

    /// <summary>Where the back button ends, from the bar's left edge: a title starts beyond it.</summary>
    public static float BackButtonRight => Vellumark.BackButton.Margin + Vellumark.BackButton.Size.x;

    public static InputField Input(string name, Transform parent, string text, float x, float y, float w, float h, int size = 24)
    {
        var rt = Node(name, parent, x, y, w, h);
        rt.gameObject.AddComponent<Image>().color = Color.white;
        var label = Fill("Text", rt, 6).gameObject.AddComponent<Text>();
        Style(label, "", size, Ink, TextAnchor.MiddleLeft);
        var field = rt.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.text = text;
        return field;
    }

    public static Slider Slider(string name, Transform parent, float x, float y, float w, float h, Color fill)
    {
        var rt = Node(name, parent, x, y, w, h);
        rt.gameObject.AddComponent<Image>().color = new Color(0.86f, 0.87f, 0.9f, 1f);
        var fillRt = Fill("Fill", rt);
        fillRt.gameObject.AddComponent<Image>().color = fill;
        var handle = Node("Handle", rt, 0, -4, 14, h + 8);
        handle.gameObject.AddComponent<Image>().color = Ink;
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fillRt;
        s.handleRect = handle;
        return s;
    }

    /// <summary>A white disc, for round shapes (tinted by the image colour).</summary>
    public static Sprite Disc
    {
        get
        {
            if (s_disc != null && !s_disc.IsDestroyed) return s_disc;
            const int n = 64;
            var tex = new Texture2D(n, n);
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                    float a = System.Math.Clamp(n / 2f - System.MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255));
                }
            tex.SetPixels32(px);
            tex.Apply();
            s_disc = Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
            return s_disc;
        }
    }

    public static Image Round(string name, Transform parent, float cx, float cy, float w, float h, Color color)
    {
        // Centred at (cx, cy) in the parent's own space (y up), for drawings made of discs.
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(cx, cy);
        rt.sizeDelta = new Vector2(w, h);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Disc;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }
}
