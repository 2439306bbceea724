// The component scripts drive to teach one hanzi: it parses the character's stroke data once and offers
// showing the outlines, demonstrating the strokes with a brush, painting them automatically, and letting the
// learner trace them. Outline strokes, paint strokes (under the painter) and brushes share one coordinate
// space, the design square, because their parents are UI rectangles laid out in design-square units.
// Demonstration brushes are remembered per stroke, so a repeat of PlayAllBrushPath replays the same ones.
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Vellumark;
using Object = Engine.Object;

namespace CharacterDraw
{
    public class Character : GameBehaviour
    {
        public TextAsset jsonTextAsset;
        public int offsetY;
        public int canvasSize = 1024;
        public GameObject strokePrefab;
        public Transform strokeParent;
        public Material strokeDefaultMat;
        public Material strokePaintMat;
        public Color strokeColor = Color.black;
        public float minDistance = 10;
        public StrokePainter painter;
        public Shader brushShader;
        public Texture brushTex;
        public Color brushColor = Color.black;
        public float brushSize = 6;
        public Transform brushParent;
        public GameObject brushPrefab;
        public float speed = 300;
        public float maxTime = 2;

        CharacterInfo characterInfo;
        readonly List<Stroke> strokeList = new();
        readonly List<Stroke> paintStrokeList = new();
        readonly List<Brush> brushList = new();
        // The demonstration brush of each stroke, reused by every PlayAllBrushPath.
        readonly Dictionary<int, Brush> demoBrushes = new();

        /// <summary>The parsed stroke data, or null before the first parse and after ClearCharacter.</summary>
        public CharacterInfo Info => characterInfo;
        public int StrokeCount => characterInfo?.strokes.Count ?? 0;
        internal IReadOnlyList<Brush> Brushes => brushList;
        internal IReadOnlyList<Stroke> Strokes => strokeList;
        internal IReadOnlyList<Stroke> PaintStrokes => paintStrokeList;

        protected override void Awake()
        {
            // Made in code, the component gets its data after it wakes; CreateCharacter parses it then.
            if (jsonTextAsset != null) SetCharacterInfo();
        }

        internal void SetCharacterInfo()
        {
            if (characterInfo != null) return;
            if (jsonTextAsset == null) throw new InvalidOperationException($"Character '{name}': no stroke data (jsonTextAsset) is set");
            characterInfo = new CharacterInfo(jsonTextAsset.text, offsetY, minDistance);
        }

        CharacterInfo Data => characterInfo ?? throw new InvalidOperationException($"Character '{name}': no stroke data is parsed (CreateCharacter first)");

        static void CheckIndex(int index, int count, string what)
        {
            if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{what}: the character has {count} strokes");
        }

        public void CreateCharacter()
        {
            SetCharacterInfo();
            for (int i = 0; i < characterInfo.strokes.Count; i++)
            {
                var mat = new Material(strokeDefaultMat ?? Graphic.defaultGraphicMaterial) { color = strokeColor };
                var s = CreateStroke(i, mat, strokeParent);
                if (s != null) strokeList.Add(s);
            }
        }

        public void ClearCharacter()
        {
            foreach (var s in strokeList) if (Object.IsAlive(s)) Object.Destroy(s.gameObject);
            strokeList.Clear();
            characterInfo = null;
        }

        public Stroke CreateStroke(int index, Material mat, Transform parent)
        {
            var data = Data;
            CheckIndex(index, data.strokes.Count, "CreateStroke");
            if (strokePrefab == null) throw new InvalidOperationException($"Character '{name}': no stroke template is set");
            var go = Object.Instantiate(strokePrefab, parent, false);
            go.SetActive(true);
            go.transform.localScale = Vector3.one;
            var s = go.GetComponent<Stroke>();
            if (s != null) s.Init(data.strokes[index], mat);
            return s;
        }

        public Stroke CreatePaintStroke(int index)
        {
            CheckIndex(index, Data.strokes.Count, "CreatePaintStroke");
            var mat = new Material(strokePaintMat ?? Graphic.defaultGraphicMaterial);
            painter.Reset();
            mat.mainTexture = painter.renderTex;
            var s = CreateStroke(index, mat, painter.transform);
            if (s != null) paintStrokeList.Add(s);
            return s;
        }

        public void InitStrokePainter()
        {
            if (!Object.IsAlive(painter)) throw new InvalidOperationException($"Character '{name}': no painter is set");
            painter.brushShader = brushShader;
            painter.canvasSize = canvasSize;
            painter.brushColor = brushColor;
            painter.brushSize = brushSize;
            painter.brushTex = brushTex;
            painter.Reset();
            painter.gameObject.SetActive(true);
        }

        public Brush CreateBrush(int index, bool isPaint = false)
        {
            var data = Data;
            CheckIndex(index, data.paths.Count, "CreateBrush");
            if (brushPrefab == null) throw new InvalidOperationException($"Character '{name}': no brush template is set");
            var go = Object.Instantiate(brushPrefab, brushParent, false);
            go.SetActive(true);
            go.transform.SetAsLastSibling();
            var b = go.GetComponent<Brush>() ?? throw new InvalidOperationException("the brush template carries no Brush");
            b.InitBrushPath(data.paths[index], speed, maxTime, isPaint);
            if (isPaint) b.SetPainter(painter);
            return b;
        }

