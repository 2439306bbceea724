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
            DropPutAway();
            _meshes.Clear();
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
            if (s != null) s.Init(data.strokes[index], mat, MeshOf(data.strokes[index]));
            return s;
        }

        // The outline mesh of each stroke of the parsed data, built once: the outline stroke and the paint
        // strokes of one stroke draw the same polygon (none of them changes its mesh), so they share it.
        readonly Dictionary<List<Vector2>, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);

        Mesh MeshOf(List<Vector2> points)
        {
            if (!_meshes.TryGetValue(points, out var mesh) || !Object.IsAlive(mesh)) _meshes[points] = mesh = Stroke.BuildMesh(points);
            return mesh;
        }

        public Stroke CreatePaintStroke(int index)
        {
            CheckIndex(index, Data.strokes.Count, "CreatePaintStroke");
            ClearUnseenInk();
            painter.Reset();
            Stroke s;
            if (_putAway.Remove(index, out s) && Object.IsAlive(s) && s.material != null)
            {
                // The same stroke of the same character again: its outline and material serve as they are.
                s.transform.SetParent(painter.transform, false);
                s.transform.SetAsLastSibling();
                s.gameObject.SetActive(true);
                s.material.mainTexture = painter.renderTex;
                s.Show(s.material);
            }
            else
            {
                var mat = new Material(strokePaintMat ?? Graphic.defaultGraphicMaterial);
                mat.mainTexture = painter.renderTex;
                s = CreateStroke(index, mat, painter.transform);
            }
            if (s != null)
            {
                paintStrokeList.Add(s);
                _paintIndex[s] = index;
            }
            return s;
        }

        // The painter's current canvas, about to be followed by a fresh one, when no paint stroke draws through it
        // any more (each that did is filled: it draws its outline in one colour): its ink is seen nowhere, so it
        // is cleared now and its tiles serve the next stroke's ink, instead of a new painter's character holding
        // the ink of every stroke until the painter's canvases go back. The canvas stays in the painter's list.
        void ClearUnseenInk()
        {
            var current = Object.IsAlive(painter) ? painter.renderTex : null;
            if (current == null || !CanvasPool.IsCurrent(current, CanvasPool.Lease(current))) return;
            foreach (var s in paintStrokeList)
                if (Object.IsAlive(s) && ReferenceEquals(s.shownCanvas, current)) return;
            painter.ClearRender();
        }

        // Paint strokes that ClearPainter took off the painter, by stroke, until this character's data goes; and
        // the stroke each paint stroke shows.
        readonly Dictionary<int, Stroke> _putAway = new();
        readonly Dictionary<Stroke, int> _paintIndex = new(ReferenceEqualityComparer.Instance);
        GameObject _putAwayHolder;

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
                else ScriptCallback.Run(onComplete);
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
                ScriptCallback.Run(onComplete);
            }, 0, 0, null, true);
            b.transform.SetAsLastSibling();
            return b;
        }

        public void PaintAllBrushPath(Action onComplete = null)
        {
            void Step(int i)
            {
                if (i < Data.strokes.Count) PaintBrushPath(i, () => Step(i + 1));
                else ScriptCallback.Run(onComplete);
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
                ScriptCallback.Run(onComplete);
            };
            b.onPaintBegin = onBeginDrag;
            b.onPaintDrag = onDrag;
            b.onPaintEnd = onEndDrag;
        }

        // The tracing of the script's lesson: two brushes in turn and one set of callbacks serve every stroke of the
        // character (the brush of a finished stroke hides as it completes, while the other waits at the next one).
        readonly Brush[] _tracers = new Brush[2];
        Stroke _tracedStroke;
        int _tracedIndex;
        Action<int> _onTraced;
        Action _onTraceBegin, _onTraceEnd;
        Action<float> _onTraceDrag;
        Action _tracerComplete;

        /// <summary>The callbacks of every <see cref="TraceStroke"/> from now on: completion gets the stroke's index,
        /// the drag its progress (0..1); set once for a character, they are not handed over again for each stroke.</summary>
        public void SetTraceCallbacks(Action<int> onComplete, Action onBeginDrag = null, Action<float> onDrag = null, Action onEndDrag = null)
        {
            _onTraced = onComplete;
            _onTraceBegin = onBeginDrag;
            _onTraceDrag = onDrag;
            _onTraceEnd = onEndDrag;
            foreach (var b in _tracers) if (Object.IsAlive(b) && b.gameObject.activeSelf) Arm(b);
        }

        /// <summary>
        /// Lets the learner trace stroke <paramref name="index"/> as <see cref="StartPaint"/> does, with the callbacks
        /// of <see cref="SetTraceCallbacks"/>. Two brushes serve every stroke of the character in turn (the waiting
        /// one first under the brush parent): each is set back to the start of its next stroke instead of being made
        /// anew. Returns the waiting brush, or null for an index outside the strokes.
        /// </summary>
        public Brush TraceStroke(int index)
        {
            var data = Data;
            if (index < 0 || index >= data.strokes.Count) return null;
            if (brushPrefab == null) throw new InvalidOperationException($"Character '{name}': no brush template is set");
            _tracedStroke = CreatePaintStroke(index);
            _tracedIndex = index;
            // Both brushes are made together, with the tweens of all the character's strokes, when the first is needed.
            for (int k = 0; k < 2; k++)
            {
                var t = _tracers[k];
                if (Object.IsAlive(t) && brushList.Contains(t)) continue;
                t = _tracers[k] = CreateBrush(index, true);
                brushList.Add(t);
                t.KeepPaths(data.paths, speed, maxTime);
                if (k != (index & 1)) t.gameObject.SetActive(false);
            }
            var b = _tracers[index & 1];
            b.Rearm(data.paths[index], speed, maxTime);
            b.transform.SetAsFirstSibling();
            Arm(b);
            return b;
        }

        void Arm(Brush b)
        {
            b.onPaintComplete = _tracerComplete ??= () =>
            {
                FillPainted(_tracedStroke);
                ScriptCallback.Run(_onTraced, _tracedIndex);
            };
            b.onPaintBegin = _onTraceBegin;
            b.onPaintDrag = _onTraceDrag;
            b.onPaintEnd = _onTraceEnd;
        }

        public void StartPaintAll(int index = 0, Action onComplete = null)
        {
            if (index < 0 || index >= Data.strokes.Count) return;
            StartPaint(index, () =>
            {
                if (index + 1 < Data.strokes.Count) StartPaintAll(index + 1, onComplete);
                else ScriptCallback.Run(onComplete);
            });
        }

        // A finished paint stroke shows its whole outline in the painter's ink (see Stroke.Fill).
        void FillPainted(Stroke stroke)
        {
            if (Object.IsAlive(stroke) && Object.IsAlive(painter)) stroke.Fill(painter.brushColor);
        }

        /// <summary>Takes the paint strokes off the painter (their canvases stay with it until ClearRenderTex): one
        /// of each stroke is put away, hidden, for the next painting of that stroke of this character, the rest are
        /// destroyed.</summary>
        public void ClearPainter()
        {
            if (Object.IsAlive(painter))
            {
                if (_putAwayHolder == null)
                {
                    _putAwayHolder = new GameObject("PutAway", typeof(RectTransform));
                    _putAwayHolder.transform.SetParent(transform, false);
                    _putAwayHolder.SetActive(false);
                }
                for (int i = painter.transform.childCount - 1; i >= 0; i--)
                {
                    var child = painter.transform.GetChild(i);
                    var s = child.GetComponent<Stroke>();
                    if (Object.IsAlive(s) && _paintIndex.TryGetValue(s, out int index) && !_putAway.ContainsKey(index))
                    {
                        _putAway[index] = s;
                        child.SetParent(_putAwayHolder.transform, false);
                    }
                    else Object.Destroy(child.gameObject);
                }
            }
            paintStrokeList.Clear();
            _paintIndex.Clear();
        }

        void DropPutAway()
        {
            foreach (var s in _putAway.Values) if (Object.IsAlive(s)) Object.Destroy(s.gameObject);
            _putAway.Clear();
        }

        /// <summary>Waits <paramref name="delay"/> seconds of game time, then calls <paramref name="action"/>; the
        /// repeat delay of both a Character's and a Brush's playback.</summary>
        internal static IEnumerator _Delay(float delay, Action action)
        {
            yield return new WaitForSeconds(delay);
            action?.Invoke();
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
