// The animated writing brush of one stroke. Demonstration: it glides along the stroke's centre line on a
// paused-then-restarted path tween, turning to face where it goes, and inks the painter's canvas with its tip
// every frame when a painter is attached. Tracing: it waits at the start of the stroke and advances only by
// the part of the learner's drag that goes forward along the path, painting as it goes and reporting
// progress (0..1) and completion. Positions are in the local space of the brush's parent, a UI rectangle in
// design-square units. Pointer events come through EventTriggerListener.
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Vellumark;
using Object = Engine.Object;

namespace CharacterDraw
{
    public class Brush : GameBehaviour
    {
        public PathTween pathTween;
        public Transform lookAtPoint;
        public Transform paintPoint;
        public GameObject handImage;
        public GameObject effect;
        public GameObject enterBox;

        internal StrokePainter painter;
        internal float length;
        internal float progress;
        internal bool canDrag;
        internal bool draging;
        internal Action onPaintComplete;
        internal Action onPaintBegin;
        internal Action<float> onPaintDrag;
        internal Action onPaintEnd;
        internal Vector2 dragPoint;
        internal PointerEventData eventData;
        internal bool pointerEnter;

        List<Vector3> _path;
        bool _stopped;

        /// <summary>Farther than this from the brush, a drag no longer moves it until a new drag begins.</summary>
        public const float MaxPointerDistance = 500;
        /// <summary>Tracing completes when less than this much of the path is left.</summary>
        public const float FinishDistance = 100;

        public void InitBrushPath(List<Vector3> path, float speed, float maxTime = 0, bool isPaint = false)
        {
            if (path == null || path.Count < 2) throw new ArgumentException("a brush path needs at least two points", nameof(path));
            var img = GetComponent<Image>();
            if (img != null) img.raycastTarget = isPaint;
            if (handImage != null) handImage.SetActive(!isPaint);
            if (effect != null) effect.SetActive(isPaint);
            if (enterBox != null) enterBox.SetActive(isPaint);

            _path = path;
            transform.localPosition = path[0];
            LookAt(new Vector2(path[1].x, path[1].y));
            float duration = Math.Min(GetPathLength(path) / speed, maxTime);
            if (!(duration >= 0) || float.IsInfinity(duration)) duration = 0; // a zero or negative speed: no glide
            if (_kept != null && _kept.TryGetValue(path, out var kept) && kept.tween.IsActive() && kept.duration == duration)
            {
                pathTween = kept.tween;
                return;
            }
            if (pathTween != null && !IsKept(pathTween)) pathTween.Kill();
            pathTween = TweenService.Path(transform, path.ToArray(), duration, PathType.CatmullRom, PathMode.Full3D, 10);
            pathTween.SetId(gameObject).SetEase(Ease.Linear).SetAutoKill(false).Pause().ForceInit();
            pathTween.OnWaypointChange(_onWaypoint ??= OnWaypoint);
            if (_kept != null) _kept[path] = (pathTween, duration);
        }

        void OnWaypoint(int i) { if (i + 1 < _path.Count) LookAt(new Vector2(_path[i + 1].x, _path[i + 1].y)); }
        Action<int> _onWaypoint;

        // The path tweens of a brush that serves several strokes in turn, by path (the lists of one character's
        // stroke data, which do not change): going back to a path reuses its tween.
        Dictionary<List<Vector3>, (PathTween tween, float duration)> _kept;

        bool IsKept(PathTween t)
        {
            if (_kept == null) return false;
            foreach (var kv in _kept) if (ReferenceEquals(kv.Value.tween, t)) return true;
            return false;
        }

        /// <summary>Makes the brush keep the tween of every path it is given, so that it can serve the strokes of
        /// one character in turn; <paramref name="paths"/> are built now, ahead of their strokes.</summary>
        internal void KeepPaths(IReadOnlyList<List<Vector3>> paths, float speed, float maxTime)
        {
            _kept ??= new Dictionary<List<Vector3>, (PathTween, float)>(ReferenceEqualityComparer.Instance);
            foreach (var p in paths) if (p != null && p.Count >= 2) InitBrushPath(p, speed, maxTime, true);
        }

