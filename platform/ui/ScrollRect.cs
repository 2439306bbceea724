// A view that scrolls its content rectangle inside a viewport (its own rectangle unless set): dragging moves
// the content with the pointer, the wheel scrolls it, and movementType Clamped (or Elastic, which clamps
// too) keeps the content covering the viewport. onValueChanged gets the normalised position (0..1 per axis,
// 0 = left/bottom) after each move.
using System;

namespace Engine
{
    /// <summary>
    /// The content is only ever moved through SetContentPosition while dragging, wheeling, gliding
    /// or setting the normalised position, so axis locks, clamping and the change event apply to
    /// all four alike. Code that writes content.anchoredPosition itself, as ScrollList does, gets
    /// none of these and must refresh what depends on the position.
    /// </summary>
    public class ScrollRect : GameBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
        public class ScrollRectEvent : UIEvent<Vector2> { }

        public RectTransform content;
        public RectTransform viewport;
        public bool horizontal = true;
        public bool vertical = true;
        public MovementType movementType = MovementType.Elastic;
        /// <summary>
        /// Multiplies a fixed step of 20 units per unit of wheel delta, so at 1 a delta of 1 moves
        /// the content 20 units.
        /// </summary>
        public float scrollSensitivity = 1f;
        public bool inertia = true;
        /// <summary>
        /// The share of the velocity left after one second of gliding, not after one frame.
        /// </summary>
        public float decelerationRate = 0.135f;
        public ScrollRectEvent onValueChanged = new();

        /// <summary>
        /// Both are taken when the drag begins: the pointer in the local space of View, the content
        /// as its anchoredPosition.
        /// </summary>
        Vector2 _pointerStart, _contentStart;
        bool _dragging;
        /// <summary>
        /// Units per second. OnDrag builds it up, LateUpdate lets it decay, and a left press,
        /// StopMovement or a clamped move sets it to zero.
        /// </summary>
        public Vector2 velocity { get; set; }

        RectTransform View => viewport != null ? viewport : (RectTransform)transform;

        public virtual void OnInitializePotentialDrag(PointerEventData eventData)
        {
            if (eventData.button == PointerEventData.InputButton.Left) velocity = Vector2.zero;
        }

