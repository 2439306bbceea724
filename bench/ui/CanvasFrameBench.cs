// One frame of a canvas holding 2,000 graphics (1,600 images and 400 labels in a grid) in a 1280x800 window:
//   CleanCanvas      nothing changed: layout walk, draw list, draw
//   AllDirtyCanvas   every graphic changes colour, so every mesh is rebuilt before drawing
//   CleanCanvasWithPointer  a clean frame plus the event system's raycast and pointer events
//   RaycastOnly      the event system's raycast of one point over the 2,000 graphics
//   CleanCanvasLayoutOnly  the CPU half of CleanCanvas (walk and draw list, nothing drawn)
//   ImmediateDraw2D  the peer: the same rectangles and labels drawn immediately with Draw2D
// Run under xvfb-run (software GL): dotnet run -c Release --project bench/ui/Vellumark.Bench.Ui.csproj
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Vellumark.Bench.Ui
{
    public static class Program
    {
        public static void Main(string[] args) =>
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args,
                DefaultConfig.Instance.AddJob(Job.ShortRun.WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance)));
    }

    [MemoryDiagnoser]
    public class CanvasFrameBench
    {
        const int Columns = 50, Rows = 40;
        readonly List<Graphic> _graphics = new();
        readonly List<Rect> _rects = new();
        int _tick;

        [GlobalSetup(Targets = new[] { nameof(CleanCanvas), nameof(AllDirtyCanvas), nameof(CleanCanvasLayoutOnly), nameof(ImmediateDraw2D) })]
        public void Setup()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 800, "canvas bench");
            RenderBackend.ContextOpened();
            MainThread.Claim();
            Screen.SetSize(1280, 800);
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            float w = 1280f / Columns, h = 800f / Rows;
            for (int i = 0; i < Columns * Rows; i++)
            {
                int cx = i % Columns, cy = i / Columns;
                var go = new GameObject("g" + i, typeof(RectTransform));
                var rt = (RectTransform)go.transform;
                rt.SetParent(canvas.transform, false);
                rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
                rt.sizeDelta = new Vector2(w - 2, h - 2);
                rt.anchoredPosition = new Vector2(cx * w, cy * h);
                _rects.Add(new Rect(cx * w, cy * h, w - 2, h - 2));
                Graphic g;
                if (i % 5 == 4) { var t = go.AddComponent<Text>(); t.text = "字" + (i % 100); t.fontSize = 12; t.color = Color.black; g = t; }
                else { var img = go.AddComponent<Image>(); img.color = new Color((cx % 10) / 10f, (cy % 10) / 10f, 0.6f, 1); g = img; }
                _graphics.Add(g);
            }
            Frame(); Frame();
        }

        static void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.White);
            FrameLoop.Step(1f / 60f, 1f / 60f);
            Raylib.EndDrawing();
        }

        [Benchmark(Baseline = true)]
        public void CleanCanvas() => Frame();

        [Benchmark]
        public void AllDirtyCanvas()
        {
            _tick++;
            float k = (_tick % 2) * 0.1f;
            foreach (var g in _graphics) { var c = g.color; c.b = 0.5f + k; g.color = c; }
            Frame();
        }

        /// <summary>A clean frame with an event system raycasting the pointer over the grid.</summary>
        [Benchmark]
        public void CleanCanvasWithPointer()
        {
            Input.SimulateMouse(new Vector2(640 + (_tick++ % 7), 400));
            Frame();
        }

        [GlobalSetup(Targets = new[] { nameof(CleanCanvasWithPointer), nameof(RaycastOnly) })]
        public void SetupWithEvents()
        {
            Setup();
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }

        readonly List<RaycastResult> _hits = new();

        /// <summary>The event system's raycast alone: the topmost graphics under one point of the grid.</summary>
        [Benchmark]
        public int RaycastOnly()
        {
            EventSystem.current.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(640, 400) }, _hits);
            return _hits.Count;
        }

        /// <summary>The CPU half of a clean frame: layout walk and draw list, no drawing.</summary>
        [Benchmark]
        public void CleanCanvasLayoutOnly() => CanvasUpdate.UpdateAll();

        [Benchmark]
        public void ImmediateDraw2D()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.White);
            for (int i = 0; i < _rects.Count; i++)
            {
                var r = _rects[i];
                if (i % 5 == 4) Draw2D.DrawText("字" + (i % 100), r.x, r.yMax, 12, Color.black);
                else Draw2D.FillRect(r, new Color((i % Columns % 10) / 10f, (i / Columns % 10) / 10f, 0.6f, 1));
            }
            Raylib.EndDrawing();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            FrameLoop.Reset();
            FontLibrary.Unload();
            RenderBackend.ContextClosing();
            Raylib.CloseWindow();
        }
    }
}