        /// <summary>Sets the brush up for tracing <paramref name="path"/> from its start, as a new tracing brush
        /// would be: nothing traced, no drag under way, its usual size, shown.</summary>
        internal void Rearm(List<Vector3> path, float speed, float maxTime)
        {
            _stopped = false;
            length = 0;
            progress = 0;
            canDrag = draging = pointerEnter = false;
            eventData = null;
            dragPoint = default;
            transform.localScale = Vector3.one;
            InitBrushPath(path, speed, maxTime, true);
            gameObject.SetActive(true);
        }

        public void SetPainter(StrokePainter p)
        {
            painter = p;
            Wire(EventTriggerListener.Get(gameObject), false);
            if (enterBox != null) Wire(EventTriggerListener.Get(enterBox), true);
        }

        void Wire(EventTriggerListener l, bool box)
        {
            l.onPointerDown = PointerDown;
            l.onBeginDrag = BeginDrag;
            l.onDrag = Drag;
            l.onEndDrag = EndDrag;
            if (box) { l.onPointerEnter = PointerEnter; l.onPointerExit = PointerExit; }
        }

        /// <summary>Plays the path from its start: loops 0 once, n &gt; 0 n + 1 passes, negative without end.</summary>
        public PathTween PlayBrushPath(Action onComplete = null, float loopDelay = 0, int loops = 0, Action onTick = null)
        {
            if (pathTween == null) throw new InvalidOperationException("Brush.PlayBrushPath: InitBrushPath first");
            _stopped = false;
            transform.localPosition = pathTween.PathGetPoint(0);
            Coroutine autoPaint = null;
            pathTween.OnComplete(() =>
            {
                if (_stopped) return;
                ScriptCallback.Run(onTick);
                if (loops != 0)
                {
                    float delay = Math.Max(loopDelay, 0);
                    StartCoroutine(Character._Delay(delay, () => PlayBrushPath(onComplete, delay, Math.Max(loops - 1, -1), onTick)));
                }
                else ScriptCallback.Run(onComplete);
                // This pass's own routine: a pass started from the callbacks above keeps its own.
                if (autoPaint != null) StopCoroutine(autoPaint);
            });
            pathTween.Restart();
            autoPaint = StartCoroutine(_autoPaint());
            return pathTween;
        }

        public void StartPaint(Action onComplete = null, Action onBeginDrag = null, Action<float> onDrag = null, Action onEndDrag = null)
        {
            onPaintComplete = onComplete;
            onPaintBegin = onBeginDrag;
            onPaintDrag = onDrag;
            onPaintEnd = onEndDrag;
        }

        // ---- pointer handlers --------------------------------------------------------------------------

        public void PointerDown(PointerEventData eventData)
        {
            CheckRecord(eventData);
            PointerPosition(eventData, out dragPoint);
            PaintTip();
        }

        public void BeginDrag(PointerEventData eventData)
        {
            CheckRecord(eventData);
            if (draging && pointerEnter) return;
            canDrag = true;
            draging = true;
            ScriptCallback.Run(onPaintBegin);
            this.eventData = eventData;
            PointerPosition(eventData, out dragPoint);
        }

