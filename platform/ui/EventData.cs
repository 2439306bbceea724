// The records the event system hands to handlers. BaseEventData (selection events; `used` stops further
// handling where the dispatcher checks it), PointerEventData (one pointer: position, delta, press state, the
// objects it entered, pressed and drags, click count), AxisEventData (a move with its direction) and the
// RaycastResult of a hit graphic. Positions are screen pixels with y up.
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// Carries the state of an event between the event system and its handlers. Each event object
    /// keeps the EventSystem it was built with, and selection is read from and written to that
    /// system rather than stored here. Pointer events are mutable records whose press setter also
    /// keeps the previously pressed object. Raycast results are structs, so each assignment copies
    /// them, and a default one means nothing was hit.
    /// </summary>
    public class BaseEventData
    {
        protected readonly EventSystem m_EventSystem;
        public BaseEventData(EventSystem eventSystem) { m_EventSystem = eventSystem; }

        public bool used { get; private set; }
        public void Use() => used = true;
        /// <summary>
        /// Clears the used flag, so the same event object can be dispatched again.
        /// </summary>
        public void Reset() => used = false;

        public GameObject selectedObject
        {
            get => m_EventSystem?.currentSelectedGameObject;
            // Passes this event along with the new selection. Without an event system the set does
            // nothing and the getter returns null.
            set => m_EventSystem?.SetSelectedGameObject(value, this);
        }

        public EventSystem eventSystem => m_EventSystem;
    }

    public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

    public class AxisEventData : BaseEventData
    {
        public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }
        public Vector2 moveVector { get; set; }
        /// <summary>
        /// Starts as None because the enum's zero value is Left, which would make an unset move
        /// look like a real one.
        /// </summary>
        public MoveDirection moveDir { get; set; } = MoveDirection.None;
    }

    public struct RaycastResult
    {
        public GameObject gameObject;
        public Graphic graphic;
        public int depth;
        public int sortingOrder;
        public float distance;
        public int index;
        public Vector2 screenPosition;
        public Vector3 worldPosition;
        /// <summary>
        /// A stored result can outlive the object it hit, so a destroyed object counts as no hit,
        /// just like a default result.
        /// </summary>
        public bool isValid => gameObject != null && !gameObject.IsDestroyed;
        /// <summary>
        /// Resets the fields of the struct it is called on. Called through a property such as
        /// pointerCurrentRaycast it clears only the returned copy; assign a default value to the
        /// property instead.
        /// </summary>
        public void Clear() => this = default;
        public override string ToString() => isValid ? $"{gameObject.name} (depth {depth})" : "none";
    }

    public class PointerEventData : BaseEventData
    {
        public enum InputButton { Left = 0, Right = 1, Middle = 2 }
        public enum FramePressState { Pressed = 0, Released = 1, PressedAndReleased = 2, NotChanged = 3 }

        public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

        public int pointerId { get; set; }
        public Vector2 position { get; set; }
        public Vector2 delta { get; set; }
        public Vector2 pressPosition { get; set; }
        public Vector2 scrollDelta { get; set; }
        public InputButton button { get; set; }
        public int clickCount { get; set; }
        public float clickTime { get; set; }
        public bool eligibleForClick { get; set; }
        public bool useDragThreshold { get; set; } = true;
        public bool dragging { get; set; }

        public GameObject pointerEnter { get; set; }
        /// <summary>
        /// Only a change moves the old value to lastPress: setting A, A, then null leaves lastPress
        /// at A, and setting B after that makes it null.
        /// </summary>
        public GameObject pointerPress { get => m_PointerPress; set { if (m_PointerPress != value) { lastPress = m_PointerPress; m_PointerPress = value; } } }
        GameObject m_PointerPress;
        public GameObject lastPress { get; private set; }
        public GameObject rawPointerPress { get; set; }
        public GameObject pointerDrag { get; set; }
        public GameObject pointerClick { get; set; }
        /// <summary>
        /// The list is created once per event and can't be replaced, so its contents are edited in
        /// place.
        /// </summary>
        public readonly List<GameObject> hovered = new();

        public RaycastResult pointerCurrentRaycast { get; set; }
        public RaycastResult pointerPressRaycast { get; set; }

        /// <summary>Overlay canvases need no camera: both are null.</summary>
        public Camera enterEventCamera => null;
        public Camera pressEventCamera => null;

        /// <summary>
        /// The squared length is enough to test for any movement and saves a square root.
        /// </summary>
        public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
        public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

        public override string ToString() =>
            $"position {position} delta {delta} press {pressPosition} button {button} clicks {clickCount} enter {pointerEnter?.name} press {pointerPress?.name} drag {pointerDrag?.name} dragging {dragging}";
    }
}
