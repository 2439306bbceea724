// The sample app's writing screen end to end: the real screen script (content/lua/WritingScreen.lua, packed
// into script archives with the UI kit, as the app ships them) opens the board, reads 你 from a stroke archive, lets the brush write it, then hears the learner trace all seven
// strokes; a character without stroke data is refused with a message.
using System;
using System.IO;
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
            w.Write(_fx.PathOf("strokes.kelbra3d", true));
            foreach (var script in new[] { "WritingScreen", "ui/kit", "ui/pinyin", "ui/readings" })
            {
                var (asset, archive) = PackedScripts.Names(script);
                var sw = new ArchiveWriter();
                sw.Add(asset, ArchiveEntryType.TextAsset, File.ReadAllBytes(RepoPaths.Content("lua/" + script + ".lua")));
                sw.Write(_fx.PathOf(archive.ToLowerInvariant(), true));
            }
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
            Assert.Equal(1f, board.progressFill.fillAmount);
            Assert.Equal("第 7 笔 / 共 7 笔", board.counter.text);

            _lua.DoString("require('ui.kit').close(require('ui.kit').current)", "close");
            FrameDriver.Run(1);
            Assert.True(c.IsDestroyed);
            Assert.True(board.character.painter == null || board.character.painter.IsDestroyed);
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
