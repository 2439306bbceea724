// Stamping speed and memory of the stroke painter (headless: the canvas is built on the CPU):
//   MemcpyFootprint    the peer: a plain copy of one 128 x 128 RGBA block into a 1024 x 1024 canvas, row by row
//   Stamp_SameInk      one 128 x 128 stamp (32 x 32 soft brush at size 4) over a line of ink of the same colour
//   Stamp_TwoInks      stamps of two colours taking turns over each other's ink (the blend's general path)
//   PaintCharacter     the painter's side of writing a six-stroke character: give every canvas back, then per
//                      stroke a fresh canvas (Reset) traced along a 600-texel line (91 stamps)
// Run: dotnet run -c Release --project bench/writing/Vellumark.Bench.Writing.csproj -- --filter '*StampBench*'
using System;
using BenchmarkDotNet.Attributes;
using CharacterDraw;
using Engine;

namespace Vellumark.Bench.Writing
{
    [MemoryDiagnoser]
    public class StampBench
    {
        const int Canvas = 1024, Foot = 128;
        StrokePainter _red, _blue, _writer;
        Color32[] _block, _canvas;
        int _i;

        static StrokePainter Painter(Transform canvas, string name, Color ink)
        {
            var image = new GameObject(name + " image", typeof(RectTransform)).AddComponent<RawImage>();
            image.transform.SetParent(canvas, false);
            var go = new GameObject(name, typeof(RectTransform));
            go.transform.SetParent(canvas, false);
            var p = go.AddComponent<StrokePainter>();
            p.image = image;
            p.alpha0 = BrushShader.MakeClear();
            p.Init(BrushShader.Get(), BrushShader.MakeSoftBrush(32), ink, 4, Canvas);
            return p;
        }

        [GlobalSetup]
        public void Setup()
        {
            MainThread.Claim();
            Screen.SetSize(1280, 800);
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>().transform;
            _red = Painter(canvas, "red", Color.red);
            _blue = Painter(canvas, "blue", Color.blue);
            _writer = Painter(canvas, "writer", Color.black);
            // Both colours stamp into the red painter's canvas.
            _blue.renderTex = _red.renderTex;
            for (int x = 100; x <= 900; x += 8) _red.PaintPoint(new Vector2(x, 300));
            for (int x = 100; x <= 900; x += 8) _red.PaintPoint(new Vector2(x, 700));
            _block = new Color32[Foot * Foot];
            for (int i = 0; i < _block.Length; i++) _block[i] = new Color32(200, 10, 10, (byte)i);
            _canvas = new Color32[Canvas * Canvas];
            PaintCharacter(); // warm the canvas pool
        }

        Vector2 Along(float y) { int k = _i++ % 96; return new Vector2(128 + k * 8, y); }

        [Benchmark(Baseline = true)]
        public void MemcpyFootprint()
        {
            int k = _i++ % 96, x0 = 64 + k * 8, y0 = 236;
            for (int j = 0; j < Foot; j++) _block.AsSpan(j * Foot, Foot).CopyTo(_canvas.AsSpan((y0 + j) * Canvas + x0, Foot));
        }

        [Benchmark]
        public void Stamp_SameInk() => _red.PaintPoint(Along(300));

        [Benchmark(OperationsPerInvoke = 2)]
        public void Stamp_TwoInks()
        {
            var p = Along(700);
            _blue.PaintPoint(p);
            _red.PaintPoint(p + new Vector2(4, 0));
        }

        [Benchmark]
        public int PaintCharacter()
        {
            var p = _writer;
            p.ClearRenderTex();
            for (int s = 0; s < 6; s++)
            {
                if (s > 0) p.Reset();
                float y = 100 + s * 150;
                for (int x = 200; x <= 800; x += 20) p.Paint(new Vector2(x, y));
            }
            return p.renderTexList.Count;
        }
    }
}
