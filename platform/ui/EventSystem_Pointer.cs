// Pointer handling of the event system. Each frame the mouse is raycast once; then, per button (left first):
//   press:   select-change check, pointer down (bubbling up to the first handler), the click target, the
//            drag target (first drag handler upwards) and initialize-potential-drag on it;
//   moving:  enter/exit on every object between the old and the new hovered object and their common parent;
//   drag:    begin-drag once the pointer left the drag threshold, then drag each frame it moves; a drag
//            that starts on an object other than the pressed one releases the press (no click follows);
//   release: pointer up on the pressed object, click when released over the same click target, drop on
//            the object under the pointer when dragging, end-drag on the drag target;
//   scroll:  to the first scroll handler upwards from the hovered object.
// The drag target is fixed at the press, so a component that answers drags (even without acting on them)
// keeps them from a scroll view above it.
using System.Collections.Generic;

namespace Engine
{
    public sealed partial class EventSystem
    {
        /// <summary>
        /// Keyed by pointer id: -1 left, -2 right, -3 middle. An entry lives from its button's
        /// first frame until ReleaseAllPointers, because press, drag and hover state must carry
        /// over between frames. IsPointerOverGameObject() looks up -1.
        /// </summary>
        readonly Dictionary<int, PointerEventData> _pointers = new();
        readonly List<RaycastResult> _hits = new();
        Vector2 _lastMouse;
        /// <summary>
        /// False until one position has been read, so the first frame after enabling gets a zero
        /// delta instead of a jump from a stale _lastMouse.
        /// </summary>
        bool _hasLastMouse;

        PointerEventData GetPointer(int id, PointerEventData.InputButton button)
        {
            if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerEventData(this) { pointerId = id, button = button };
            p.Reset();
            return p;
        }

        /// <summary>
        /// One raycast serves all three buttons, so a handler that changes the hierarchy during the
        /// left button's events does not change the target the right and middle buttons see this
        /// frame.
        /// </summary>
        void ProcessMouse()
        {
            Vector2 pos = Input.mousePosition;
            Vector2 delta = _hasLastMouse ? pos - _lastMouse : Vector2.zero;
            _lastMouse = pos; _hasLastMouse = true;
            GraphicRaycaster.RaycastAll(pos, _hits);
            var hit = _hits.Count > 0 ? _hits[0] : default;

            var left = GetPointer(-1, PointerEventData.InputButton.Left);
            var right = GetPointer(-2, PointerEventData.InputButton.Right);
            var middle = GetPointer(-3, PointerEventData.InputButton.Middle);
            Place(left, pos, delta, hit); Place(right, pos, delta, hit); Place(middle, pos, delta, hit);
            // Must follow Place, which zeroes scrollDelta. Only the left pointer carries the
            // wheel, so scrolling is delivered once rather than once per button.
            left.scrollDelta = Input.mouseScrollDelta;
            GameObject over = hit.isValid ? hit.gameObject : null;

            ProcessPress(left, over, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), true);
            // Only the left pointer tracks hovering; running this for the others too would send
            // enter and exit three times.
            HandlePointerExitAndEnter(left, over);
            ProcessDrag(left);
            ProcessPress(right, over, Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1), false);
            ProcessDrag(right);
            ProcessPress(middle, over, Input.GetMouseButtonDown(2), Input.GetMouseButtonUp(2), false);
            ProcessDrag(middle);