        public void Drag(PointerEventData eventData)
        {
            CheckRecord(eventData);
            if (_path == null || pathTween == null) return;
            this.eventData = eventData;
            bool ok = PointerPosition(eventData, out Vector2 p);
            Vector3 lp = transform.localPosition;
            if (ok && Vector2.Distance(new Vector2(lp.x, lp.y), p) > MaxPointerDistance) canDrag = false;
            if (!canDrag) return;

            Vector3 ahead = pathTween.PathGetPoint(progress + 0.1f) - pathTween.PathGetPoint(progress);
            Vector2 dir = new Vector2(ahead.x, ahead.y).normalized; // zero at the very end: no move counts
            float d = Vector2.Dot(p - dragPoint, dir);
            if (!(d > 0)) return;

            float total = pathTween.PathLength();
            length += d;
            progress = total > 0 && length > 0 ? Math.Min(length / total, 1f) : 0;
            if (total - length < FinishDistance)
            {
                progress = 1;
                gameObject.SetActive(false);
            }
            ScriptCallback.Run(onPaintDrag, progress);
            transform.localPosition = pathTween.PathGetPoint(progress);
            if (progress < 0.9f)
            {
                Vector3 look = pathTween.PathGetPoint(progress + 0.1f);
                LookAt(new Vector2(look.x, look.y));
            }
            PaintTip();
            if (progress >= 0.999f) ScriptCallback.Run(onPaintComplete);
            dragPoint = p;
        }

        public void EndDrag(PointerEventData eventData)
        {
            CheckRecord(eventData);
            draging = false;
            canDrag = false;
            this.eventData = eventData;
            ScriptCallback.Run(onPaintEnd);
        }

        public void PointerEnter(PointerEventData eventData)
        {
            CheckRecord(eventData);
            if (!Input.GetMouseButton(0) || draging) return;
            this.eventData = eventData;
            pointerEnter = true;
            PointerDown(eventData);
            BeginDrag(eventData);
            Drag(eventData);
        }

        public void PointerExit(PointerEventData eventData) { }

        protected override void Update()
        {
            if (!pointerEnter) return;
            if (Input.GetMouseButton(0)) Drag(eventData);
            else { pointerEnter = false; EndDrag(eventData); }
        }

        // ---- helpers -----------------------------------------------------------------------------------

        /// <summary>Turns the art so that its x axis points from the brush towards <paramref name="target"/> (parent space).</summary>
        internal void LookAt(Vector2 target)
        {
            if (lookAtPoint == null) return;
            Vector3 lp = transform.localPosition;
            Vector2 local = target - new Vector2(lp.x, lp.y);
            if (local.sqrMagnitude < 1e-10f) return; // no direction: keep the facing
            Vector3 world = transform.parent != null ? transform.parent.TransformDirection(new Vector3(local.x, local.y, 0)) : new Vector3(local.x, local.y, 0);
            float angle = MathF.Atan2(world.y, world.x) * 180f / MathF.PI;
            lookAtPoint.rotation = Quaternion.Euler(0, 0, angle);
        }

        internal static float GetPathLength(List<Vector3> path)
        {
            float sum = 0;
            for (int i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1], path[i]);
            return sum;
        }

        IEnumerator _autoPaint()
        {
            if (painter == null) yield break;
            while (true)
            {
                PaintTip();
                yield return null;
            }
        }

        void PaintTip()
        {
            if (!Object.IsAlive(painter)) throw new InvalidOperationException("Brush: no painter is attached (SetPainter first)");
            Vector3 world = (paintPoint != null ? paintPoint : transform).position;
            Vector3 local = painter.transform.InverseTransformPoint(world);
            painter.Paint(new Vector2(local.x, local.y));
        }

        /// <summary>The engine's pointer position (not the record's) in the parent rectangle's local space.</summary>
        bool PointerPosition(PointerEventData data, out Vector2 local)
        {
            var parent = transform.parent as RectTransform;
            Vector3 m = Input.mousePosition;
            if (parent == null) { local = new Vector2(m.x, m.y); return false; }
            return RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(m.x, m.y), data?.enterEventCamera, out local);
        }

        static void CheckRecord(PointerEventData data)
        {
            if (data == null) throw new ArgumentNullException(nameof(data), "Brush: a pointer handler needs a pointer event record");
        }


        /// <summary>Stops the brush at once: its tweens die without completing, its routines end, nothing is called back.</summary>
        internal void Stop()
        {
            _stopped = true;
            pointerEnter = false;
            onPaintComplete = onPaintBegin = onPaintEnd = null;
            onPaintDrag = null;
            TweenService.Kill(gameObject);
            StopAllCoroutines();
        }

        protected override void OnDestroy() => Stop();
    }
}
