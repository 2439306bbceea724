// What tracing a character costs the garbage collector on the app's own path: the writing screen's script
// runs the lesson, the learner's drag goes through the brush's pointer handlers, and every frame runs as in
// the app (the board's counter and progress bar follow the stroke). Bytes are counted on the main thread
// over the frames of the tracing only (the demonstration before it is left out). The figures go to the test
// output; the painter's own share has its assert in StrokePainterTests (0 B).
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

        [Fact]
        public void Tracing_on_the_app_path_reports_its_allocation_per_stroke()
        {
            long opening = GC.GetAllocatedBytesForCurrentThread();
            _lua.DoString("Writing.open()", "open");
            opening = GC.GetAllocatedBytesForCurrentThread() - opening;
            var board = Board;
            int strokes = board.character.Strokes.Count;
            long first = Trace(board, new Split(), out long demonstration);
            // The canvases' pixels (4 bytes a texel) are most of what a new painter's first character takes.
            int canvasBytes = 4 * board.character.canvasSize * board.character.canvasSize;
            _lua.DoString("Writing.lesson('你')", "again");
            var split = new Split();
            long second = Trace(board, split);
            _out.WriteLine($"tracing 你 ({strokes} strokes): the first character {first} B; the second {second} B, {second / strokes} B a stroke " +
                $"(frames {split.frames / strokes} B, drags {split.drags / strokes} B, the drag that completes it {split.strokeEnds / strokes} B); " +
                $"a new painter's first character: opening the screen {opening} B, the demonstration {demonstration} B, " +
                $"{opening + demonstration + first} B in all, {(opening + demonstration + first) / (double)canvasBytes:0.0} canvases of {canvasBytes} B");
        }
    }
}
