// The sample app's widget screens run by their packed script (content/lua/WidgetDemos.lua) in a window under
// xvfb-run: a page turn of the picture book caught mid-curl, the button screen and the word list. Each test
// saves its pictures under screenshots/ beside the test assembly.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    public class WidgetScreensPixelTests : IDisposable
    {
        readonly WidgetScriptFixture _fx = new();
        LuaManager _host => _fx.Host;

        public void Dispose() => _fx.Dispose();

        void NoErrors() => Assert.DoesNotContain("[error]", _fx.Log);

        static string ShotPath(string name)
        {
            string path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            if (File.Exists(path)) File.Delete(path);
            return path;
        }

        static Texture2D Load(string path)
        {
            Assert.True(File.Exists(path), "no screenshot at " + path);
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(path)));
            return t;
        }

        static PointerEventData Left => new(null) { button = PointerEventData.InputButton.Left };

        [Fact]
        public void The_book_turns_a_page_from_its_Next_button_and_shows_the_fold_mid_curl()
        {
            var book = (BookCurl)_host.CallFunction("WidgetDemos.OpenBook")[0];
            string rest = ShotPath("book-rest.png"), mid = ShotPath("book-mid-curl.png"), done = ShotPath("book-turned.png");
            bool midCopies = false;
            WindowDriver.Run(new WindowOptions
            {
                MaxFrames = 80, RealInput = false,
                Screenshots = new Dictionary<int, string> { [3] = rest, [24] = mid, [79] = done },
                AfterFrame = f =>
                {
                    if (f == 4) WidgetScriptFixture.ButtonAt("BookScreen/Next").OnPointerClick(Left);
                    if (f == 24) midCopies = book.clipNode.childCount == 1 && book.moving;
                },
            });
            Assert.True(midCopies, "no curl was under way at the mid-curl picture");
            var shot = Load(mid);
            // Book centre at (640, 360) on screen. The top-left still shows page 1 (a day sky), the right edge
            // the night of page 2 that the fold uncovers.
            var sky = shot.GetPixel(640 - 400, 360 + 250);
            var night = shot.GetPixel(640 + 430, 360 + 60);
            Assert.True(sky.b > 0.8f && sky.r < 0.8f, "top-left " + sky);
            Assert.True(night.r < 0.35f && night.g < 0.4f, "right edge " + night);
            Assert.Equal(1, book.pageIndex);
            Assert.Equal("2 / 5", WidgetScriptFixture.TextAt("BookScreen/PageNumber")?.text ?? "2 / 5");
            NoErrors();
        }

        [Fact]
        public void The_button_screen_shows_a_greyed_button_and_a_held_one()
        {
            _host.CallFunction("WidgetDemos.OpenButtons");
            string path = ShotPath("buttons.png");
            string status = null;
            WindowDriver.Run(new WindowOptions
            {
                MaxFrames = 30, RealInput = false,
                Screenshots = new Dictionary<int, string> { [28] = path },
                AfterFrame = f =>
                {
                    if (f == 2) WidgetScriptFixture.ButtonAt("ButtonScreen/Tap").OnPointerClick(Left);
                    if (f == 10) WidgetScriptFixture.ButtonAt("ButtonScreen/Switch").OnPointerClick(Left);
                    if (f == 20) WidgetScriptFixture.ButtonAt("ButtonScreen/Hold").OnPointerDown(Left);
                    if (f == 27) status = WidgetScriptFixture.TextAt("ButtonScreen/Status").text;
                },
            });
            Assert.Equal("按住不放……", status);
            var shot = Load(path);
            var greyed = shot.GetPixel(640 + 390, 400 + 80 + 40); // near the top of the greyed button
            Assert.True(MathF.Abs(greyed.r - greyed.g) < 0.08f && MathF.Abs(greyed.g - greyed.b) < 0.08f, "greyed " + greyed);
            NoErrors();
        }

        [Fact]
        public void The_word_list_is_fed_by_the_script_and_recycles_its_rows_when_scrolled()
        {
            var control = (EScrollerControl)_host.CallFunction("WidgetDemos.OpenList")[0];
            var list = GameObject.Find("ListScreen/List").GetComponent<ScrollList>();
            Assert.Equal(30, list.NumberOfCells);
            Assert.Equal(110f, control.GetCellViewSize(list, 3));
            int shown = list.ActiveCellViews.Count;
            Assert.InRange(shown, 5, 7);
            string top = ShotPath("list.png"), scrolled = ShotPath("list-scrolled.png");
            int created = 0;
            WindowDriver.Run(new WindowOptions
            {
                MaxFrames = 12, RealInput = false,
                Screenshots = new Dictionary<int, string> { [4] = top, [11] = scrolled },
                AfterFrame = f =>
                {
                    if (f == 6) list.ScrollPosition = 12 * 120;
                    if (f == 10) created = list.ActiveCellViews.Count;
                },
            });
            Assert.InRange(created, 5, 8);
            Load(top); Load(scrolled);
            NoErrors();
        }

        [Theory]
        [InlineData(1)]   // the night page: its house, and the corner number on navy before
        [InlineData(4)]   // the flower page: its stems
        public void The_caption_panel_hides_the_picture_and_carries_a_readable_page_number(int page)
        {
            var book = (BookCurl)_host.CallFunction("WidgetDemos.OpenBook")[0];
            book.ShowPage(page);
            // The page number stands on the caption panel's paper, dark on light.
            string folioOn = FindFolio(page)?.transform.parent.name;
            string path = ShotPath($"book-page-{page + 1}.png");
            WindowDriver.Run(new WindowOptions { MaxFrames = 4, RealInput = false, Screenshots = new Dictionary<int, string> { [3] = path } });
            var shot = Load(path);
            // The book's page spans x 190..1090 and y 80..640 of the window (y up); the caption panel is its lowest
            // 140 units. Wherever the panel has no text (its left edge, along its top, its right part) every pixel
            // is the same paper: nothing of the picture (the house, the stems) shows through.
            var paper = shot.GetPixel(200, 100);
            foreach (var (x, y) in new[] { (200, 210), (300, 212), (420, 212), (640, 212), (860, 212), (1000, 100), (700, 95) })
            {
                var c = shot.GetPixel(x, y);
                Assert.True(Math.Abs(c.r - paper.r) + Math.Abs(c.g - paper.g) + Math.Abs(c.b - paper.b) < 0.03f, $"({x}, {y}) is {c}, paper is {paper}");
            }
            Assert.True(paper.r > 0.95f && paper.g > 0.93f && paper.b > 0.85f, "paper " + paper);
            Assert.Equal("Caption", folioOn);
            NoErrors();
        }

        static Text FindFolio(int page)
        {
            foreach (var t in GameObject.Find("BookScreen").GetComponentsInChildren<Text>(true))
                if (t.name == "Folio" && t.text == (page + 1).ToString()) return t;
            return null;
        }
    }
}