            if (left.scrollDelta.sqrMagnitude > 0)
                ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(over), left, ExecuteEvents.scrollHandler);
        }

        static void Place(PointerEventData p, Vector2 pos, Vector2 delta, RaycastResult hit)
        {
            p.position = pos; p.delta = delta; p.scrollDelta = Vector2.zero; p.pointerCurrentRaycast = hit;
        }

        void ProcessPress(PointerEventData p, GameObject over, bool pressed, bool released, bool hovers)
        {
            // A press and a release seen in the same frame run both blocks in order, so a very
            // quick click still gets down, up and click.
            if (pressed)
            {
                p.eligibleForClick = true;
                p.delta = Vector2.zero;
                p.dragging = false;
                p.useDragThreshold = true;
                p.pressPosition = p.position;
                p.pointerPressRaycast = p.pointerCurrentRaycast;

                var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
                // Clears the selection when the press lands outside the selected object's handler,
                // including on empty space (over is null). It only deselects; selecting the new
                // object is left to its handlers, which is why this precedes pointer down.
                if (selectTarget != currentSelectedGameObject) SetSelectedGameObject(null, p);
                if (hovers && p.pointerEnter != over) HandlePointerExitAndEnter(p, over);

                var newPressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
                var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
                // With no pointer-down handler in the chain, the click handler's object counts as
                // pressed, so it still gets pointer up and takes part in the click count.
                newPressed ??= newClick;
                float now = Time.unscaledTime;
                // The gap is measured from the previous press, in unscaled time. With the default
                // 0.3 s, presses on one object at 1.0, 1.2 and 1.6 give counts 1, 2 and 1, the
                // last gap being 0.4.
                if (newPressed != null && newPressed == p.lastPress && now - p.clickTime < doubleClickTime) p.clickCount++;
                else p.clickCount = 1;
                p.clickTime = now;
                p.pointerPress = newPressed;
                p.rawPointerPress = over;
                p.pointerClick = newClick;
                p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
                if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
            }
            if (released)
            {
                // Goes to the pressed object wherever the pointer is now. After a drag has
                // released the press, pointerPress is null and Execute does nothing.
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
                var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
                // Compares the handler objects, not the raw hits: pressing a button's label and
                // releasing over its icon still clicks, since both lead up to the same button.
                if (p.pointerClick != null && p.pointerClick == clickTarget && p.eligibleForClick)
                    ExecuteEvents.Execute(p.pointerClick, p, ExecuteEvents.pointerClickHandler);
                // Drop comes before end-drag, while pointerDrag and dragging are still set, so the
                // receiver can read what is being dropped.
                if (p.pointerDrag != null && p.dragging) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
                p.pointerClick = null;
                if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
                p.dragging = false;
                p.pointerDrag = null;
                if (hovers && over != p.pointerEnter) HandlePointerExitAndEnter(p, over);
            }
        }

        void ProcessDrag(PointerEventData p)
        {
            if (!p.IsPointerMoving() || p.pointerDrag == null) return;
            // Squared lengths avoid a root. With the default threshold of 10, a move of (6, 8)
            // gives 36 + 64 = 100 and starts the drag; (6, 7) gives 85 and does not. Once
            // dragging, the distance no longer matters.
            if (!p.dragging && (!p.useDragThreshold || (p.pressPosition - p.position).sqrMagnitude >= (float)pixelDragThreshold * pixelDragThreshold))
            {
                ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
                p.dragging = true;
            }
            if (!p.dragging) return;
            // Still true on later drag frames, as pointerPress is then null, but Execute ignores a
            // null target, so pointer up is sent once. When the pressed object is itself the drag
            // target, the click stays possible after the drag.
            if (p.pointerPress != p.pointerDrag)
            {
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
        }

        /// <summary>
        /// Moving from Panel/A to Panel/B exits A and enters B; Panel, the common parent, hears
        /// nothing. Moving from a parent to its child only enters the child, and moving back only
        /// exits it.
        /// </summary>
        void HandlePointerExitAndEnter(PointerEventData p, GameObject newEnter)
        {
            if (newEnter == null || p.pointerEnter == null)
            {
                // Uses the recorded hovered list rather than the parent chain, as there is no old
                // or new object to compare. The copy lets handlers change the list during the
                // loop.
                foreach (var h in p.hovered.ToArray()) ExecuteEvents.Execute(h, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Clear();
                if (newEnter == null) { p.pointerEnter = null; return; }
            }
            if (p.pointerEnter == newEnter) return;
            var common = CommonRoot(p.pointerEnter, newEnter);
            if (p.pointerEnter != null)
            {
                for (var t = p.pointerEnter.transform; t != null; t = t.parent)
                {
                    if (common != null && common.transform == t) break;
                    ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                    p.hovered.Remove(t.gameObject);
                }
            }
            // Set between the two walks, so exit handlers still see the old object and enter
            // handlers the new one.
            p.pointerEnter = newEnter;
            for (var t = newEnter.transform; t != null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
                p.hovered.Add(t.gameObject);
            }
        }

        /// <summary>
        /// Climbs from a, so the first match is the nearest shared ancestor. Null for separate
        /// trees, which makes the caller walk both chains to their roots.
        /// </summary>
        static GameObject CommonRoot(GameObject a, GameObject b)
        {
            if (a == null || b == null) return null;
            for (var t = a.transform; t != null; t = t.parent)
                if (b.transform.IsChildOf(t)) return t.gameObject;
            return null;
        }

        /// <summary>
        /// Called from OnDisable, so objects are not left pressed, dragged or hovered. Sends the
        /// closing events only; no click or drop results.
        /// </summary>
        void ReleaseAllPointers()
        {
            foreach (var p in _pointers.Values)
            {
                if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
                if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
                foreach (var h in p.hovered.ToArray()) ExecuteEvents.Execute(h, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Clear(); p.pointerEnter = null; p.pointerPress = null; p.pointerDrag = null; p.dragging = false;
            }
            _pointers.Clear();
            _hasLastMouse = false;
        }
    }
}
