// Character writing against the 16.7 ms frame budget (headless: no window, the canvas is built on the CPU):
//   CreateCharacter_Chang   parse 场 (the largest outline shipped) and build every outline stroke's mesh
//   ParseOnly_Chang         the peer: the stroke data parse alone
//   TraceFrame_WorstStamps  one tracing step: a drag of 499 units along the stroke (just inside the cut-off),
//                           which paints the tip and fills the gap: about 62 stamps of 128 x 128 texels
//   TraceFrame_FreshCanvas  the same step over a cleared canvas (the first pass of a stroke), the clear included
//   FullCanvasStamp         the peer: one stamp done as a full 1024 x 1024 copy through the brush shader
// Run: dotnet run -c Release --project bench/writing/Vellumark.Bench.Writing.csproj
using System.IO;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using CharacterDraw;
using Engine;

namespace Vellumark.Bench.Writing
{
    public static class Program
    {
        public static void Main(string[] args) =>
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args,
                DefaultConfig.Instance.AddJob(Job.ShortRun.WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance)));
    }

    [MemoryDiagnoser]
    public class WritingBench
    {
        string _chang;
        Character _character;
        Brush _brush;
        RenderTexture _scratch;
        static readonly PointerEventData Ev = new(null);

        static RectTransform Rect(string name, Transform parent, float size)
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            rt.SetParent(parent, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(size, size);
            return rt;
        }

        static string FindContent(string rel)
        {
            for (var d = new DirectoryInfo(System.AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vellumark.sln"))) return Path.Combine(d.FullName, "content", rel);
            throw new DirectoryNotFoundException("repository root not found");
        }

        [GlobalSetup]
        public void Setup()
        {
            MainThread.Claim();
            Screen.SetSize(1280, 800);
            TweenService.Init();
            _chang = File.ReadAllText(FindContent("strokes/573A.json"));
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var board = Rect("Board", canvas.transform, 1024);
            var image = Rect("Image", canvas.transform, 8).gameObject.AddComponent<RawImage>();
            var painter = Rect("Painter", board, 1024).gameObject.AddComponent<StrokePainter>();
            painter.image = image;
            painter.alpha0 = BrushShader.MakeClear();
            var holder = new GameObject("Templates", typeof(RectTransform));
            holder.SetActive(false);
            var stroke = Rect("Stroke", holder.transform, 0).gameObject;
            stroke.AddComponent<Stroke>().canvasRenderer = stroke.AddComponent<CanvasRenderer>();
            var brush = Rect("Brush", holder.transform, 60).gameObject;
            brush.AddComponent<Image>();
            var b = brush.AddComponent<Brush>();
            b.lookAtPoint = Rect("Look", brush.transform, 0);
            b.paintPoint = Rect("Tip", b.lookAtPoint, 0);

            _character = new GameObject("Character").AddComponent<Character>();
            var c = _character;
            c.offsetY = 124; c.canvasSize = 1024; c.minDistance = 10;
            c.strokePrefab = stroke; c.strokeParent = Rect("Strokes", board, 1024);
            c.strokeDefaultMat = new Material(Shader.Default); c.strokePaintMat = new Material(Shader.Default);
            c.painter = painter; c.brushShader = BrushShader.Get(); c.brushTex = BrushShader.MakeSoftBrush(32);
            c.brushColor = Color.red; c.brushSize = 4; c.brushParent = Rect("Brushes", board, 1024); c.brushPrefab = brush;
            c.speed = 600; c.maxTime = 2;
            c.jsonTextAsset = new TextAsset(System.Text.Encoding.UTF8.GetBytes(
                "{\"character\": \"一\", \"strokes\": [\"M 0 400 L 1024 400 L 1024 600 L 0 600 L 0 400 Z\"], \"medians\": [[[10, 500], [1010, 500]]]}"));
            c.InitStrokePainter();
            c.CreateCharacter();
            c.StartPaint(0);
            _brush = c.Brushes[0];
            _scratch = new RenderTexture(1024, 1024, 0);
        }

        [Benchmark]
        public CharacterInfo ParseOnly_Chang() => new CharacterInfo(_chang, 124, 10);

        [Benchmark]
        public int CreateCharacter_Chang()
        {
            _character.ClearCharacter();
            _character.jsonTextAsset = new TextAsset(System.Text.Encoding.UTF8.GetBytes(_chang));
            _character.CreateCharacter();
            int n = _character.Strokes.Count;
            // Destroy the outlines now, so iterations do not pile up objects.
            foreach (var s in _character.Strokes) Engine.Object.DestroyImmediate(s.gameObject);
            return n;
        }

        [Benchmark]
        public int TraceFrame_WorstStamps()
        {
            var b = _brush;
            b.length = 0; b.progress = 0;
            b.transform.localPosition = new Vector3(10, 500, 0);
            b.dragPoint = new Vector2(10, 500);
            b.canDrag = b.draging = true;
            _character.painter.lastPoint = new Vector2(10, 500);
            Input.SimulateMouse(new Vector2(509, 500));
            Input.Latch();
            int before = _character.painter.stampCount;
            b.Drag(Ev);
            return _character.painter.stampCount - before;
        }

        // The same drag over a cleared canvas: every stamp lands on clear texels (the first pass of a stroke),
        // the clear included.
        [Benchmark]
        public int TraceFrame_FreshCanvas()
        {
            _character.painter.ClearRender();
            return TraceFrame_WorstStamps();
        }

        [Benchmark]
        public void FullCanvasStamp() => Graphics.Blit(_scratch, _scratch, _character.painter.brushMat);
    }
}