        public Brush PlayBrushPath(int index, Action onComplete = null, float loopDelay = 0, int loops = 0, Action onTick = null, bool isPaint = false)
        {
            var b = CreateBrush(index, isPaint);
            b.transform.SetAsLastSibling();
            b.PlayBrushPath(onComplete, loopDelay, loops, onTick);
            brushList.Add(b);
            return b;
        }

        public void PlayAllBrushPath(int index = 0, Action onComplete = null, float loopDelay = 0, int loops = 0)
        {
            CheckIndex(index, Data.paths.Count, "PlayAllBrushPath");
            if (!demoBrushes.TryGetValue(index, out var b) || !Object.IsAlive(b))
            {
                b = CreateBrush(index, false);
                demoBrushes[index] = b;
                brushList.Add(b);
            }
            b.gameObject.SetActive(true);
            var brush = b;
            b.PlayBrushPath(() =>
            {
                brush.gameObject.SetActive(false);
                if (index + 1 < Data.paths.Count) PlayAllBrushPath(index + 1, onComplete, loopDelay, loops);
                else if (loops != 0)
                {
                    float delay = Math.Max(loopDelay, 0);
                    StartCoroutine(_Delay(delay, () => PlayAllBrushPath(0, onComplete, delay, Math.Max(loops - 1, -1))));
                }
                else Call(onComplete, "PlayAllBrushPath onComplete");
            }, 0, 0, null);
        }

        /// <summary>Destroys every child of the brush parent, forgets the brushes and cancels pending repeats.</summary>
        public void ClearBrushPath()
        {
            StopAllCoroutines();
            foreach (var b in brushList) if (Object.IsAlive(b)) b.Stop();
            if (brushParent != null)
                foreach (Transform child in brushParent)
                {
                    var b = child.GetComponent<Brush>();
                    if (Object.IsAlive(b)) b.Stop();
                    Object.Destroy(child.gameObject);
                }
            brushList.Clear();
            demoBrushes.Clear();
        }

        /// <summary>Destroys one recorded brush; a brush that is not recorded is left alone.</summary>
        public void ClearBrushPath(Brush targetBrush)
        {
            for (int i = 0; i < brushList.Count; i++)
            {
                if (!ReferenceEquals(brushList[i], targetBrush)) continue;
                brushList.RemoveAt(i);
                foreach (var kv in demoBrushes) if (ReferenceEquals(kv.Value, targetBrush)) { demoBrushes.Remove(kv.Key); break; }
                if (Object.IsAlive(targetBrush)) { targetBrush.Stop(); Object.Destroy(targetBrush.gameObject); }
                return;
            }
        }

        public Brush PaintBrushPath(int index, Action onComplete = null)
        {
            CheckIndex(index, Data.strokes.Count, "PaintBrushPath");
            var stroke = CreatePaintStroke(index);
            Brush b = null;
            b = PlayBrushPath(index, () =>
            {
                if (Object.IsAlive(b)) b.gameObject.SetActive(false);
                FillPainted(stroke);
                Call(onComplete, "PaintBrushPath onComplete");
            }, 0, 0, null, true);
            b.transform.SetAsLastSibling();
            return b;
        }

        public void PaintAllBrushPath(Action onComplete = null)
        {
            void Step(int i)
            {
                if (i < Data.strokes.Count) PaintBrushPath(i, () => Step(i + 1));
                else Call(onComplete, "PaintAllBrushPath onComplete");
            }
            Step(0);
        }

        public void StartPaint(int index, Action onComplete = null, Action onBeginDrag = null, Action<float> onDrag = null, Action onEndDrag = null)
        {
            if (index < 0 || index >= Data.strokes.Count) return;
            var stroke = CreatePaintStroke(index);
            var b = CreateBrush(index, true);
            b.transform.SetAsFirstSibling();
            brushList.Add(b);
            b.onPaintComplete = () =>
            {
                FillPainted(stroke);
                onComplete?.Invoke();
            };
            b.onPaintBegin = onBeginDrag;
            b.onPaintDrag = onDrag;
            b.onPaintEnd = onEndDrag;
        }

        public void StartPaintAll(int index = 0, Action onComplete = null)
        {
            if (index < 0 || index >= Data.strokes.Count) return;
            StartPaint(index, () =>
            {
                if (index + 1 < Data.strokes.Count) StartPaintAll(index + 1, onComplete);
                else Call(onComplete, "StartPaintAll onComplete");
            });
        }

        // A finished paint stroke shows its whole outline in the painter's ink (see Stroke.Fill).
        void FillPainted(Stroke stroke)
        {
            if (Object.IsAlive(stroke) && Object.IsAlive(painter)) stroke.Fill(painter.brushColor);
        }

        /// <summary>Destroys the paint strokes; their canvases stay with the painter until ClearRenderTex.</summary>
        public void ClearPainter()
        {
            if (Object.IsAlive(painter))
                foreach (Transform child in painter.transform) Object.Destroy(child.gameObject);
            paintStrokeList.Clear();
        }

        internal IEnumerator _Delay(float delay, Action action)
        {
            yield return new WaitForSeconds(delay);
            action?.Invoke();
        }

        void Call(Action a, string what)
        {
            if (a == null) return;
            try { a(); }
            catch (Exception e) { Util.LogError($"Character.{what} failed: {e}"); }
        }

        /// <summary>Stops every routine and gives back the canvases its painter took for it (one painter serves one
        /// character, so a destroyed character's ink has nothing left to show it).</summary>
        protected override void OnDestroy()
        {
            StopAllCoroutines();
            if (Object.IsAlive(painter)) painter.GiveBackAll();
            CanvasPool.DropSparesWhenIdle();
        }
    }
}