        public virtual void OnBeginDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || content == null || !isActiveAndEnabled) return;
            // If the view is edge-on there is no local point, and the drag never starts because
            // _dragging stays false.
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, null, out _pointerStart)) return;
            _contentStart = content.anchoredPosition;
            _dragging = true;
        }

        public virtual void OnDrag(PointerEventData eventData)
        {
            if (!_dragging || eventData.button != PointerEventData.InputButton.Left || content == null) return;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, null, out var local)) return;
            // Measured from the start of the drag rather than from the last event, so movement
            // lost to clamping does not add up: the pointer has to come back over the overshoot
            // before the content follows again.
            Vector2 target = _contentStart + (local - _pointerStart);
            Vector2 before = content.anchoredPosition;
            SetContentPosition(target);
            float dt = Time.unscaledDeltaTime;
            // Uses the distance really moved, after locks and clamping, and blends it in to smooth
            // jitter. With dt 0.02 and a move of 10 units the raw speed is 500 and the weight 0.2,
            // so a velocity of 0 becomes 100. The test for dt avoids dividing by zero.
            if (dt > 0) velocity = Vector2.Lerp(velocity, (content.anchoredPosition - before) / dt, dt * 10);
        }

        public virtual void OnEndDrag(PointerEventData eventData)
        {
            // The velocity is left as it is, which lets LateUpdate carry on the movement after
            // release.
            if (eventData.button == PointerEventData.InputButton.Left) _dragging = false;
        }

        public virtual void OnScroll(PointerEventData data)
        {
            if (content == null || !isActiveAndEnabled) return;
            Vector2 delta = data.scrollDelta;
            // A positive wheel delta must lower the content to reveal what lies above, while
            // anchoredPosition grows upwards.
            delta.y *= -1;
            // With one axis enabled the larger of the two deltas drives it, so a sideways wheel
            // still scrolls a vertical list: after the flip (3, -1) becomes (0, 3).
            if (vertical && !horizontal) { if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x; delta.x = 0; }
            if (horizontal && !vertical) { if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y; delta.y = 0; }
            SetContentPosition(content.anchoredPosition + delta * scrollSensitivity * 20f);
        }

        public void StopMovement() => velocity = Vector2.zero;

        protected override void LateUpdate()
        {
            // Speeds below 1 unit per second count as standing still, which ends the exponential
            // decay that would otherwise never reach zero.
            if (_dragging || !inertia || content == null || velocity.sqrMagnitude < 1f) return;
            float dt = Time.unscaledDeltaTime;
            // Raising the rate to the power dt makes the decay independent of the frame rate: at
            // 0.135 a velocity of 500 is down to 67.5 after one second, however many frames that
            // took.
            velocity *= MathF.Pow(decelerationRate, dt);
            SetContentPosition(content.anchoredPosition + velocity * dt);
        }

        /// <summary>
        /// Needs a non-null content; callers check this first.
        /// </summary>
        void SetContentPosition(Vector2 target)
        {
            Vector2 cur = content.anchoredPosition;
            if (!horizontal) target.x = cur.x;
            if (!vertical) target.y = cur.y;
            // Must be written before ClampOffset, which measures the content where it now stands
            // and returns the correction to add.
            content.anchoredPosition = target;
            if (movementType != MovementType.Unrestricted)
            {
                Vector2 off = ClampOffset();
                if (off.sqrMagnitude > 0) { content.anchoredPosition += off; velocity = Vector2.zero; }
            }
            // Compared with the position on entry, so a move that clamping cancels completely
            // raises no event.
            if (content.anchoredPosition != cur) onValueChanged.Invoke(normalizedPosition);
        }

        /// <summary>
        /// Gives the view rectangle and the box around the content, both in the view's local space
        /// so they can be compared directly. All four corners are folded in, so a rotated or scaled
        /// content still yields an axis-aligned box.
        /// </summary>
        void Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 min, out Vector2 max)
        {
            var view = View;
            Rect vr = view.rect;
            viewMin = vr.min; viewMax = vr.max;
            var c = new Vector3[4];
            content.GetWorldCorners(c);
            min = new Vector2(float.MaxValue, float.MaxValue); max = new Vector2(float.MinValue, float.MinValue);
            foreach (var w in c)
            {
                Vector2 p = view.InverseTransformPoint(w);
                min = new Vector2(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y));
                max = new Vector2(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y));
            }
        }

        /// <summary>
        /// The shift that closes a gap between content and viewport edges, or zero on an axis
        /// without one.
        /// </summary>
        Vector2 ClampOffset()
        {
            Bounds(out var vMin, out var vMax, out var min, out var max);
            Vector2 off = Vector2.zero;
            var pivot = content.pivot;
            for (int axis = 0; axis < 2; axis++)
            {
                float cmin = axis == 0 ? min.x : min.y, cmax = axis == 0 ? max.x : max.y;
                float wmin = axis == 0 ? vMin.x : vMin.y, wmax = axis == 0 ? vMax.x : vMax.y;
                float excess = (wmax - wmin) - (cmax - cmin);
                // Content shorter than the view is treated as if it were as long, with the spare
                // length shared out by the pivot. For a view of 0..100, content at 30..90 and
                // pivot 1, the excess is 40, the box becomes -10..90 and the shift 10, so the
                // content ends at the top, at 40..100.
                if (excess > 0) { float p = axis == 0 ? pivot.x : pivot.y; cmin -= excess * p; cmax += excess * (1 - p); }
                // The box is now at least as long as the view, so a gap can open at one end only.
                // Content at 20..320 in a view of 0..100 gives -20.
                float o = cmin > wmin ? wmin - cmin : cmax < wmax ? wmax - cmax : 0;
                if (axis == 0) off.x = o; else off.y = o;
            }
            return off;
        }

        /// <summary>Scroll position per axis: 0 shows the content's left/bottom edge, 1 its right/top edge.</summary>
        public Vector2 normalizedPosition
        {
            get
            {
                if (content == null) return Vector2.zero;
                Bounds(out var vMin, out var vMax, out var min, out var max);
                float nx = (max.x - min.x) - (vMax.x - vMin.x), ny = (max.y - min.y) - (vMax.y - vMin.y);
                // Hidden length before the view divided by all hidden length: content of 300
                // starting at -50 in a view of 0..100 gives 50 / 200 = 0.25. Content that fits has
                // nothing hidden and reports 0, which also avoids dividing by zero.
                return new Vector2(nx <= 0 ? 0 : (vMin.x - min.x) / nx, ny <= 0 ? 0 : (vMin.y - min.y) / ny);
            }
            set
            {
                if (content == null) return;
                Bounds(out var vMin, out var vMax, out var min, out var max);
                float nx = (max.x - min.x) - (vMax.x - vMin.x), ny = (max.y - min.y) - (vMax.y - vMin.y);
                // The reverse of the getter: where the content's lower left corner should lie in
                // view space. For 0.25 with 200 hidden and the view starting at 0, that is -50.
                // Values outside 0..1 are clamped.
                Vector2 want = new(vMin.x - Math.Clamp(value.x, 0, 1) * Math.Max(0, nx), vMin.y - Math.Clamp(value.y, 0, 1) * Math.Max(0, ny));
                SetContentPosition(content.anchoredPosition + (want - min));
            }
        }

        /// <summary>
        /// The setter passes the other axis's current value back in, so an axis with hidden content
        /// keeps its place.
        /// </summary>
        public float horizontalNormalizedPosition { get => normalizedPosition.x; set => normalizedPosition = new Vector2(value, normalizedPosition.y); }
        public float verticalNormalizedPosition { get => normalizedPosition.y; set => normalizedPosition = new Vector2(normalizedPosition.x, value); }
    }
}
