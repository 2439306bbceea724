// A value between minValue and maxValue (whole numbers optional) set by pressing or dragging along the
// slider's rectangle, or by the arrow keys in its direction. The fill rectangle stretches to the value and
// the handle sits at it; onValueChanged gets each new value.
using System;

namespace Engine
{
    /// <summary>
    /// All input ends in Set, which clamps and stores the value, redraws, then raises
    /// onValueChanged. Pointer input gets there through UpdateDrag and the normalizedValue setter,
    /// arrow keys through value, and a change of range or rounding sends the stored value through
    /// Set again. UpdateVisuals turns normalizedValue into anchors for the fill and the handle; the
    /// direction and rectangle setters call it directly because they leave the value alone.
    /// </summary>
    public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
    {
        public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
        public class SliderEvent : UIEvent<float> { }

        [SerializeField] float m_Value;
        float _min, _max = 1f;
        bool _whole;
        Direction _direction;
        RectTransform _fill, _handle;
        public SliderEvent onValueChanged = new();

        public float minValue { get => _min; set { _min = value; Set(m_Value, true); } }
        public float maxValue { get => _max; set { _max = value; Set(m_Value, true); } }
        public bool wholeNumbers { get => _whole; set { _whole = value; Set(m_Value, true); } }
        public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
        public RectTransform fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
        public RectTransform handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

        public float value { get => _whole ? MathF.Round(m_Value) : m_Value; set => Set(value, true); }
        public void SetValueWithoutNotify(float v) => Set(v, false);

        /// <summary>
        /// The range may run backwards: with min 10, max 0 and value 7 this is -3 / -10 = 0.3. An
        /// empty range gives 0 instead of a division by zero.
        /// </summary>
        public float normalizedValue
        {
            get => MathF.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
            set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
        }

        bool Reversed => _direction == Direction.RightToLeft || _direction == Direction.TopToBottom;
        int Axis => _direction == Direction.LeftToRight || _direction == Direction.RightToLeft ? 0 : 1;

        void Set(float input, bool notify)
        {
            float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
            float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
            if (_whole) v = MathF.Round(v);
            // An unchanged value still needs a redraw, because the range may have moved: at value
            // 0.5, raising maxValue from 1 to 2 takes the position from 0.5 to 0.25.
            if (m_Value == v) { UpdateVisuals(); return; }
            // Stored before the redraw and the event, since both UpdateVisuals and listeners read
            // it back through value.
            m_Value = v;
            UpdateVisuals();
            if (notify) onValueChanged.Invoke(v);
        }

        void UpdateVisuals()
        {
            float n = normalizedValue;
            if (_fill != null)
            {
                Vector2 amin = Vector2.zero, amax = Vector2.one;
                // A reversed fill grows from the far end: n = 0.3 with RightToLeft gives x anchors
                // 0.7 to 1.
                if (Reversed) { if (Axis == 0) amin.x = 1 - n; else amin.y = 1 - n; }
                else { if (Axis == 0) amax.x = n; else amax.y = n; }
                _fill.anchorMin = amin; _fill.anchorMax = amax;
            }
            if (_handle != null)
            {
                float p = Reversed ? 1 - n : n;
                // Both anchors meet at p along the axis; across it the handle keeps the anchors it
                // had.
                Vector2 a = Axis == 0 ? new Vector2(p, _handle.anchorMin.y) : new Vector2(_handle.anchorMin.x, p);
                Vector2 b = Axis == 0 ? new Vector2(p, _handle.anchorMax.y) : new Vector2(_handle.anchorMax.x, p);
                _handle.anchorMin = a; _handle.anchorMax = b;
            }
        }

        void UpdateDrag(PointerEventData e)
        {
            // The fill's anchors are fractions of its parent, so measuring in that parent makes
            // the fill end under the pointer.
            var area = (_fill?.parent as RectTransform) ?? (RectTransform)transform;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, null, out var local)) return;
            Rect r = area.rect;
            // r.x and r.y are the rectangle's lower edges relative to its pivot. Width 200 with a
            // centred pivot has r.x = -100, so local.x = -40 gives 60 / 200 = 0.3. Positions
            // outside are clamped by normalizedValue.
            float t = Axis == 0 ? (local.x - r.x) / Math.Max(1e-5f, r.width) : (local.y - r.y) / Math.Max(1e-5f, r.height);
            normalizedValue = Reversed ? 1 - t : t;
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
            base.OnPointerDown(eventData);
            UpdateDrag(eventData);
        }

        public virtual void OnDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
            UpdateDrag(eventData);
        }

        public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

        public override void OnMove(AxisEventData eventData)
        {
            if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
            // The step is signed, so with maxValue below minValue a fractional slider still steps
            // towards maxValue.
            float step = _whole ? 1 : (_max - _min) * 0.1f;
            bool horizontal = Axis == 0;
            int sign = eventData.moveDir switch
            {
                MoveDirection.Right when horizontal => 1, MoveDirection.Left when horizontal => -1,
                MoveDirection.Up when !horizontal => 1, MoveDirection.Down when !horizontal => -1, _ => 0,
            };
            // Moves across the slider's axis are left to the base class.
            if (sign == 0) { base.OnMove(eventData); return; }
            value += (Reversed ? -sign : sign) * step;
        }
    }
}
