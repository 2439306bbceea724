// A small writing scene for tests: an overlay canvas with a 1024-unit board (design square) at the screen's
// origin, scaled by `scale`; under it the outline parent, the painter (canvas 1024, a hidden raw image) and
// the brush parent; stroke and brush templates kept inactive under a holder; and a Character wired to them.
// Stroke data is made from rectangles: stroke i is a box with a straight centre line through it.
using System;
using System.Collections.Generic;
using System.Linq;
using CharacterDraw;
using Engine;

namespace Vellumark.Tests.Writing
{
    internal sealed class WritingFixture
    {
        public readonly Canvas Canvas;
        public readonly RectTransform Board;
        public readonly StrokePainter Painter;
        public readonly Character Character;
        public readonly Texture2D BrushTex;

        /// <summary>Every texel of <paramref name="t"/> as RGBA, read in the form the texture keeps them in
        /// (a canvas kept by tile stays so).</summary>
        public static Color32[] Pixels(Texture t)
        {
            var px = new Color32[t.width * t.height];
            t.CopyBlock(0, 0, t.width, t.height, px);
            return px;
        }

        public WritingFixture(string json = null, float scale = 1, bool eventSystem = true)
        {
            FrameLoop.Reset();
            Screen.SetSize(1280, 800);
            TweenService.Init();
            Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            if (eventSystem) new GameObject("EventSystem").AddComponent<EventSystem>();
            Board = Rect("Board", Canvas.transform, 0, 0, 1024, 1024);
            Board.localScale = new Vector3(scale, scale, 1);
            var strokes = Rect("Strokes", Board, 0, 0, 1024, 1024);
            var paint = Rect("Painter", Board, 0, 0, 1024, 1024);
            var image = Rect("CanvasImage", Canvas.transform, 0, 0, 8, 8).gameObject.AddComponent<RawImage>();
            image.color = new Color(1, 1, 1, 0);
            image.raycastTarget = false;
            Painter = paint.gameObject.AddComponent<StrokePainter>();
            Painter.image = image;
            Painter.alpha0 = BrushShader.MakeClear();
            var brushes = Rect("Brushes", Board, 0, 0, 1024, 1024);

            var holder = new GameObject("Templates", typeof(RectTransform));
            holder.SetActive(false);
            var stroke = Rect("Stroke", holder.transform, 0, 0, 0, 0).gameObject;
            var s = stroke.AddComponent<Stroke>();
            s.canvasRenderer = stroke.AddComponent<CanvasRenderer>();
            var brush = MakeBrushTemplate(holder.transform);

            BrushTex = BrushShader.MakeSoftBrush(32);
            Character = new GameObject("Character").AddComponent<Character>();
            var c = Character;
            c.offsetY = 0; c.canvasSize = 1024; c.minDistance = 10;
            c.strokePrefab = stroke; c.strokeParent = strokes;
            c.strokeDefaultMat = new Material(Shader.Default); c.strokePaintMat = new Material(Shader.Default);
            c.strokeColor = new Color(0.8f, 0.8f, 0.8f, 1);
            c.painter = Painter;
            c.brushShader = BrushShader.Get(); c.brushTex = BrushTex; c.brushColor = Color.red; c.brushSize = 4;
            c.brushParent = brushes; c.brushPrefab = brush;
            c.speed = 1000; c.maxTime = 0.5f;
            if (json != null) c.jsonTextAsset = new TextAsset(System.Text.Encoding.UTF8.GetBytes(json), "test");
            c.InitStrokePainter();
        }

        static GameObject MakeBrushTemplate(Transform parent)
        {
            var go = Rect("Brush", parent, 0, 0, 60, 60).gameObject;
            var rt = (RectTransform)go.transform;
            rt.pivot = new Vector2(0.5f, 0.5f);
            go.AddComponent<Image>().color = new Color(1, 1, 1, 0.01f);
            var b = go.AddComponent<Brush>();
            var look = Rect("Look", go.transform, 0, 0, 0, 0);
            b.lookAtPoint = look;
            b.paintPoint = Rect("Tip", look, 0, 0, 0, 0);
            b.handImage = Rect("Hand", look, 0, 0, 40, 20).gameObject;
            b.effect = Rect("Effect", go.transform, 0, 0, 10, 10).gameObject;
            var box = Rect("EnterBox", go.transform, -70, -70, 200, 200);
            box.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.01f);
            box.SetAsFirstSibling();
            b.enterBox = box.gameObject;
            return go;
        }

        public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            rt.SetParent(parent, false);
            rt.anchorMin = rt.anchorMax = Vector2.zero;
            rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(w, h);
            rt.anchoredPosition = new Vector2(x, y);
            return rt;
        }

        /// <summary>Stroke data of boxes: each (x0, y0, x1, y1) with a centre line along its middle, left to right.</summary>
        public static string Boxes(params (int x0, int y0, int x1, int y1)[] boxes)
        {
            var paths = boxes.Select(b => $"\"M {b.x0} {b.y0} L {b.x1} {b.y0} L {b.x1} {b.y1} L {b.x0} {b.y1} L {b.x0} {b.y0} Z\"");
            var medians = boxes.Select(b => $"[[{b.x0 + 10}, {(b.y0 + b.y1) / 2}], [{(b.x0 + b.x1) / 2}, {(b.y0 + b.y1) / 2}], [{b.x1 - 10}, {(b.y0 + b.y1) / 2}]]");
            return $"{{\"character\": \"三\", \"strokes\": [{string.Join(", ", paths)}], \"medians\": [{string.Join(", ", medians)}]}}";
        }

        public static readonly string Three = Boxes((100, 700, 900, 780), (100, 460, 900, 540), (100, 220, 900, 300));

        /// <summary>Runs frames of <paramref name="delta"/> seconds until <paramref name="until"/> holds (at most <paramref name="max"/>).</summary>
        public static int RunUntil(Func<bool> until, int max = 2000, float delta = 0.05f)
        {
            for (int i = 0; i < max; i++) { if (until()) return i; FrameDriver.Run(1, delta); }
            throw new TimeoutException("the condition never held");
        }

        /// <summary>Puts the mouse at a point of the board (design units) for the next frame.</summary>
        public void Mouse(float x, float y, bool held = true)
        {
            Vector3 w = Board.TransformPoint(new Vector3(x, y, 0));
            Input.SimulateMouse(new Vector2(w.x, w.y));
            Input.SimulateButton(0, held);
            FrameDriver.Run(1, 0.016f);
        }
    }
}
