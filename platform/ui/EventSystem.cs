// The UI event system: one per app (EventSystem.current, the last one enabled). While enabled it runs in the
// frame loop's UiEvents phase: the mouse stands in for touch (the left button is the first touch; right and
// middle give presses and clicks too), and the keyboard gives navigation: the arrows move, Return submits,
// Escape cancels, and the selected object gets update-selected every frame. The pointer handling (raycast,
// enter/exit, down/up/click, drags, drop, scroll) lives in EventSystem_Pointer.cs.
using System;
using System.Collections.Generic;

namespace Engine
{
    public sealed partial class EventSystem : GameBehaviour
    {
        static readonly List<EventSystem> s_systems = new();
        IDisposable _hook;
        GameObject _selected;
        bool _selecting;
        BaseEventData _baseData;

        public static EventSystem current
        {
            get { for (int i = s_systems.Count - 1; i >= 0; i--) if (!s_systems[i].IsDestroyed) return s_systems[i]; return null; }
            set { if (value == null) return; s_systems.Remove(value); s_systems.Add(value); }
        }

        /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
        public int pixelDragThreshold { get; set; } = 10;
        public bool sendNavigationEvents { get; set; } = true;
        public GameObject firstSelectedGameObject { get; set; }
        public GameObject currentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;
        public bool alreadySelecting => _selecting;
        /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
        public float doubleClickTime { get; set; } = 0.3f;

        protected override void OnEnable()
        {
            s_systems.Remove(this);
            s_systems.Add(this);
            _hook ??= FrameLoop.AddSystem(FrameOrder.UiEvents, Tick);
        }

        protected override void OnDisable()
        {
            s_systems.Remove(this);
            _hook?.Dispose(); _hook = null;
            ReleaseAllPointers();
        }

        protected override void Start()
        {
            if (firstSelectedGameObject != null) SetSelectedGameObject(firstSelectedGameObject);
        }

        BaseEventData GetBaseEventData() { _baseData ??= new BaseEventData(this); _baseData.Reset(); return _baseData; }

        public void SetSelectedGameObject(GameObject selected) => SetSelectedGameObject(selected, GetBaseEventData());

        /// <summary>Deselects the old object and selects the new one (each told through its handlers).</summary>
        public void SetSelectedGameObject(GameObject selected, BaseEventData pointer)
        {
            if (_selecting) { Debug.LogError($"Attempting to select {selected?.name} while already selecting an object."); return; }
            _selecting = true;
            try
            {
                if (selected == currentSelectedGameObject) return;
                var old = currentSelectedGameObject;
                if (old != null) ExecuteEvents.Execute(old, pointer ?? GetBaseEventData(), ExecuteEvents.deselectHandler);
                _selected = selected;
                if (selected != null) ExecuteEvents.Execute(selected, pointer ?? GetBaseEventData(), ExecuteEvents.selectHandler);
            }
            finally { _selecting = false; }
        }

        /// <summary>The hits under the pointer, topmost first.</summary>
        public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) =>
            GraphicRaycaster.RaycastAll(eventData.position, raycastResults);

        /// <summary>True when the mouse is over a UI object that some graphic answers.</summary>
        public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);
        public bool IsPointerOverGameObject(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter != null;

        void Tick()
        {
            if (current != this) return;
            ProcessMouse();
            ProcessKeyboard();
        }

        void ProcessKeyboard()
        {
            bool used = false;
            var sel = currentSelectedGameObject;
            if (sel != null)
            {
                var data = GetBaseEventData();
                ExecuteEvents.Execute(sel, data, ExecuteEvents.updateSelectedHandler);
                used = data.used;
            }
            if (!sendNavigationEvents || used) return;
            sel = currentSelectedGameObject;
            if (sel == null) return;
            MoveDirection dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
                : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
                : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
                : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down : MoveDirection.None;
            if (dir != MoveDirection.None)
            {
                var axis = new AxisEventData(this) { moveDir = dir, moveVector = dir switch { MoveDirection.Left => Vector2.left, MoveDirection.Right => Vector2.right, MoveDirection.Up => Vector2.up, _ => Vector2.down } };
                ExecuteEvents.Execute(sel, axis, ExecuteEvents.moveHandler);
            }
            if (Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(currentSelectedGameObject, GetBaseEventData(), ExecuteEvents.submitHandler);
            if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(currentSelectedGameObject, GetBaseEventData(), ExecuteEvents.cancelHandler);
        }

        protected override void OnDestroy() => s_systems.Remove(this);
    }
}
