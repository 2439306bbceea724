// Hyperlink text (drawn text, link records, boxes and clicks) and letter spacing (offsets per alignment, on
// one-line, several-line and wrapped texts) on real text meshes.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    /// <summary>
    /// Puts the text widgets on a 1280 by 800 canvas and compares what they produce: strings,
    /// vertex indices, mesh positions and raised names. xUnit builds a new instance for each case,
    /// so the constructor resets the frame loop and starts the log capture, and Dispose ends it.
    /// Make places a widget at a known spot, and the tests that read boxes or meshes force a canvas
    /// update first. The spacing tests measure the same text before and after TextSpacing is added
    /// and check the difference, so no glyph width is written into them.
    /// </summary>
    public class TextWidgetsTests : IDisposable
    {
        readonly Canvas _canvas;
        readonly List<string> _log = new();

        public TextWidgetsTests()
        {
            FrameLoop.Reset();
            Screen.SetSize(1280, 800);
            _canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            Application.logMessageReceived += OnLog;
        }

        /// <summary>
        /// The event is static, so without this a finished instance would stay subscribed and go on
        /// collecting the messages of later tests.
        /// </summary>
        public void Dispose() => Application.logMessageReceived -= OnLog;
        /// <summary>
        /// The type goes in front so that a test can tell an error from a plain log line.
        /// </summary>
        void OnLog(string text, string stack, LogType type) => _log.Add($"{type}: {text}");

        T Make<T>(float w, float h) where T : Component, new()
        {
            var go = new GameObject(typeof(T).Name, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(_canvas.transform, false);
            // With anchors and pivot at zero, local coordinates run from (0, 0) to (w, h) and the
            // lower left corner sits at (100, 400). The click outside the link and the check on
            // the image's first vertex rely on this.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(w, h);
            rt.anchoredPosition = new Vector2(100, 400);
            return go.AddComponent<T>();
        }

        // raw text -> drawn text, links as name:start:end
        [Theory]
        [InlineData("go <a href=home>Home</a> now", "go Home now", "home:12:27")]
        [InlineData("<a href=x>A</a><a href=y>B</a>", "AB", "x:0:3 y:4:7")]
        [InlineData("<a href=n>a\nb</a>", "a\nb", "n:0:11")]
        [InlineData("<color=red><a href=k>K</a></color>", "<color=red>K</color>", "k:44:47")]
        [InlineData("<a href=a b>x</a>", "<a href=a b>x</a>", "")]
        [InlineData("<a href=open>never closed", "<a href=open>never closed", "")]
        public void Link_markup_gives_the_drawn_text_and_link_records(string raw, string drawn, string links)
        {
            var t = Make<HyperlinkText>(600, 100);
            t.text = raw;
            // A link that is never closed, or has a space in its name, stays in the drawn text as
            // typed and gives no record.
            Assert.Equal(drawn, t.OutputText);
            Assert.Equal(raw, t.GetHyperlinkInfo);
            // The indices count vertices, four to a character of the drawn text: three characters
            // stand before Home, so it starts at 3 * 4 = 12, and its last letter, character 6,
            // ends at 6 * 4 + 3 = 27. Line breaks and the characters of other tags count too, so
            // the eleven of the color tag put K at 44.
            Assert.Equal(links, string.Join(" ", t.HrefInfos.Select(i => $"{i.name}:{i.startIndex}:{i.endIndex}")));
        }

        [Fact]
        public void A_wrapped_link_has_two_boxes_and_a_click_in_either_raises_its_name_once()
        {
            // A width of 75 holds two characters of size 30 (60) but not three (90), so the two
            // characters of the link fall on different lines.
            var t = Make<HyperlinkText>(75, 200);
            t.fontSize = 30;
            t.text = "看<a href=zi>汉字</a>了"; // two characters a line: 看汉 / 字了
            var names = new List<string>();
            t.onHrefClick.AddListener(names.Add);
            Canvas.ForceUpdateCanvases();
            var link = Assert.Single(t.HrefInfos);
            Assert.Equal(2, link.boxes.Count);
            // y grows upwards, so the box on the second line must lie below the first, give or
            // take half a unit.
            Assert.True(link.boxes[1].yMax <= link.boxes[0].yMin + 0.5f);
            foreach (var box in link.boxes)
            {
                // Boxes are in the text's local space, while a pointer event carries a screen
                // position; on this canvas the world point serves as one.
                var screen = t.rectTransform.TransformPoint(new Vector3(box.center.x, box.center.y, 0));
                t.OnPointerClick(new PointerEventData(null) { position = new Vector2(screen.x, screen.y) });
            }
            // This point is outside the widget, so the two names expected next can come only from
            // the two boxes.
            t.OnPointerClick(new PointerEventData(null) { position = new Vector2(5, 5) });
            Assert.Equal(new[] { "zi", "zi" }, names);
            Assert.Contains("Log: 超链接信息：zi", _log);
            t.enabled = false;
            // The earlier clicks logged the same message, so the log must be emptied before the
            // disabled text is clicked.
            _log.Clear();
            var first = t.rectTransform.TransformPoint(new Vector3(link.boxes[0].center.x, link.boxes[0].center.y, 0));
            t.OnPointerClick(new PointerEventData(null) { position = new Vector2(first.x, first.y) });
            Assert.DoesNotContain(_log, l => l.Contains("超链接信息"));
        }

        [Fact]
        public void Of_two_links_side_by_side_only_the_one_under_the_click_is_raised()
        {
            var t = Make<HyperlinkText>(600, 100);
            t.fontSize = 30;
            t.text = "<a href=one>一</a><a href=two>二</a>";
            var names = new List<string>();
            t.onHrefClick.AddListener(names.Add);
            Canvas.ForceUpdateCanvases();
            // Single also makes the test fail if the link has wrapped into two boxes.
            var box = t.HrefInfos[1].boxes.Single();
            var screen = t.rectTransform.TransformPoint(new Vector3(box.center.x, box.center.y, 0));
            t.OnPointerClick(new PointerEventData(null) { position = new Vector2(screen.x, screen.y) });
            Assert.Equal(new[] { "two" }, names);
        }

        /// <summary>
        /// Reads the x of the first vertex in each group of four, so the array index is the
        /// character index. A line break has a group as well, which is why the expected offsets
        /// hold a "_" for it. The result is a new array, so an earlier measurement survives a
        /// rebuild of the mesh.
        /// </summary>
        static float[] QuadLefts(Text t)
        {
            Canvas.ForceUpdateCanvases();
            var v = t.canvasRenderer.GetMesh().vertices;
            return Enumerable.Range(0, v.Length / 4).Select(i => v[i * 4].x).ToArray();
        }

        // text, anchor -> offset of each character in spacings ("_" for a line break, not checked)
        [Theory]
        [InlineData("ab\ncd", TextAnchor.UpperLeft, "0 1 _ 0 1")]
        [InlineData("ab\ncd", TextAnchor.MiddleRight, "-1 0 _ -1 0")]
        [InlineData("ab\ncd", TextAnchor.LowerCenter, "-0.5 0.5 _ -0.5 0.5")]
        [InlineData("ab", TextAnchor.UpperCenter, "-0.5 0.5")]          // one line: the same as a line of a longer text
        [InlineData("ab", TextAnchor.UpperRight, "-1 0")]
        [InlineData("abc", TextAnchor.MiddleCenter, "-1 0 1")]
        public void Letter_spacing_moves_characters_by_alignment(string s, TextAnchor anchor, string expected)
        {
            var t = Make<Text>(600, 200);
            t.fontSize = 30; t.alignment = anchor; t.text = s;
            var before = QuadLefts(t);
            t.gameObject.AddComponent<TextSpacing>().Spacing = 10;
            // Asks for a new mesh, so that the second measurement includes the spacing.
            t.SetVerticesDirty();
            var after = QuadLefts(t);
            var want = expected.Split(' ');
            Assert.Equal(want.Length, after.Length);
            // In a line of n characters, character i moves by i spacings when aligned left, i - (n
            // - 1) when right and i - (n - 1) / 2 when centred. Centred "ab" therefore moves by
            // -0.5 * 10 = -5 and 0.5 * 10 = 5.
            for (int i = 0; i < want.Length; i++)
                if (want[i] != "_") Assert.Equal(float.Parse(want[i], System.Globalization.CultureInfo.InvariantCulture) * 10, after[i] - before[i], 3);
        }

        [Fact]
        public void Wrapped_lines_are_spaced_from_their_own_start()
        {
            var t = Make<Text>(75, 200);
            t.fontSize = 30; t.text = "汉字乐园"; // two characters a line
            var before = QuadLefts(t);
            Assert.Equal(2, t.cachedTextGenerator.lineCount);
            t.gameObject.AddComponent<TextSpacing>().Spacing = 10;
            t.SetVerticesDirty();
            var after = QuadLefts(t);
            // The count starts again where the line wraps; spaced as a single run, the four
            // characters would move by 0, 10, 20 and 30.
            Assert.Equal(new[] { 0f, 10f, 0f, 10f }, after.Zip(before, (a, b) => MathF.Round(a - b, 3)));
        }

        [Fact]
        public void Letter_spacing_without_a_text_logs_and_leaves_the_mesh()
        {
            var img = Make<Image>(100, 100);
            img.gameObject.AddComponent<TextSpacing>();
            img.SetVerticesDirty();
            Canvas.ForceUpdateCanvases();
            Assert.Contains("Error: Missing Text component", _log);
            // The pivot is at the left edge, so an unmoved first vertex has a local x of 0.
            Assert.Equal(0f, img.canvasRenderer.GetMesh().vertices[0].x);
        }
    }
}
