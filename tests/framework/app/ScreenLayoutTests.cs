// Every screen of the sample app at the window shapes a child meets (a small landscape window, portrait ones of
// a tablet's and of phones' shapes, the usual 1280 × 800 and a large 1920 × 1080): the app started from its
// archives, the first screen, every menu entry and every demo scene opened, and at each one every button and
// every text a child sees must lie inside the window, and no two of them may overlap (a text is measured by the
// room its words take, not by its box; a caption counts as part of its button). The window changes size while a screen is up,
// too: the screen follows it. Where the window has the room (600 pixels wide and 800 tall and up), the app's
// screens stay readable for a child: no text a child reads under MinTextPx pixels high, no button under
// MinButtonPx on either side.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Vellumark.Tests.Resources;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class ScreenLayoutTests : IDisposable
    {
        readonly ContentFixture _fx = new();

        public ScreenLayoutTests()
        {
            Screen.SetSize(1280, 800);
            _fx.InstallSampleApp();
        }

        public void Dispose()
        {
            Screen.SetSize(1280, 800);
            PinyinText.ClearReadings();
            _fx.Dispose();
        }

        public static IEnumerable<object[]> Windows => new[]
        {
            new object[] { 600, 400, false }, new object[] { 600, 800, true }, new object[] { 1280, 800, true }, new object[] { 1920, 1080, true },
            new object[] { 1080, 1920, true }, new object[] { 450, 800, false },
        };

        [Theory]
        [MemberData(nameof(Windows))]
        public void Every_screen_fits_the_window_without_overlaps(int width, int height, bool readable)
        {
            Screen.SetSize(width, height);
            var faults = new List<string>();
            WalkEveryScreen(_fx, where =>
            {
                faults.AddRange(Layout.Faults(where, width, height));
                if (readable) faults.AddRange(Layout.TooSmall(where));
            });
            Assert.True(faults.Count == 0, $"at {width} x {height}:\n" + string.Join("\n", faults.Distinct()));
        }

        [Fact]
        public void A_screen_follows_the_window_when_it_is_resized()
        {
            var faults = new List<string>();
            WalkEveryScreen(_fx, where =>
            {
                foreach (var (w, h) in new[] { (600, 800), (1920, 1080), (600, 400), (1280, 800) })
                {
                    Screen.SetSize(w, h);
                    FrameDriver.Run(2);
                    faults.AddRange(Layout.Faults(where + $" resized to {w} x {h}", w, h));
                }
            });
            Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
        }

        [Fact]
        public void The_speech_bench_shows_its_longest_question_scored_in_a_portrait_window_and_is_back_as_built_in_landscape()
        {
            Engine.SceneManagement.SceneManager.LoadScene(DemoScenes.Asr);
            FrameDriver.Run(5);
            var bench = Engine.Object.FindObjectOfType<AsrDemo>();
            var built = Snapshot();
            Screen.SetSize(600, 800);
            while (bench.QuestionIndex != AsrDemo.questions.Length - 1) bench.NextQuestion();
            bench.result.text = "国破山河在城春草木深";
            bench.Score(bench.result.text);
            FrameDriver.Run(3);
            var faults = Layout.Faults("speech bench", 600, 800);
            faults.AddRange(Layout.TooSmall("speech bench"));
            // Every line of the question and of its pinyin shows: none runs below its box.
            var pinyin = bench.questionText.transform.parent.Find("QuestionPinyin").GetComponent<Text>();
            foreach (var t in new[] { bench.questionText, pinyin })
                if (t.preferredHeight > t.rectTransform.rect.height + 0.5f)
                    faults.Add($"{t.name} needs {t.preferredHeight:0} units, has {t.rectTransform.rect.height:0}");
            Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));

            Screen.SetSize(1280, 800);
            FrameDriver.Run(3);
            bench.NextQuestion();
            FrameDriver.Run(2);
            var back = Snapshot();
            Assert.Equal(built.Count, back.Count);
            for (int i = 0; i < built.Count; i++) Assert.Equal(built[i], back[i]);
        }

        // Where every node of the demo canvas is, its size and font, as text to compare.
        static List<string> Snapshot()
        {
            var list = new List<string>();
            foreach (var rt in GameObject.Find("DemoCanvas").GetComponentsInChildren<RectTransform>(true))
                list.Add($"{rt.name} {rt.anchoredPosition} {rt.sizeDelta} {rt.localScale} {rt.GetComponent<Text>()?.fontSize} {rt.GetComponent<Text>()?.horizontalOverflow}");
            return list;
        }


        [Fact]
        public void A_real_resize_of_the_window_lays_the_open_screen_out_again()
        {
            // The app in a real window under Xvfb; xdotool (an outside X client) resizes it as a user would.
            string title = "layout-resize-" + Guid.NewGuid().ToString("N");
            string window = null;
            var faults = new List<string>();
            var sizes = new Queue<(int w, int h)>(new[] { (600, 800), (600, 400), (1280, 800) });
            (int w, int h)? asked = null;
            int settled = 0, checkedSizes = 0;
            bool opened = false;
            Engine.SceneManagement.SceneManager.LoadScene(BuiltInScenes.Main);
            WindowDriver.Run(new WindowOptions
            {
                Title = title, Width = 1280, Height = 800, MaxFrames = 900,
                AfterFrame = f =>
                {
                    if (!opened)
                    {
                        if (GameObject.Find("MenuScreen/readButton") == null) return;
                        SingletonMono<LuaManager>.Instance.DoString("require('ui.kit').open(require('ReadScreen').open)", "resize");
                        window = Xdotool.Run($"search --sync --name {title}").Split('\n')[0].Trim();
                        opened = true;
                        return;
                    }
                    if (asked == null)
                    {
                        if (sizes.Count == 0) { Application.Quit(); return; }
                        asked = sizes.Dequeue();
                        Xdotool.Run($"windowsize {window} {asked.Value.w} {asked.Value.h}");
                        settled = 0;
                        return;
                    }
                    if (Screen.width != asked.Value.w || Screen.height != asked.Value.h) return;
                    if (++settled < 3) return;    // the canvas follows on the next frames
                    faults.AddRange(Layout.Faults($"read screen in a window resized to {asked.Value.w} x {asked.Value.h}", Screen.width, Screen.height));
                    checkedSizes++;
                    asked = null;
                },
            });
            Assert.True(opened, "the menu never came up\n" + _fx.Log);
            Assert.Equal(3, checkedSizes);
            Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
        }

        /// <summary>Starts the app and calls <paramref name="check"/> on the first screen, every menu entry and every demo.</summary>
        internal static void WalkEveryScreen(ContentFixture fx, Action<string> check)
        {
            Engine.SceneManagement.SceneManager.LoadScene(BuiltInScenes.Main);
            Assert.True(ContentFixture.RunUntil(() => GameObject.Find("MenuScreen/writeButton") != null), "the menu did not come up\n" + fx.Log);
            FrameDriver.Run(2);
            check("first screen");
            var lua = SingletonMono<LuaManager>.Instance;
            lua.DoString(@"
                local FirstScreen = require('ui.FirstScreen')
                local kit = require('ui.kit')
                function menuKeys() return table.concat(FirstScreen.order, ',') end
                function openEntry(key) kit.open(FirstScreen.entries[key].open) end
                function closeCurrent() local top = kit.top(); if top then kit.close(top) end end
            ", "layout");
            foreach (var key in ((string)lua.CallFunction("menuKeys")[0]).Split(','))
            {
                lua.CallFunction("openEntry", key);
                FrameDriver.Run(20);
                check(key);
                lua.CallFunction("closeCurrent");
                FrameDriver.Run(3);
            }
            foreach (var demo in DemoScenes.Names)
            {
                lua.DoString($"DemoScenes.Open('{demo}')", "layout");
                FrameDriver.Run(10);
                check(demo);
                DemoScenes.Back();
                Assert.True(ContentFixture.RunUntil(() => GameObject.Find("DemosScreen/" + demo + "Button") != null), "no demo list after " + demo);
                lua.CallFunction("closeCurrent");
                Assert.True(ContentFixture.RunUntil(() => GameObject.Find("MenuScreen/writeButton") != null), "no menu after " + demo);
            }
        }
    }

    /// <summary>The layout rules a screen must keep in a window, as the pixels show it.</summary>
    internal static class Layout
    {
        public const float MinTextPx = 14, MinButtonPx = 44;

        sealed class Element
        {
            public string Name;
            public Rect Box;
            public Transform Node;
        }

        public static List<string> Faults(string where, int width, int height)
        {
            var faults = new List<string>();
            var elements = Elements();
            if (elements.Count < 3) faults.Add($"{where}: only {elements.Count} buttons and texts seen");
            foreach (var e in elements)
                if (e.Box.xMin < -0.5f || e.Box.yMin < -0.5f || e.Box.xMax > width + 0.5f || e.Box.yMax > height + 0.5f)
                    faults.Add($"{where}: {e.Name} {e.Box} is not inside the window");
            for (int i = 0; i < elements.Count; i++)
                for (int j = i + 1; j < elements.Count; j++)
                {
                    var a = elements[i]; var b = elements[j];
                    if (a.Node.IsChildOf(b.Node) || b.Node.IsChildOf(a.Node)) continue;
                    var r = Intersection(a.Box, b.Box);
                    if (r.width > 1 && r.height > 1) faults.Add($"{where}: {a.Name} {a.Box} overlaps {b.Name} {b.Box}");
                }
            return faults;
        }

        /// <summary>The texts (captions too) under <see cref="MinTextPx"/> and the buttons (sliders and fields
        /// aside) under <see cref="MinButtonPx"/> on either side, in pixels.</summary>
        public static List<string> TooSmall(string where)
        {
            var faults = new List<string>();
            foreach (var root in ShownRoots())
            {
                foreach (var b in root.GetComponentsInChildren<Selectable>())
                {
                    if (!(b is Button || b is UIButtonExtension) || !b.isActiveAndEnabled || !(b.transform is RectTransform rt) || Hidden(b.transform) || b.GetComponent<Graphic>() == null) continue;
                    var box = World(rt);
                    if (Math.Min(box.width, box.height) < MinButtonPx - 0.5f) faults.Add($"{where}: button {PathOf(b.transform)} is {box.width:0} x {box.height:0} px");
                }
                foreach (var t in root.GetComponentsInChildren<Text>())
                {
                    if (!t.isActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || Hidden(t.transform)) continue;
                    float px = t.fontSize * t.transform.lossyScale.y;
                    if (px < MinTextPx - 0.05f) faults.Add($"{where}: {PathOf(t.transform)} \"{t.text.Split('\n')[0]}\" is {px:0.0} px high");
                }
            }
            return faults;
        }

        static HashSet<Transform> _hidden = new();
        static bool Hidden(Transform t) { for (; t != null; t = t.parent) if (_hidden.Contains(t)) return true; return false; }

        // The canvases up now; the pages a book does not show are noted as hidden.
        static List<GameObject> ShownRoots()
        {
            var roots = new List<GameObject>();
            for (int i = 0; i < Engine.SceneManagement.SceneManager.sceneCount; i++)
                roots.AddRange(Engine.SceneManagement.SceneManager.GetSceneAt(i).GetRootGameObjects());
            roots = roots.Where(r => !r.IsDestroyed && r.activeInHierarchy).ToList();
            _hidden = new HashSet<Transform>();
            foreach (var book in roots.SelectMany(r => r.GetComponentsInChildren<BookCurl>()))
                for (int p = 0; p < book.pages.Length; p++)
                    if (p != book.pageIndex && book.pages[p] != null) _hidden.Add(book.pages[p]);
            return roots.Where(r => r.GetComponent<Canvas>() != null).ToList();
        }

        static Rect Intersection(Rect a, Rect b)
        {
            float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin), x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
            return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
        }

        static Rect World(RectTransform rt)
        {
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            return new Rect(c[0].x, c[0].y, c[2].x - c[0].x, c[2].y - c[0].y);
        }

        // The buttons and the texts (outside buttons) that show now, on the pages a book shows.
        static List<Element> Elements()
        {
            var list = new List<Element>();
            foreach (var root in ShownRoots())
            {
                foreach (var b in root.GetComponentsInChildren<Selectable>())
                    if (b.isActiveAndEnabled && b.transform is RectTransform rt && !Hidden(b.transform) && b.GetComponent<Graphic>() != null)
                        list.Add(new Element { Name = PathOf(b.transform), Box = World(rt), Node = b.transform });
                foreach (var t in root.GetComponentsInChildren<Text>())
                {
                    if (!t.isActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || Hidden(t.transform)) continue;
                    if (t.GetComponentInParent<Selectable>() != null) continue;   // a caption: part of its button
                    if (t.GetComponentInParent<RectMask2D>() != null) continue;  // scrolled in a clipped view
                    list.Add(new Element { Name = PathOf(t.transform) + " \"" + t.text.Split('\n')[0] + "\"", Box = Inked(t), Node = t.transform });
                }
            }
            return list;
        }

        // The part of a text's box its words take, placed by its alignment.
        static Rect Inked(Text t)
        {
            var box = World(t.rectTransform);
            float scale = t.transform.lossyScale.x;
            bool wraps = t.horizontalOverflow == HorizontalWrapMode.Wrap;
            float w = Math.Min(t.preferredWidth * scale, wraps ? box.width : float.MaxValue);
            float h = t.fontSize * 1.0f * scale * Math.Max(1, t.text.Split('\n').Length);
            if (wraps) h = Math.Max(h, Math.Min(t.preferredHeight * scale, box.height));
            int a = (int)t.alignment;
            float x = (a % 3) switch { 0 => box.xMin, 1 => box.center.x - w / 2, _ => box.xMax - w };
            float y = (a / 3) switch { 0 => box.yMax - h, 1 => box.center.y - h / 2, _ => box.yMin };
            return new Rect(x, y, w, h);
        }

        static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;
    }
}
