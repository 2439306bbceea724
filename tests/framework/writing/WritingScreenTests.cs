// The sample app's writing screen end to end: the real screen script (content/lua/WritingScreen.lua, packed
// into script archives with the UI kit, as the app ships them) opens the board, reads 你 from a stroke archive, lets the brush write it, then hears the learner trace all seven
// strokes; a character without stroke data is refused with a message.
using System;
using System.IO;
using System.Linq;
using CharacterDraw;
using Engine;
using Vellumark.Tests.Resources;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Writing
{
    public sealed class WritingScreenTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        readonly LuaManager _lua;

        public WritingScreenTests()
        {
            Screen.SetSize(1280, 800);
            TweenService.Init();
            var w = new ArchiveWriter();
            w.Add("assets/app/strokes/4f60.json", ArchiveEntryType.TextAsset, File.ReadAllBytes(RepoPaths.Content("strokes/4F60.json")));
            w.Add("assets/app/strokes/597d.json", ArchiveEntryType.TextAsset, File.ReadAllBytes(RepoPaths.Content("strokes/597D.json")));
            w.Write(_fx.PathOf("strokes.kelbra3d", true));
            _fx.PackScripts("WritingScreen");
            _lua = SingletonMono<LuaManager>.Instance;
            _lua.gameObject.AddComponent<LuaLooper>().luaState = _lua.lua;   // script coroutines advance each frame
            _lua.DoString("Writing = require('WritingScreen')", "test");
        }

        public void Dispose() => _fx.Dispose();

        static WritingBoard Board => GameObject.Find("WritingScreen").GetComponentInChildren<WritingBoard>();

        // In a portrait window the board is laid out smaller, above the panel: the tracing follows it there too.
        [Theory]
        [InlineData(1280, 800)]
        [InlineData(600, 800)]
        public void The_lesson_demonstrates_then_follows_the_tracing_of_every_stroke(int width, int height)
        {
            Screen.SetSize(width, height);
            _lua.DoString("require('ui.kit').open(Writing.open)", "open");
            var board = Board;
            var c = board.character;
            Assert.Equal("你", c.Info.character);
            Assert.Equal(7, c.Strokes.Count);
            Assert.True(ContentFixture.RunUntil(() => board.status.text.StartsWith("轮到你了")), board.status.text);
            Assert.Equal(0, board.progressFill.fillAmount);

            var ev = new PointerEventData(null);
            for (int stroke = 0; stroke < 7; stroke++)
            {
                Brush b = null;                             // the brush that waits for the finger
                foreach (var r in c.Brushes) if (r.gameObject.activeSelf && r.effect.activeSelf) b = r;
                Assert.NotNull(b);
                for (float t = 0; t <= 1.001f && b.gameObject.activeSelf; t += 0.05f)
                {
                    Vector3 p = b.transform.parent.TransformPoint(b.pathTween.PathGetPoint(t));
                    Input.SimulateMouse(new Vector2(p.x, p.y));
                    FrameDriver.Run(1);
                    if (t == 0) b.BeginDrag(ev); else b.Drag(ev);
                }
                Assert.False(b.gameObject.activeSelf, $"stroke {stroke} was not completed");
            }
            Assert.Equal("真棒！写好了！", board.status.text);
            Assert.Equal("zhēn bàng! xiě hǎo le!", board.statusPinyin.text);
            // Every finished stroke shows its whole outline in ink, tips included (the brush only follows the median).
            Assert.Equal(7, c.PaintStrokes.Count);
            Assert.All(c.PaintStrokes, s => Assert.True(s.filled));
            Assert.Equal(1f, board.progressFill.fillAmount);
            Assert.Equal("第 7 笔 / 共 7 笔", board.counter.text);

            var canvases = c.painter.renderTexList.ToList();
            Assert.Equal(8, canvases.Count);                 // the painter's fresh one and one per traced stroke

            _lua.DoString("local kit = require('ui.kit'); kit.close(kit.top())", "close");
            FrameDriver.Run(1);
            Assert.True(c.IsDestroyed);
            Assert.True(board.character.painter == null || board.character.painter.IsDestroyed);
            // The closed screen leaves no canvas behind: none taken, none spare, every pixel array freed.
            Assert.Equal((0, 0, 0L), CanvasPool.Held);
            Assert.All(canvases, rt => Assert.True(rt.IsDestroyed));
        }

        // The screen's first opening made ahead: a board built off-screen, 你 parsed and a stroke painted, the glyphs
        // of what the screen says made; at its end nothing of it is left (no object, no canvas) and the screen opens
        // as before. Without stroke data for the character the warm-up just ends.
        [Theory]
        [InlineData("你", true)]
        [InlineData("龘", false)]
        public void The_warm_up_makes_the_first_opening_ahead_and_leaves_nothing_behind(string practised, bool hasData)
        {
            WritingWarmup.Forget();
            // 鑫: a glyph no other test shows
            _lua.DoString($"CharacterDraw.WritingWarmup.Begin('你好', '{practised}', '鑫')", "warm");
            var warm = WritingWarmup.Current;
            Assert.NotNull(warm);
            Assert.Null(GameObject.Find("WritingScreen"));
            bool painted = false;
            Assert.True(ContentFixture.RunUntil(() =>
            {
                painted |= warm != null && !warm.IsDestroyed && warm.GetComponentInChildren<Character>()?.PaintStrokes.Count > 0;
                return WritingWarmup.Done;
            }));
            FrameDriver.Run(1);
            Assert.Equal(hasData, painted);
            Assert.True(warm.IsDestroyed);
            Assert.Null(GameObject.Find("WritingWarmup"));
            Assert.Equal(0, CanvasPool.Held.taken);
            if (hasData) Assert.True(Font.Default.TryGetGlyph('鑫', out _));
            // Once per process: a second start does nothing.
            Assert.Null(WritingWarmup.Begin("你", "你"));

            _lua.DoString("Writing.open()", "open");
            Assert.Equal(7, Board.character.Strokes.Count);
            Assert.DoesNotContain("[error]", _fx.Log.ToString());
            Assert.DoesNotContain("[warn]", _fx.Log.ToString());
        }

        // The brush that waits for the learner's finger.
        static Brush Waiting(Character c)
        {
            Brush b = null;
            foreach (var r in c.Brushes) if (r.gameObject.activeSelf && r.effect.activeSelf) b = r;
            return b;
        }

        // A design-square point of the board (the square is 1024 units) on the screen.
        static Vector2 OnScreen(Brush b, Vector3 design)
        {
            var p = b.transform.parent.TransformPoint(design);
            return new Vector2(p.x, p.y);
        }

        // Frames until the check holds, within one second of frames (60 at the driver's 1/60 s); -1 when it never does.
        static int WithinASecond(Func<bool> check)
        {
            for (int f = 0; f <= 60; f++) { if (check()) return f; FrameDriver.Run(1); }
            return -1;
        }

        /// <summary>A press on the board at <paramref name="at"/>, moved through <paramref name="path"/>, then released.</summary>
        static void Drag(Vector2 at, params Vector2[] path)
        {
            Input.SimulateMouse(at); FrameDriver.Run(1);
            Input.SimulateButton(0, true); FrameDriver.Run(1);
            foreach (var p in path) { Input.SimulateMouse(p); FrameDriver.Run(1); }
            Input.SimulateButton(0, false); FrameDriver.Run(1);
        }

        [Fact]
        public void A_wrong_start_or_a_drag_off_the_stroke_gets_a_hint_at_once_and_three_failed_tries_a_demonstration()
        {
            _lua.DoString("Writing.open()", "open");
            var board = Board;
            var c = board.character;
            Assert.True(ContentFixture.RunUntil(() => board.status.text.StartsWith("轮到你了")), board.status.text);
            var b = Waiting(c);
            Assert.NotNull(b);
            Vector3 start = b.transform.localPosition;
            // Away from the brush, on the board: the other side of the square.
            var far = new Vector3(start.x < 512 ? 900 : 120, start.y < 512 ? 900 : 120, 0);
            int pulses = 0;

            // A drag that starts on the brush and leaves the stroke sideways.
            var dir = b.pathTween.PathGetPoint(0.2f) - b.pathTween.PathGetPoint(0);
            var side = new Vector3(-dir.y, dir.x, 0).normalized;
            var path = new Vector2[8];
            for (int k = 0; k < path.Length; k++) path[k] = OnScreen(b, start + side * (60 * (k + 1)));
            Drag(OnScreen(b, start), path);
            Assert.True(WithinASecond(() => board.status.text == "沿着笔画写，别写出去。") >= 0, board.status.text);
            if (WithinASecond(() => b.transform.localScale.x > 1.05f) >= 0) pulses++;

            // A press away from the brush (the wrong place to start).
            Drag(OnScreen(b, far), OnScreen(b, far + new Vector3(40, 0, 0)));
            Assert.True(WithinASecond(() => board.status.text == "从毛笔那里开始写。") >= 0, board.status.text);
            if (WithinASecond(() => b.transform.localScale.x > 1.05f) >= 0) pulses++;
            Assert.Equal(2, pulses);   // the waiting brush pulsed where the stroke starts, each time

            // The third failed try: a brush writes the stroke, then the learner's brush waits again.
            Drag(OnScreen(b, far), OnScreen(b, far + new Vector3(0, 40, 0)));
            Assert.True(WithinASecond(() => board.status.text == "看，毛笔写这一笔给你看。") >= 0, board.status.text);
            Assert.Contains(c.Brushes, r => r != b && r.gameObject.activeSelf && r.handImage.activeSelf && r.pathTween.IsPlaying());
            Assert.True(ContentFixture.RunUntil(() => board.status.text.StartsWith("轮到你了")), board.status.text);
            Assert.True(b.gameObject.activeSelf && Waiting(c) == b, "the learner's brush no longer waits");
            Assert.DoesNotContain("[error]", _fx.Log.ToString());
        }


        [Fact]
        public void A_real_press_away_from_the_brush_in_the_window_gets_the_hint_within_a_second()
        {
            // The screen in a real window under Xvfb; xdotool (an outside X client) presses and drags the mouse.
            string title = "writing-hint-" + Guid.NewGuid().ToString("N");
            string window = null;
            int pressedAt = -1, hintAt = -1, frame = 0;
            WritingBoard board = null;
            WindowDriver.Run(new WindowOptions
            {
                Title = title, Width = 1280, Height = 800, MaxFrames = 1200,
                AfterFrame = f =>
                {
                    frame = f;
                    if (f == 2) { _lua.DoString("Writing.open()", "open"); board = Board; window = Xdotool.Run($"search --sync --name {title}").Split('\n')[0].Trim(); return; }
                    if (board == null || !board.status.text.StartsWith("轮到你了") && pressedAt < 0) return;
                    if (pressedAt < 0)
                    {
                        var b = Waiting(board.character);
                        Vector3 start = b.transform.localPosition;
                        var far = OnScreen(b, new Vector3(start.x < 512 ? 900 : 120, start.y < 512 ? 900 : 120, 0));
                        int x = (int)far.x, y = Screen.height - (int)far.y;   // the window counts y down
                        Xdotool.Run($"mousemove --window {window} {x} {y}");
                        Xdotool.Run("mousedown 1");
                        Xdotool.Run($"mousemove --window {window} {x + 30} {y + 10}");
                        Xdotool.Run("mouseup 1");
                        pressedAt = f;
                        return;
                    }
                    if (hintAt < 0 && board.status.text == "从毛笔那里开始写。") { hintAt = f; Application.Quit(); }
                },
            });
            Assert.True(pressedAt > 0, "the tracing never began");
            Assert.True(hintAt > 0, $"no hint after the press (status: {board?.status.text})");
            Assert.True(hintAt - pressedAt <= 60, $"the hint came {hintAt - pressedAt} frames after the press");
        }

        [Fact]
        public void Tiles_show_their_pinyin_and_a_click_on_one_marks_it_as_the_practised_character()
        {
            _lua.DoString("Writing.open()", "open");
            var board = Board;
            Assert.Equal("nǐ", board.bigPinyin.text);
            Assert.Equal(("nǐ", "hǎo", "dà"), (board.TilePinyinLabel("你").text, board.TilePinyinLabel("好").text, board.TilePinyinLabel("大").text));
            Assert.True(board.IsMarked("你"));

            // A real click on the tile of 好: the pointer goes there, presses and lets go.
            var tile = (RectTransform)GameObject.Find("WritingScreen/Stage/WritingBoard/Panel/Button 好").transform;
            var corners = new Vector3[4];
            tile.GetWorldCorners(corners);
            Input.SimulateMouse(new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2));
            FrameDriver.Run(1);
            Input.SimulateButton(0, true);
            FrameDriver.Run(1);
            Input.SimulateButton(0, false);
            FrameDriver.Run(2);

            Assert.Equal("好", board.character.Info.character);
            Assert.Equal("hǎo", board.bigPinyin.text);
            Assert.True(board.IsMarked("好"));
            Assert.False(board.IsMarked("你"));
            var marked = tile.GetComponent<Image>().color;
            var other = GameObject.Find("WritingScreen/Stage/WritingBoard/Panel/Button 你").GetComponent<Image>().color;
            Assert.True(marked.r - marked.g > 0.4f && other.g > 0.7f, $"marked tile {marked}, other tile {other}");
            Assert.Equal(Color.white, board.TilePinyinLabel("好").color);
        }

        [Fact]
        public void A_character_without_stroke_data_is_refused_with_a_message()
        {
            _lua.DoString("Writing.open()", "open");
            _lua.DoString("Writing.lesson('龘')", "missing");
            Assert.Equal("这个字还没有笔画", Board.status.text);
            Assert.Contains("no stroke data for '龘'", _fx.Log.ToString());
        }
    }
}
