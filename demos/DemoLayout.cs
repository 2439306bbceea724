// Lays a demo scene's canvas out for the window, now and whenever the window changes size. In a landscape window
// the canvas holds the 1280 x 800 design as built. In a portrait one it takes a narrower design (Portrait units),
// and the content reflows in it, as the sample screens' kit does: the content's parts side by side at one height
// make a row, parts that overlap make a group, the rows stack down the window under the title bar (those of the
// design's lower half up from the bottom), the parts of a row that do not fit side by side wrap onto more lines,
// a part wider than the window shrinks to fit it (a line of text instead wraps within the width), and if the
// whole is taller than the room it shrinks together. Text is never smaller than MinPortraitFont there, except
// inside a part shrunk to the width (its own proportions stay). A full-size backdrop stays where it is; the developer's parts (F3)
// are left out.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;

public class DemoLayout : GameBehaviour
{
    public static readonly Vector2 Landscape = new(1280, 800), Portrait = new(640, 860);
    public const float Margin = 20, RowGap = 24, LineGap = 20, MinPortraitFont = 16;

    public CanvasScaler scaler;
    public RectTransform content;
    public float barHeight = 76;
    /// <summary>A scene's own arrangement for a portrait window, in place of the reflow: called with the room
    /// (width, height, in the portrait design's units, the window's centre on the content's centre) once the
    /// content is back as built and its small text has grown to MinPortraitFont. What it moves or resizes
    /// anywhere under the content is put back as built for a landscape window.</summary>
    public Action<float, float> arrangePortrait;

    int _w = -1, _h = -1;
    readonly List<(Text t, int font)> _fonts = new();
    List<List<Item>> _rows;
    readonly List<Saved> _saved = new();

    sealed class Saved
    {
        public RectTransform Node;
        public Vector2 Pos, Size;
        public Vector3 Scale;
        public Text Text;
        public int Font;
        public HorizontalWrapMode Wrap;
    }

    sealed class Item
    {
        public readonly List<(Saved s, Vector2 pivot)> Parts = new();
        public float[] Gaps;
        public Rect Box;
        public bool IsText;
    }

    public static bool IsPortrait(int w, int h) => w > 0 && h > w * 1.1f;

    protected override void Update()
    {
        if (Screen.width == _w && Screen.height == _h) return;
        _w = Screen.width; _h = Screen.height;
        Apply();
    }

    /// <summary>Lays the canvas out for the window as it is now.</summary>
    public void Apply()
    {
        if (scaler == null || content == null || content.IsDestroyed) return;
        bool portrait = IsPortrait(Screen.width, Screen.height);
        if (_rows == null) { scaler.referenceResolution = Landscape; Capture(); }
        scaler.referenceResolution = portrait ? Portrait : Landscape;
        foreach (var s in _saved)
        {
            if (s.Node.IsDestroyed) continue;
            s.Node.anchoredPosition = s.Pos; s.Node.localScale = s.Scale; s.Node.sizeDelta = s.Size;
            if (s.Text != null) { s.Text.fontSize = s.Font; s.Text.horizontalOverflow = s.Wrap; }
        }
        foreach (var (t, font) in _fonts) if (!t.IsDestroyed) t.fontSize = font;
        if (!portrait) return;

        float scale = Math.Min(Screen.width / Portrait.x, Screen.height / Portrait.y);
        float w = Screen.width / scale, h = Screen.height / scale;
        float availW = w - 2 * Margin, top = h / 2 - barHeight - Margin, bottom = -h / 2 + Margin;
        // Small text grows to MinPortraitFont first, so that wrapping measures it at the size it will have.
        foreach (var (t, font) in _fonts) if (!t.IsDestroyed && font < MinPortraitFont) t.fontSize = (int)MinPortraitFont;
        if (arrangePortrait != null) { arrangePortrait(w, h); return; }

        var lines = new List<(List<(Item it, float s, float x, float w, float h)> items, float w, float h, float gap)>();
        foreach (var row in _rows)
        {
            int first = lines.Count;
            foreach (var it in row)
            {
                float s = 1, iw = it.Box.width, ih = it.Box.height;
                if (it.IsText) { ih = WrapText(it, availW, BoxOf); iw = Math.Min(iw, availW); }
                else if (iw > availW) { s = availW / iw; iw = availW; ih *= s; }
                if (lines.Count == first || lines[^1].w + LineGap + iw > availW)
                    lines.Add((new(), 0, 0, lines.Count == 0 ? 0 : lines.Count == first ? RowGap : LineGap));
                var l = lines[^1];
                float x = l.items.Count == 0 ? 0 : l.w + LineGap;
                l.items.Add((it, s, x, iw, ih));
                lines[^1] = (l.items, x + iw, Math.Max(l.h, ih), l.gap);
            }
        }
        float total = lines.Sum(l => l.gap + l.h);
        float f = Math.Min(1, (top - bottom) / Math.Max(1, total));
        // Where it all fits (over a scene, or around the middle of the design), the lines the design puts in its
        // lower half stack up from the bottom and the others down from the top, as the design has them; a taller
        // whole shrinks to the room between.
        if (f < 1)
        {
            float y = (top + bottom) / 2 + total * f / 2;
            for (int i = 0; i < lines.Count; i++) y = PlaceLine(lines[i], y, f, i == 0 ? 0 : lines[i].gap);
            return;
        }
        int split = lines.FindIndex(l => l.items.All(e => e.it.Box.yMax < 0));
        if (split < 0 || lines.Skip(split).Any(l => l.items.Any(e => e.it.Box.yMax >= 0))) split = lines.Count;
        float down = top;
        for (int i = 0; i < split; i++) down = PlaceLine(lines[i], down, 1, i == 0 ? 0 : lines[i].gap);
        if (split == lines.Count) return;
        float up = bottom + lines.Skip(split).Sum(l => l.gap + l.h) - lines[split].gap;
        for (int i = split; i < lines.Count; i++) up = PlaceLine(lines[i], up, 1, i == split ? 0 : lines[i].gap);
    }

