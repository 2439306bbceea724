// The sample app's writing screen end to end: the real screen script (content/lua/WritingScreen.lua, packed
// into script archives with the UI kit, as the app ships them) opens the board, reads 你 from a stroke archive, lets the brush write it, then hears the learner trace all seven
// strokes; a character without stroke data is refused with a message.
using System;
using System.IO;
using System.Linq;
using CharacterDraw;
using Engine;
using Vellumark.Tests.Resources;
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

        [Fact]
        public void The_lesson_demonstrates_then_follows_the_tracing_of_every_stroke()
        {
            _lua.DoString("Writing.open()", "open");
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

        [Fact]
        public void Tiles_show_their_pinyin_and_a_click_on_one_marks_it_as_the_practised_character()
        {
            _lua.DoString("Writing.open()", "open");
            var board = Board;
            Assert.Equal("nǐ", board.bigPinyin.text);
            Assert.Equal(("nǐ", "hǎo", "dà"), (board.TilePinyinLabel("你").text, board.TilePinyinLabel("好").text, board.TilePinyinLabel("大").text));
            Assert.True(board.IsMarked("你"));

            // A real click on the tile of 好: the pointer goes there, presses and lets go.
            var tile = (RectTransform)GameObject.Find("WritingScreen/WritingBoard/Panel/Button 好").transform;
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
            var other = GameObject.Find("WritingScreen/WritingBoard/Panel/Button 你").GetComponent<Image>().color;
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
