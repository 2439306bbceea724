// The page-curl book on a 400 x 300 book centred on a 1280 x 800 overlay canvas (book-local = screen − (640, 400)):
// the fold geometry, the release rule, the callbacks and page order, and what a curl leaves behind.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    public class BookCurlTests
    {
        readonly Canvas _canvas;
        readonly BookCurl _book;
        readonly List<string> _calls = new();

        public BookCurlTests()
        {
            FrameLoop.Reset();
            Screen.SetSize(1280, 800);
            _canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            _book = BookCurl.CreateLayout(_canvas.transform, Vector2.zero, new Vector2(400, 300));
            for (int i = 0; i < 3; i++) _book.AddPage((RectTransform)new GameObject("page" + i, typeof(RectTransform), typeof(Image)).transform);
            _book.onCurlBegin = () => _calls.Add("begin");
            _book.onCurlEnd = () => _calls.Add("end");
            _book.onCurlFinished = (flipped, index) => _calls.Add($"finished {flipped} {index}");
            FrameDriver.Run(1);
            _book.ShowPage(0);
        }

        void Settle() => FrameDriver.RunUntil(() => !_book.moving, 400);

        static void Near(float expected, float actual, float tol = 0.01f) =>
            Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

        static float Angle(float a) { a %= 360; return a < 0 ? a + 360 : a; }

        // direction, raw corner point -> clamped corner, fold crossing x (on the bottom edge, y = -150), fold angle
        public static TheoryData<bool, float, float, float, float, float, float> Geometry => new()
        {
            { true, 200, -150, 200, -150, 200, 0 },      // at rest
            { true, 0, -150, 0, -150, 100, 0 },          // a level drag halfway
            { true, 100, -50, 100, -50, 100, -45 },
            { true, -500, -150, -200, -150, 0, 0 },      // far past the spine: held on the circle round its foot
            { false, -200, -150, -200, -150, -200, 0 },  // at rest
            { false, 0, -150, 0, -150, -100, 0 },        // a level drag halfway
            { false, -100, -50, -100, -50, -100, -135 },
            { false, 120, 400, 42.633f, 45.403f, 0, -141.154f }, // far above: on the circle round the spine's foot
        };

        [Theory, MemberData(nameof(Geometry))]
        public void The_fold_follows_the_corner(bool next, float px, float py, float cx, float cy, float foldX, float angle)
        {
            if (!next) { _book.ShowPage(1); _book.pageIndex = 1; }
            _book.BeginAutoCurl(next);
            Assert.True(_book.moving);
            _book.SetAutoCurl(new Vector3(px, py, 0));
            FrameDriver.Run(80);

            var clamped = _book.ClampCorner(_book.curentPos);
            Near(cx, clamped.x); Near(cy, clamped.y);
            Assert.True(Vector3.Distance(clamped, _book.bottomCenter) <= _book.radius1 + 0.01f);
            Assert.True(Vector3.Distance(clamped, _book.topCenter) <= _book.radius2 + 0.01f);

            var (crossing, fold) = _book.Fold(clamped);
            Near(foldX, crossing.x);
            Near(angle, fold, 0.05f);
            var clip = _book.clipTrans;
            Near(foldX, clip.localPosition.x);
            Near(-150, clip.localPosition.y);
            // A level fold of a left-to-right curl turns the clip half round on the same fold line: at 0 its
            // kept side would be the corner's side, and the page being turned would vanish.
            float clipAngle = !next && angle == 0 ? 180 : angle;
            Near(Angle(clipAngle), Angle(clip.localEulerAngles.z), 0.05f);

            // Reflecting the resting corner across the fold (the clip's local y axis) gives the corner point.
            Vector3 c = clip.localPosition, q = _book.curentCorner - c;
            float u = (clip.localEulerAngles.z + 90) * MathF.PI / 180;
            var dir = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            Vector3 reflected = c + 2 * Vector3.Dot(q, dir) * dir - q;
            Near(clamped.x, reflected.x, 0.05f); Near(clamped.y, reflected.y, 0.05f);

            // The spine is on the kept (-x) side of the clip, and the crossing never passes it.
            Assert.True(clip.InverseTransformPoint(_book.transform.TransformPoint(_book.bottomCenter)).x <= 0.01f);
            Assert.True(next ? clip.localPosition.x >= -0.01f : clip.localPosition.x <= 0.01f);

            // The flap holder sits on the corner point; its copy of the next page is there.
            var flapAt = _book.transform.InverseTransformPoint(_book.clipNode.position);
            Near(clamped.x, flapAt.x); Near(clamped.y, flapAt.y);
            Assert.Equal(1, _book.clipNode.childCount);
        }

        [Theory]
        [InlineData(160.01f, false, 0)] // just under a tenth of the width: falls back
        [InlineData(160f, true, 1)]     // exactly a tenth: the turn completes
        public void A_release_completes_the_turn_from_a_tenth_of_the_width(float x, bool flipped, int index)
        {
            _book.BeginAutoCurl(true);
            _book.curentPos = _book.followPos = new Vector3(x, -150, 0);
            _book.SetAutoCurl(new Vector3(x, -150, 0));
            _book.EndAutoCurl();
            Assert.Equal(flipped ? _book.targetCorner : _book.curentCorner, _book.followPos);
            Settle();
            Assert.Equal(new[] { "begin", "end", $"finished {flipped} {index}" }, _calls);
            Assert.Equal(index, _book.pageIndex);
        }

        [Fact]
        public void A_dragged_corner_turns_the_page_and_leaves_nothing_behind()
        {
            var page0 = _book.pages[0];
            var corner = new Vector2(640 + 190, 400 - 140); // on the right handle
            Input.SimulateMouse(corner); FrameDriver.Run(1);
            Input.SimulateButton(0, true); FrameDriver.Run(1);
            for (int i = 1; i <= 10; i++) { Input.SimulateMouse(corner + new Vector2(-30 * i, 0)); FrameDriver.Run(1); }
            Assert.True(_book.draging);
            Assert.False(_book.leftTrigger.activeSelf);
            Input.SimulateButton(0, false); FrameDriver.Run(1);
            Assert.False(_book.rightTrigger.activeSelf); // off while settling
            Settle();
            FrameDriver.Run(1); // copies go at the end of the frame

            Assert.Equal(new[] { "begin", "end", "finished True 1" }, _calls);
            Assert.Equal(1, _book.pageIndex);
            Assert.Same(page0, _book.pagesParent.GetChild(0));          // the turned page goes under the others
            Assert.Same(_book.pagesParent, page0.parent);
            Assert.Equal(Vector2.zero, page0.offsetMin);
            Assert.Equal(0, _book.clipNode.childCount);
            Assert.All(_book.pages, p => Assert.Empty(p.Cast<Transform>()));
            Assert.Equal(1, _book.clipTrans.childCount);                  // only the flap holder
            Assert.True(_book.rightTrigger.activeSelf && _book.leftTrigger.activeSelf);
        }

        [Fact]
        public void A_turn_back_from_the_first_page_starts_nothing_and_its_end_leaves_the_handles_off_until_Init()
        {
            _book.BeginAutoCurl(false);
            Assert.False(_book.moving);
            Assert.False(_book.rightTrigger.activeSelf);
            _book.EndAutoCurl();
            FrameDriver.Run(5);
            Assert.Equal(new[] { "end" }, _calls);
            Assert.False(_book.rightTrigger.activeSelf || _book.leftTrigger.activeSelf);
            _book.ShowPage(1); // showing a page leaves them as they are
            Assert.False(_book.rightTrigger.activeSelf || _book.leftTrigger.activeSelf);
            _book.Init();
            Assert.True(_book.rightTrigger.activeSelf);
            Assert.False(_book.leftTrigger.activeSelf);
        }

        // Kept because a second begin would copy the next page and the shadows again, leaving the first copies behind.
        [Fact]
        public void A_second_begin_while_moving_is_ignored()
        {
            _book.BeginAutoCurl(true);
            _book.SetAutoCurl(new Vector3(0, -150, 0));
            FrameDriver.Run(3);
            var pos = _book.curentPos;
            _book.BeginAutoCurl(true);
            Assert.Equal(pos, _book.curentPos);
            Assert.Equal(1, _book.clipNode.childCount);
            Assert.Equal(new[] { "begin" }, _calls);
        }

        // Kept because an Init mid-curl would otherwise leave the turning page inside the clip for good.
        [Fact]
        public void Init_during_a_curl_puts_the_page_back_first()
        {
            _book.BeginAutoCurl(true);
            _book.SetAutoCurl(new Vector3(0, -150, 0));
            FrameDriver.Run(5);
            _book.Init();
            FrameDriver.Run(1);
            Assert.False(_book.moving);
            Assert.Same(_book.pagesParent, _book.pages[0].parent);
            Assert.Equal(0, _book.clipNode.childCount);
            Assert.Equal(new[] { "begin", "finished False 0" }, _calls);
        }

        // Kept because a turn onto an entry the script has not filled would throw in every frame step.
        [Fact]
        public void Empty_page_entries_count_as_missing_pages()
        {
            _book.Init(0, 3);
            Assert.Equal(3, _book.pages.Length);
            Assert.All(_book.pages, Assert.Null);
            Assert.True(_book.rightTrigger.activeSelf);
            _book.BeginAutoCurl(true);
            Assert.False(_book.moving);
            Assert.Empty(_calls);
        }

        [Fact]
        public void ShowPage_reorders_but_leaves_the_handles_and_one_page_books_have_none()
        {
            _book.ShowPage(2);
            Assert.Equal(2, _book.pageIndex);
            Assert.Same(_book.pages[2], _book.pagesParent.GetChild(2));
            Assert.True(_book.rightTrigger.activeSelf);
            Assert.False(_book.leftTrigger.activeSelf);

            _book.pages = new[] { _book.pages[0] };
            _book.Init();
            Assert.False(_book.rightTrigger.activeSelf || _book.leftTrigger.activeSelf);
        }

        // Kept because a throwing script callback would otherwise leave the page half turned inside the clip.
        [Fact]
        public void A_throwing_callback_does_not_stop_the_turn()
        {
            _book.onCurlFinished = (_, _) => throw new InvalidOperationException("script failed");
            _book.BeginAutoCurl(true);
            _book.SetAutoCurl(_book.targetCorner);
            FrameDriver.Run(20);
            _book.EndAutoCurl();
            Settle();
            Assert.Equal(1, _book.pageIndex);
            Assert.Same(_book.pagesParent, _book.pages[0].parent);
        }
    }
}