    // Places one line with its top gap below y; returns where it ends.
    float PlaceLine((List<(Item it, float s, float x, float w, float h)> items, float w, float h, float gap) l, float y, float f, float gap)
    {
        y -= gap * f;
        float cy = y - l.h * f / 2;
        foreach (var e in l.items)
        {
            Place(e.it, (e.x + e.w / 2 - l.w / 2) * f, cy, e.s * f, e.h);
            // When the whole shrinks to fit the height, the text of a part that keeps its own width stays at
            // MinPortraitFont on the screen (a part shrunk to the width keeps its own proportions).
            if (f < 1 && e.s == 1)
                foreach (var (saved, _) in e.it.Parts)
                    foreach (var t in saved.Node.GetComponentsInChildren<Text>(true))
                        t.fontSize = Math.Max(t.fontSize, (int)Math.Ceiling(MinPortraitFont / f));
        }
        return y - l.h * f;
    }

    // A text item (one or more lines of text, one under the other) wraps each line that does not fit within the
    // width; returns its new height (its lines keep their gaps).
    static float WrapText(Item it, float width, Func<RectTransform, Rect> boxOf)
    {
        float h = 0;
        Rect prev = default;
        for (int i = 0; i < it.Parts.Count; i++)
        {
            var s = it.Parts[i].s;
            var box = boxOf(s.Node);
            float gap = i == 0 ? 0 : Math.Max(0, prev.yMin - box.yMax);
            it.Gaps[i] = gap;
            float lineH = box.height;
            if (box.width > width)
            {
                s.Node.sizeDelta = new Vector2(s.Size.x - (box.width - width), s.Size.y);
                if (s.Text.preferredWidth > width)
                {
                    s.Text.horizontalOverflow = HorizontalWrapMode.Wrap;
                    lineH = Math.Max(box.height, s.Text.preferredHeight + 4);
                    s.Node.sizeDelta = new Vector2(s.Node.sizeDelta.x, s.Size.y + (lineH - box.height));
                }
            }
            h += gap + lineH;
            prev = box;
        }
        return h;
    }

    // Puts an item with its box centre at (cx, cy) at scale s; a text item stacks its lines down from its top.
    void Place(Item it, float cx, float cy, float s, float height)
    {
        if (it.IsText)
        {
            float top = cy + height * s / 2;
            for (int i = 0; i < it.Parts.Count; i++)
            {
                var saved = it.Parts[i].s;
                saved.Node.localScale = new Vector3(saved.Scale.x * s, saved.Scale.y * s, saved.Scale.z);
                var box = BoxOf(saved.Node);
                float want = top - it.Gaps[i] * s;
                saved.Node.anchoredPosition += new Vector2(cx - box.center.x, want - box.yMax);
                top = want - box.height;
            }
            return;
        }
        var c = it.Box.center;
        foreach (var (saved, pivot) in it.Parts)
        {
            var np = new Vector2(cx + (pivot.x - c.x) * s, cy + (pivot.y - c.y) * s);
            saved.Node.anchoredPosition = saved.Pos + (np - pivot);
            saved.Node.localScale = new Vector3(saved.Scale.x * s, saved.Scale.y * s, saved.Scale.z);
        }
    }

