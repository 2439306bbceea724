// The sample widget screens through their packed script and real pointer input on the headless frame loop:
// the book opens in place of the first screen, Next and Prev turn pages with script-driven curls, Back closes
// it and the first screen shows again; the button screen counts taps and greys its star.
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    /// <summary>
    /// Opens the sample screens by running script in the fixture's host, then acts on them as a
    /// user would, with simulated mouse, wheel and key input. Click finds an object by its path and
    /// passes its centre to ClickAt, which plays the press over several frames. Results are read
    /// from the live components and the status texts, and most tests end by searching the fixture's
    /// log for script errors. The fixture and the Home object are made anew for each test, and Home
    /// must be set before a screen is opened.
    /// </summary>
    public class WidgetDemosScriptTests : IDisposable
    {
        readonly WidgetScriptFixture _fx = new();

        public WidgetDemosScriptTests()
        {
            // A stand-in for the first screen: the kit hides it while a screen is up.
            _fx.Host.DoString("require('ui.kit').home = Engine.GameObject.New('Home').transform", "home");
            FrameDriver.Run(2);
        }

        public void Dispose() => _fx.Dispose();

        /// <summary>
        /// Find passes over inactive objects, so a hidden Home gives null here just as a missing
        /// one would.
        /// </summary>
        static bool HomeShown => GameObject.Find("Home") != null;

        static void Click(string path)
        {
            var rt = (RectTransform)GameObject.Find(path).transform;
            var c = new Vector3[4];
            // Corners 0 and 2 are diagonal opposites, so their mean is the centre whatever the
            // pivot.
            rt.GetWorldCorners(c);
            ClickAt(new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2));
        }

        /// <summary>
        /// Move, press and release get a frame each, so that the input code meets them one after
        /// another. The ten frames after the release let the screen react but are fewer than a page
        /// turn takes: the test that leaves the book mid-turn needs the page still moving when this
        /// returns.
        /// </summary>
        static void ClickAt(Vector2 at)
        {
            Input.SimulateMouse(at); FrameDriver.Run(1);
            Input.SimulateButton(0, true); FrameDriver.Run(1);
            Input.SimulateButton(0, false); FrameDriver.Run(10);
        }

        [Fact]
        public void The_menu_opens_the_book_Next_turns_a_page_and_Back_closes_it()
        {
            _fx.Host.DoString("require('ui.kit').open(WidgetDemos.OpenBook)", "open");
            Assert.NotNull(GameObject.Find("BookScreen"));
            Assert.False(HomeShown, _fx.Log);
            var book = GameObject.Find("BookScreen/Book").GetComponent<BookCurl>();
            Click("BookScreen/Next");
            // Waits for the end of the curl as well as the new index, because the next click
            // should meet a book at rest.
            Assert.True(FrameDriver.RunUntil(() => !book.moving && book.pageIndex == 1, 200));
            // pageIndex counts from 0 and the label from 1, so index 1 reads as page 2.
            Assert.Equal("2 / 5", WidgetScriptFixture.TextAt("BookScreen/PageNumber").text);
            Click("BookScreen/Prev");
            Assert.True(FrameDriver.RunUntil(() => !book.moving && book.pageIndex == 0, 200));
            Click("BookScreen/TitleBar/BackButton");
            FrameDriver.Run(1);
            Assert.Null(GameObject.Find("BookScreen"));
            Assert.True(HomeShown);
            Assert.DoesNotContain("[error]", _fx.Log);
        }

        static bool Pressable(string path) => GameObject.Find(path).GetComponent<UIButtonExtension>().interactable;

        [Fact]
        public void A_tap_on_either_half_of_the_page_turns_it_and_the_buttons_look_disabled_at_the_ends()
        {
            _fx.Host.DoString("require('ui.kit').open(WidgetDemos.OpenBook)", "open");
            var book = GameObject.Find("BookScreen/Book").GetComponent<BookCurl>();
            var rt = (RectTransform)book.transform;
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            // The points lie at three quarters and one quarter of the width, at mid height: on a
            // book 400 wide, 300 and 100 from its left edge.
            Vector2 right = new(c[0].x + (c[2].x - c[0].x) * 0.75f, (c[0].y + c[2].y) / 2), left = new(c[0].x + (c[2].x - c[0].x) * 0.25f, right.y);
            Assert.False(Pressable("BookScreen/Prev"));   // the first page: nothing before it
            Assert.True(Pressable("BookScreen/Next"));

            // One tap for each page after the first: five pages take four taps and end at index 4.
            // The failure message adds 1 to give the page number a reader sees.
            for (int page = 1; page < book.pageCount; page++)
            {
                ClickAt(right);
                Assert.True(FrameDriver.RunUntil(() => !book.moving && book.pageIndex == page, 200), $"a tap on the right half did not turn to page {page + 1}");
            }
            Assert.False(Pressable("BookScreen/Next"));   // the last page: nothing after it
            Assert.True(Pressable("BookScreen/Prev"));
            ClickAt(right);
            // A turn started by mistake would be over after this wait and would show in the index.
            FrameDriver.Run(60);
            Assert.Equal(book.pageCount - 1, book.pageIndex);

            ClickAt(left);
            Assert.True(FrameDriver.RunUntil(() => !book.moving && book.pageIndex == book.pageCount - 2, 200), "a tap on the left half did not turn back");
            Assert.True(Pressable("BookScreen/Next"));
            Assert.DoesNotContain("[error]", _fx.Log);
        }

        [Fact]
        public void The_wheel_scrolls_about_a_row_a_notch_and_reaches_the_end_within_forty_notches()
        {
            _fx.Host.DoString("require('ui.kit').open(WidgetDemos.OpenList)", "open");
            var list = GameObject.Find("ListScreen/List").GetComponent<ScrollList>();
            var rt = (RectTransform)list.transform;
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            // The pointer has to rest over the list before the wheel is turned, so that the list
            // is what receives it.
            Input.SimulateMouse(new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2));
            FrameDriver.Run(2);
            // The scroll position at which the last row reaches the bottom of the view: the
            // content's length less the visible height.
            float end = list.ContentLength - rt.rect.height;
            int notches = 0;
            float before = list.ScrollPosition;
            Input.SimulateWheel(-1);   // one notch towards the end
            FrameDriver.Run(2);
            float step = list.ScrollPosition - before;
            Assert.InRange(step, 80, 160);   // one row is 110 high, with its gap 120
            notches = 1;
            // The notch already made is counted. Thirty rows of 120 come to about 3600, less the
            // visible height, so at one row a notch forty leave room to spare, while much smaller
            // steps would run out before the end.
            while (list.ScrollPosition < end - 0.5f && notches < 40) { Input.SimulateWheel(-1); FrameDriver.Run(2); notches++; }
            Assert.True(list.ScrollPosition >= end - 0.5f, $"after {notches} notches the list is at {list.ScrollPosition} of {end}");
            // The last active cell must show row 30, which has dataIndex 29. With no active cells
            // the value is 0, so the check fails with a plain comparison instead of an index
            // error.
            Assert.Equal(30, list.ActiveCellViews.Count > 0 ? list.ActiveCellViews[^1].dataIndex + 1 : 0);
        }

        [Theory]
        [InlineData("escape")]
        [InlineData("back button")]
        public void Leaving_the_book_while_a_page_turns_logs_no_error(string how)
        {
            _fx.Host.DoString("require('ui.kit').open(WidgetDemos.OpenBook)", "open");
            var book = GameObject.Find("BookScreen/Book").GetComponent<BookCurl>();
            Click("BookScreen/Next");
            // Without a turn under way the rest of the test would pass and prove nothing.
            Assert.True(book.moving, "no turn under way");
            // Escape goes down and up before a frame runs, so closing the screen must not depend
            // on the key still being held in that frame.
            if (how == "escape") { Input.SimulateKey(KeyCode.Escape, true); Input.SimulateKey(KeyCode.Escape, false); FrameDriver.Run(2); }
            else Click("BookScreen/TitleBar/BackButton");
            // The book must be gone although its turn had not finished; the frames that follow
            // give any leftover step of the turn time to log an error.
            Assert.Null(GameObject.Find("BookScreen"));
            FrameDriver.Run(60);   // longer than a turn
            Assert.True(HomeShown);
            Assert.DoesNotContain("[error]", _fx.Log);
        }

        [Fact]
        public void The_button_screen_counts_taps_greys_the_star_and_hears_its_links()
        {
            _fx.Host.DoString("require('ui.kit').open(WidgetDemos.OpenButtons)", "open");
            Click("ButtonScreen/Tap");
            Assert.Equal("点了 1 次", WidgetScriptFixture.TextAt("ButtonScreen/Status").text);
            Click("ButtonScreen/Switch");
            Assert.False(WidgetScriptFixture.ButtonAt("ButtonScreen/Greyed").interactable);
            Click("ButtonScreen/Greyed");
            // A button that is not interactable raises no click, so this text cannot come from the
            // star's own onClick.
            Assert.Equal("小星星睡着了。", WidgetScriptFixture.TextAt("ButtonScreen/Status").text);
            // The second link of the line, clicked in the middle of its box.
            var link = GameObject.Find("ButtonScreen/Link").GetComponent<HyperlinkText>();
            Assert.Equal(new[] { "小猫", "小鱼" }, new[] { link.HrefInfos[0].name, link.HrefInfos[1].name });
            var box = link.HrefInfos[1].boxes[0];
            // The box is in the link text's local space, so its centre is turned into a world
            // point, which ClickAt takes as a screen position.
            var at = link.transform.TransformPoint(new Vector3(box.center.x, box.center.y, 0));
            ClickAt(new Vector2(at.x, at.y));
            Assert.Equal("你点了：小鱼", WidgetScriptFixture.TextAt("ButtonScreen/Status").text);
            Assert.DoesNotContain("[error]", _fx.Log);
        }

        [Fact]
        public void The_bouncing_ball_stays_inside_its_picture_in_every_frame()
        {
            _fx.Host.DoString("require('ui.kit').open(WidgetDemos.OpenButtons)", "open");
            var frames = GameObject.Find("ButtonScreen/Ball").GetComponent<FrameAnimation>().spriteArray;
            Assert.Equal(6, frames.Length);
            // Row 0 is the bottom of a texture, so the top rows are height - 2 and height - 1. For
            // a 64 by 64 frame these are rows 62 and 63, and the columns are 0, 1, 62 and 63. Only
            // alpha has to be 0; the bottom rows are checked just in those columns.
            foreach (var sprite in frames)
            {
                var t = sprite.texture;
                // The two top rows and the two outer columns are empty: nothing of the ball is cut off.
                for (int x = 0; x < t.width; x++)
                    for (int y = t.height - 2; y < t.height; y++)
                        Assert.True(t.GetPixel(x, y).a == 0, $"{sprite.name}: ({x}, {y}) is {t.GetPixel(x, y)}");
                for (int y = 0; y < t.height; y++)
                    foreach (int x in new[] { 0, 1, t.width - 2, t.width - 1 })
                        Assert.True(t.GetPixel(x, y).a == 0, $"{sprite.name}: ({x}, {y}) is {t.GetPixel(x, y)}");
            }
        }
    }
}
