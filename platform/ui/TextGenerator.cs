// Lays out UI text: one quad (four vertices: top-left, top-right, bottom-right, bottom-left) per UTF-16 code
// unit of the text, so vertex 4 × i belongs to character i. Blanks, line breaks, rich-text tags and the second
// unit of a surrogate pair are zero-area quads at the pen. Rich text: <color=#rrggbb[aa]> or a colour name,
// </color> (nesting), and <b> <i> <size=n> and their closings are recognised as tags and take no room (they
// do not change the look). Lines break at "\n" and, when wrapping, before a word that would overflow (after a
// blank) or between two Chinese characters; a word longer than the line is cut. Horizontal alignment works per
// line on its width without trailing blanks; vertical alignment on the block of lines, each
// fontSize × lineSpacing high. With vertical truncation the lines that pass the bottom collapse to the pen.
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Engine
{
    /// <summary>
    /// Populate does the whole layout in three passes. Measure turns the text into one Unit per
    /// UTF-16 unit, BreakLines groups the units into ranges with a width, and Populate then walks
    /// the ranges with a pen and writes verts, lines and characters. The lists are reused, so each
    /// call replaces the results of the one before; that includes GetPreferredWidth and
    /// GetPreferredHeight, which run a full layout and read size. A caller that still needs a drawn
    /// layout must therefore measure with a second generator, as Text does.
    /// </summary>
    public enum TextAnchor { UpperLeft = 0, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
    public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
    public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
    public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

    public struct UILineInfo { public int startCharIdx; public int height; public float topY; public float leading; }
    public struct UICharInfo { public Vector2 cursorPos; public float charWidth; }

    public struct TextGenerationSettings
    {
        public Font font;
        public Color color;
        public int fontSize;
        public float lineSpacing;
        public bool richText;
        public TextAnchor textAnchor;
        public HorizontalWrapMode horizontalOverflow;
        public VerticalWrapMode verticalOverflow;
        public Vector2 generationExtents;
        public Vector2 pivot;
    }

    public sealed class TextGenerator
    {
        public readonly List<UIVertex> verts = new();
        public readonly List<UILineInfo> lines = new();
        public readonly List<UICharInfo> characters = new();

        public int vertexCount => verts.Count;
        public int lineCount => lines.Count;
        public int characterCount => characters.Count;
        public int characterCountVisible { get; private set; }
        /// <summary>Width of the widest line and height of all lines of the last layout.</summary>
        public Vector2 size { get; private set; }

        /// <summary>
        /// What Measure learns about one UTF-16 unit. adv is already scaled to the font size and
        /// stays 0 for tags, line breaks, low surrogates and characters without a glyph.
        /// </summary>
        struct Unit { public bool tag, blank, newline, cjk; public float adv; public Color32 color; public Font.Glyph glyph; public bool hasGlyph; }

        readonly List<Unit> _units = new();
        /// <summary>
        /// Ranges of _units, end exclusive. They follow each other without gaps, and a line break
        /// or trailing blank belongs to the line it ends, which keeps the vertex index tied to the
        /// character index.
        /// </summary>
        readonly List<(int start, int end, float width)> _lines = new();

        public float GetPreferredWidth(string text, TextGenerationSettings s)
        {
            // With wrapping off only "\n" ends a line, so size.x is the widest paragraph. The
            // settings are a struct, so the caller's copy is unchanged.
            s.horizontalOverflow = HorizontalWrapMode.Overflow;
            Populate(text, s);
            return size.x;
        }

        public float GetPreferredHeight(string text, TextGenerationSettings s)
        {
            // Wraps at the width in generationExtents. size.y counts all lines, including those
            // that truncation would collapse.
            Populate(text, s);
            return size.y;
        }

        public bool Populate(string text, TextGenerationSettings s)
        {
            verts.Clear(); lines.Clear(); characters.Clear(); _units.Clear(); _lines.Clear();
            characterCountVisible = 0;
            text ??= "";
            var font = s.font ?? Font.Default;
            // Must come before Measure, which looks the glyphs up.
            font.RequestCharactersInTexture(text);
            // Glyph metrics are in pixels at Font.RasterSize; scale brings them to the requested
            // size. A negative size counts as 0 here.
            float scale = Math.Max(0, s.fontSize) / (float)Font.RasterSize;
            float lineH = s.fontSize * (s.lineSpacing == 0 ? 1f : s.lineSpacing);
            Measure(text, s, font, scale);
            BreakLines(text, s);

            float w = s.generationExtents.x, h = s.generationExtents.y;
            // Coordinates are relative to the pivot: a width of 200 with pivot 0.5 starts at left
            // = -100.
            float left = -s.pivot.x * w, bottom = -s.pivot.y * h, top = bottom + h;
            // Relies on the order of TextAnchor, three columns per row: MiddleRight is 5, so ha =
            // 2 (right) and va = 1 (middle).
            int ha = (int)s.textAnchor % 3, va = (int)s.textAnchor / 3;
            float blockH = _lines.Count * lineH;
            // Top of the first line. For a middle anchor with h = 100, bottom = -50 and a block of
            // 60, it is -50 + 50 + 30 = 30.
            float y0 = va == 0 ? top : va == 1 ? bottom + h / 2 + blockH / 2 : bottom + blockH;
            float widest = 0;

            for (int li = 0; li < _lines.Count; li++)
            {
                var (start, end, lw) = _lines[li];
                widest = Math.Max(widest, lw);
                float lineTop = y0 - li * lineH;
                bool truncated = s.verticalOverflow == VerticalWrapMode.Truncate && h > 0 && lineTop - lineH < bottom - 0.5f && li > 0;
                lines.Add(new UILineInfo { startCharIdx = start, height = (int)MathF.Round(lineH), topY = lineTop, leading = lineH - s.fontSize });
                // A line wider than the box gives a negative offset, so centred text spills
                // equally on both sides: w = 100 and lw = 140 start 20 left of the box.
                float pen = left + (ha == 0 ? 0 : ha == 1 ? (w - lw) / 2 : w - lw);
                for (int i = start; i < end; i++)
                {
                    var u = _units[i];
                    characters.Add(new UICharInfo { cursorPos = new Vector2(pen, lineTop), charWidth = u.adv });
                    // Units that draw nothing still add four vertices; skipping them would shift
                    // the quads of later characters.
                    if (truncated || !u.hasGlyph || u.glyph.w == 0)
                    {
                        var p = new Vector3(pen, lineTop);
                        for (int k = 0; k < 4; k++) verts.Add(new UIVertex(p, u.color, Vector2.zero));
                    }
                    else
                    {
                        var g = u.glyph;
                        var uv = font.UV(g);
                        // offX runs right from the pen and offY down from the line's top, hence
                        // the minus signs below.
                        float x0 = pen + g.offX * scale, x1 = x0 + g.w * scale;
                        float yt = lineTop - g.offY * scale, yb = yt - g.h * scale;
                        verts.Add(new UIVertex(new Vector3(x0, yt), u.color, new Vector2(uv.x, uv.w)));
                        verts.Add(new UIVertex(new Vector3(x1, yt), u.color, new Vector2(uv.z, uv.w)));
                        verts.Add(new UIVertex(new Vector3(x1, yb), u.color, new Vector2(uv.z, uv.y)));
                        verts.Add(new UIVertex(new Vector3(x0, yb), u.color, new Vector2(uv.x, uv.y)));
                        characterCountVisible++;
                    }
                    // On a truncated line the pen stays put, so its quads all fall on the line's
                    // start.
                    if (!truncated) pen += u.adv;
                }
            }
            // One extra entry marks the position after the last character, so characters holds
            // text.Length + 1 entries. Empty text has just this one, at the start of its single
            // empty line.
            characters.Add(new UICharInfo { cursorPos = characters.Count > 0 ? EndCursor(s, lineH, y0) : new Vector2(left, y0), charWidth = 0 });
            size = new Vector2(widest, blockH);
            return true;
        }

        /// <summary>
        /// Needs at least one unit and one character, as it reads the last of both; Populate checks
        /// this before the call.
        /// </summary>
        Vector2 EndCursor(TextGenerationSettings s, float lineH, float y0)
        {
            var last = characters[^1];
            var u = _units[^1];
            if (u.newline) return new Vector2(lines.Count > 0 ? characters[0].cursorPos.x : 0, y0 - _lines.Count * lineH);
            return new Vector2(last.cursorPos.x + last.charWidth, last.cursorPos.y);
        }

        // The colours of the open rich-text tags while measuring (kept, so that a rebuild allocates no stack).
        readonly Stack<Color32> _colors = new();

        /// <summary>
        /// Adds exactly one unit per UTF-16 unit of text, tags included, so that _units[i]
        /// describes text[i].
        /// </summary>
        void Measure(string text, TextGenerationSettings s, Font font, float scale)
        {
            var colors = _colors;
            colors.Clear();
            Color32 cur = s.color;
            for (int i = 0; i < text.Length; i++)
            {
                char ch = text[i];
                if (s.richText && ch == '<' && TryTag(text, i, out int len, out var push, out bool pop))
                {
                    for (int k = 0; k < len; k++) _units.Add(new Unit { tag = true, color = cur });
                    // The stack keeps the enclosing colour: in
                    // "<color=red>a<color=blue>b</color>c</color>" a is red, b blue and c red
                    // again. A </color> with nothing open is hidden but changes no colour.
                    if (push.HasValue) { colors.Push(cur); cur = push.Value; }
                    else if (pop && colors.Count > 0) cur = colors.Pop();
                    // The loop's own i++ steps over the tag's last character.
                    i += len - 1;
                    continue;
                }
                var unit = new Unit { color = cur };
                if (ch == '\n') unit.newline = true;
                else if (char.IsLowSurrogate(ch)) { }
                else
                {
                    int cp = ch;
                    // The high half of a surrogate pair carries the glyph and the width of the
                    // whole character; the low half stays an empty unit.
                    if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[i + 1]);
                    if (font.TryGetGlyph(cp, out var g)) { unit.glyph = g; unit.hasGlyph = true; unit.adv = g.advance * scale; }
                    unit.blank = ch == ' ' || ch == '\t' || ch == '\u3000';
                    // A tab without a width of its own takes four spaces.
                    if (ch == '\t' && unit.adv == 0 && font.TryGetGlyph(' ', out var sp)) unit.adv = sp.advance * scale * 4;
                    unit.cjk = IsCjk(cp);
                }
                _units.Add(unit);
            }
        }

        /// <summary>
        /// Each pass of the outer loop fills one line from start and records where the next begins.
        /// Empty text still gives one empty line.
        /// </summary>
        void BreakLines(string text, TextGenerationSettings s)
        {
            bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.generationExtents.x > 0;
            // The small margin keeps rounding errors from wrapping text whose box is exactly its
            // preferred width.
            float maxW = s.generationExtents.x + 0.01f;
            int n = _units.Count, start = 0;
            while (true)
            {
                float pen = 0;
                // lastBreak is the index at which a new line could start, or -1 while there is
                // none; next stays n if the rest fits.
                int lastBreak = -1, next = n;
                bool visible = false, newline = false;
                for (int i = start; i < n; i++)
                {
                    var u = _units[i];
                    if (u.newline) { next = i + 1; newline = true; break; }
                    if (u.tag || u.adv == 0) continue;
                    // Blanks never cause a break themselves, so they may hang past the edge.
                    // Testing them first also makes U+3000 a blank, although IsCjk accepts it.
                    if (u.blank) { pen += u.adv; lastBreak = i + 1; continue; }
                    // Requiring a visible character puts at least one on each line, so the loop
                    // advances even in a very narrow box. With advances of 10 and a width of 50,
                    // "aaa bbbb" overflows at the second b and goes back to lastBreak = 4;
                    // "aaaaaaa" has no break and is cut at index 5.
                    if (wrap && visible && pen + u.adv > maxW) { next = u.cjk || lastBreak <= start ? i : lastBreak; break; }
                    pen += u.adv; visible = true;
                    if (u.cjk) lastBreak = i + 1;
                    else if (i + 1 < n && _units[i + 1].cjk) lastBreak = i + 1;
                }
                float width = 0, acc = 0;
                // width moves up only at non-blank units: advances 10, 10, 5, 5 for "ab" and two
                // blanks give 20, while blanks between words count.
                for (int k = start; k < next; k++) { var u = _units[k]; if (u.tag || u.newline) continue; acc += u.adv; if (!u.blank) width = acc; }
                _lines.Add((start, next, width));
                if (next >= n)
                {
                    if (newline) _lines.Add((n, n, 0)); // a text ending in a line break has an empty last line
                    break;
                }
                start = next;
            }
        }

        /// <summary>
        /// The first range also covers kana and the third full-width forms. Hangul syllables (from
        /// 0xAC00) lie outside, so Korean wraps at blanks.
        /// </summary>
        static bool IsCjk(int cp) =>
            (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FA1F);

        static readonly string[] s_simpleTags = { "<b>", "</b>", "<i>", "</i>", "</size>", "</color>" };

        /// <summary>
        /// On success len counts both angle brackets. On false the caller treats the '&lt;' as an
        /// ordinary character, so an unknown or malformed tag shows as text.
        /// </summary>
        static bool TryTag(string t, int i, out int len, out Color32? push, out bool pop)
        {
            len = 0; push = null; pop = false;
            int close = t.IndexOf('>', i);
            if (close < 0) return false;
            string tag = t.Substring(i, close - i + 1);
            foreach (var st in s_simpleTags)
                if (string.Equals(tag, st, StringComparison.OrdinalIgnoreCase)) { len = tag.Length; pop = st == "</color>"; return true; }
            // The number is only checked, then dropped: "<size=20>" is hidden, "<size=abc>" stays
            // visible.
            if (tag.StartsWith("<size=", StringComparison.OrdinalIgnoreCase) && float.TryParse(tag[6..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out _)) { len = tag.Length; return true; }
            // Trim also accepts a quoted value such as <color="red">.
            if (tag.StartsWith("<color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[7..^1].Trim('"', '\''), out var c)) { len = tag.Length; push = c; return true; }
            return false;
        }

        internal static bool TryParseColor(string v, out Color32 c)
        {
            c = default;
            if (string.IsNullOrEmpty(v)) return false;
            if (v[0] == '#')
            {
                string hex = v[1..];
                if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
                // Six digits get an opaque alpha: FF8000 becomes FF8000FF, which is 255, 128, 0,
                // 255.
                if (hex.Length == 6) x = (x << 8) | 0xFF;
                c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
                return true;
            }
            switch (v.ToLowerInvariant())
            {
                case "red": c = new Color32(255, 0, 0, 255); return true;
                case "green": c = new Color32(0, 128, 0, 255); return true;
                case "lime": c = new Color32(0, 255, 0, 255); return true;
                case "blue": c = new Color32(0, 0, 255, 255); return true;
                case "white": c = new Color32(255, 255, 255, 255); return true;
                case "black": c = new Color32(0, 0, 0, 255); return true;
                case "yellow": c = new Color32(255, 255, 0, 255); return true;
                case "cyan": case "aqua": c = new Color32(0, 255, 255, 255); return true;
                case "magenta": c = new Color32(255, 0, 255, 255); return true;
                case "grey": case "gray": c = new Color32(128, 128, 128, 255); return true;
                case "orange": c = new Color32(255, 165, 0, 255); return true;
                case "purple": c = new Color32(128, 0, 128, 255); return true;
                case "brown": c = new Color32(165, 42, 42, 255); return true;
                default: return false;
            }
        }
    }
}