    // A node's box in the content's units, as it is now.
    Rect BoxOf(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var a = content.InverseTransformPoint(corners[0]);
        var b = content.InverseTransformPoint(corners[2]);
        return new Rect(a.x, a.y, b.x - a.x, b.y - a.y);
    }

    void Capture()
    {
        var developer = new HashSet<GameObject>();
        foreach (var view in GetComponentsInChildren<DeveloperView>()) foreach (var p in view.parts) if (p != null) developer.Add(p);
        foreach (var view in GetComponents<DeveloperView>()) foreach (var p in view.parts) if (p != null) developer.Add(p);
        foreach (var t in content.GetComponentsInChildren<Text>(true)) _fonts.Add((t, t.fontSize));
        var items = new List<Item>();
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is not RectTransform rt || developer.Contains(rt.gameObject)) continue;
            var box = BoxOf(rt);
            // A backdrop across the content stays where it is.
            if (box.width >= 0.9f * Landscape.x && box.height >= 0.8f * Landscape.y) continue;
            var text = rt.GetComponent<Text>();
            var saved = new Saved { Node = rt, Pos = rt.anchoredPosition, Size = rt.sizeDelta, Scale = rt.localScale, Text = text, Font = text?.fontSize ?? 0, Wrap = text?.horizontalOverflow ?? default };
            _saved.Add(saved);
            var p = content.InverseTransformPoint(rt.position);
            var item = new Item { Box = box, IsText = text != null && rt.childCount == 0 };
            item.Parts.Add((saved, new Vector2(p.x, p.y)));
            items.Add(item);
        }
        // A scene that arranges itself may move any node under the content: all of them are put back.
        if (arrangePortrait != null)
            foreach (var rt in content.GetComponentsInChildren<RectTransform>(true))
            {
                if (rt == content || rt.parent == content) continue;
                var text = rt.GetComponent<Text>();
                _saved.Add(new Saved { Node = rt, Pos = rt.anchoredPosition, Size = rt.sizeDelta, Scale = rt.localScale, Text = text, Font = text?.fontSize ?? 0, Wrap = text?.horizontalOverflow ?? default });
            }
        // Rows by height, top first; in a row, parts that overlap side to side are one group.
        items.Sort((a, b) => b.Box.yMax.CompareTo(a.Box.yMax));
        var rows = new List<List<Item>>();
        float rowBottom = 0;
        foreach (var it in items)
        {
            if (rows.Count > 0 && it.Box.yMax > rowBottom + 1) { rows[^1].Add(it); rowBottom = Math.Min(rowBottom, it.Box.yMin); }
            else { rows.Add(new List<Item> { it }); rowBottom = it.Box.yMin; }
        }
        _rows = new List<List<Item>>();
        foreach (var row in rows)
        {
            row.Sort((a, b) => a.Box.xMin.CompareTo(b.Box.xMin));
            var merged = new List<Item>();
            foreach (var it in row)
            {
                var last = merged.Count > 0 ? merged[^1] : null;
                if (last != null && it.Box.xMin < last.Box.xMax - 1)
                {
                    last.Parts.AddRange(it.Parts);
                    float x0 = Math.Min(last.Box.xMin, it.Box.xMin), y0 = Math.Min(last.Box.yMin, it.Box.yMin);
                    last.Box = new Rect(x0, y0, Math.Max(last.Box.xMax, it.Box.xMax) - x0, Math.Max(last.Box.yMax, it.Box.yMax) - y0);
                    last.IsText &= it.IsText;
                }
                else merged.Add(it);
            }
            foreach (var it in merged)
            {
                // Lines of text read top to bottom.
                if (it.IsText) it.Parts.Sort((a, b) => b.pivot.y.CompareTo(a.pivot.y));
                it.Gaps = new float[it.Parts.Count];
            }
            _rows.Add(merged);
        }
    }
}
