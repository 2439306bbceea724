// What tracing a character costs the garbage collector on the app's own path: the writing screen's script
// runs the lesson, the learner's drag goes through the brush's pointer handlers, and every frame runs as in
// the app (the board's counter and progress bar follow the stroke). Bytes are counted on the main thread
// over the frames of the tracing only (the demonstration before it is left out). A new painter's first
// character is counted twice: the first in the process (which also pays for the first use of the code) and
// one after the screen was closed and opened again. The figures go to the test output; the painter's own
// share has its assert in StrokePainterTests (0 B).
using System;
using System.IO;
using CharacterDraw;
using Engine;
using Vellumark.Tests.Resources;
using Xunit;
using Xunit.Abstractions;

namespace Vellumark.Tests.Writing
{
    public sealed class WritingAllocationTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        readonly LuaManager _lua;
        readonly ITestOutputHelper _out;

        public WritingAllocationTests(ITestOutputHelper output)
        {
            _out = output;
            Screen.SetSize(1280, 800);
            TweenService.Init();
            var w = new ArchiveWriter();
            w.Add("assets/app/strokes/4f60.json", ArchiveEntryType.TextAsset, File.ReadAllBytes(RepoPaths.Content("strokes/4F60.json")));
            w.Write(_fx.PathOf("strokes.kelbra3d", true));
            _fx.PackScripts("WritingScreen");
            _lua = SingletonMono<LuaManager>.Instance;
            _lua.gameObject.AddComponent<LuaLooper>().luaState = _lua.lua;
            _lua.DoString("Writing = require('WritingScreen')", "test");
        }

        public void Dispose() => _fx.Dispose();

        /// <summary>Where the bytes went: the frames, the drag handler, and the drag that completes a stroke.</summary>
        sealed class Split { public long frames, drags, strokeEnds; }
        static WritingBoard Board => GameObject.Find("WritingScreen").GetComponentInChildren<WritingBoard>();

        /// <summary>Traces every stroke of the board's character as the tour does; the bytes the tracing frames allocated.</summary>
        static long Trace(WritingBoard board, Split split) => Trace(board, split, out _);

        static long Trace(WritingBoard board, Split split, out long waited)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(ContentFixture.RunUntil(() => board.status.text.StartsWith("轮到你了")), board.status.text);
            waited = GC.GetAllocatedBytesForCurrentThread() - start;
            var c = board.character;
            var ev = new PointerEventData(null);
            long bytes = 0;
            for (int stroke = 0; stroke < c.Strokes.Count; stroke++)
            {
                Brush b = null;
                foreach (var r in c.Brushes) if (r.gameObject.activeSelf && r.effect.activeSelf) b = r;
                Assert.NotNull(b);
                for (float t = 0; t <= 1.001f && b.gameObject.activeSelf; t += 0.05f)
                {
                    Vector3 p = b.transform.parent.TransformPoint(b.pathTween.PathGetPoint(t));
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    Input.SimulateMouse(new Vector2(p.x, p.y));
                    FrameDriver.Run(1);
                    long mid = GC.GetAllocatedBytesForCurrentThread();
                    bool last = false;
                    if (t == 0) b.BeginDrag(ev); else { b.Drag(ev); last = !b.gameObject.activeSelf; }
                    long end = GC.GetAllocatedBytesForCurrentThread();
                    bytes += end - before;
                    split.frames += mid - before;
                    if (last) split.strokeEnds += end - mid; else split.drags += end - mid;
                }
                Assert.False(b.gameObject.activeSelf, $"stroke {stroke} was not completed");
            }
            return bytes;
        }

        /// <summary>A new painter's first character: the screen opened, the demonstration, the tracing (bytes each),
        /// and what the painter's canvases hold once the demonstration has inked every stroke.</summary>
        sealed class FirstCharacter { public long opening, demonstration, tracing, inkHeld; public int strokes; public WritingBoard board; }

        FirstCharacter OpenAndTrace()
        {
            var f = new FirstCharacter();
            long start = GC.GetAllocatedBytesForCurrentThread();
            _lua.DoString("Writing.root = Writing.open()", "open");
            f.opening = GC.GetAllocatedBytesForCurrentThread() - start;
            var board = f.board = Board;
            var c = board.character;
            f.strokes = c.Strokes.Count;
            start = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(ContentFixture.RunUntil(() => c.PaintStrokes.Count == f.strokes && c.PaintStrokes[f.strokes - 1].filled));
            f.inkHeld = CanvasPool.Held.bytes;
            long demonstrated = GC.GetAllocatedBytesForCurrentThread() - start;
            f.tracing = Trace(board, new Split(), out long waited);
            f.demonstration = demonstrated + waited;
            return f;
        }

        [Fact]
        public void Tracing_on_the_app_path_reports_its_allocation_per_stroke()
        {
            // The first opening in the process also pays for the first use of the writing code and its bindings.
            var cold = OpenAndTrace();
            var board = cold.board;
            int strokes = cold.strokes;
            // The canvases' pixels (4 bytes a texel) were most of what a new painter's first character took.
            int canvasBytes = 4 * board.character.canvasSize * board.character.canvasSize;
            // Every stroke of 你 inked on a canvas of its own: together they hold less than one whole canvas.
            Assert.InRange(cold.inkHeld, 1, canvasBytes - 1);
            _lua.DoString("Writing.lesson('你')", "again");
            var split = new Split();
            long second = Trace(board, split);

            // A new painter in a process that has run the screen before: the screen closed (its canvases and
            // spares go with it) and opened again.
            _lua.DoString("require('ui.kit').close(Writing.root)", "close");
            FrameDriver.Run(2);
            Assert.Equal((0, 0, 0L), CanvasPool.Held);
            var warm = OpenAndTrace();

            string First(FirstCharacter f) =>
                $"opening the screen {f.opening} B, the demonstration {f.demonstration} B, the tracing {f.tracing} B, " +
                $"{f.opening + f.demonstration + f.tracing} B in all (the ink's tiles {f.inkHeld} B)";
            _out.WriteLine($"tracing 你 ({strokes} strokes): the first character {cold.tracing} B; the second {second} B, {second / strokes} B a stroke " +
                $"(frames {split.frames / strokes} B, drags {split.drags / strokes} B, the drag that completes it {split.strokeEnds / strokes} B); " +
                $"a new painter's first character, the first in the process: {First(cold)}; a new painter's first character after it: {First(warm)}");
        }
    }
}
