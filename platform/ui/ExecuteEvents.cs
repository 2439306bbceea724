// Delivering one event to the handlers of an object. Execute calls every enabled component of the object that
// implements the kind; ExecuteHierarchy walks up from the object to the first one that has such a handler;
// GetEventHandler finds that object without calling. A handler that throws is logged and the delivery goes on
// (the other handlers, and the rest of the frame's input, still run).
using System;
using System.Collections.Generic;

namespace Engine
{
    public static class ExecuteEvents
    {
        public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

        public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
        public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
        public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
        public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
        public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
        public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
        public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
        public static readonly EventFunction<IDragHandler> dragHandler = (h, e) => h.OnDrag((PointerEventData)e);
        public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
        public static readonly EventFunction<IDropHandler> dropHandler = (h, e) => h.OnDrop((PointerEventData)e);
        public static readonly EventFunction<IScrollHandler> scrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
        public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
        public static readonly EventFunction<ISelectHandler> selectHandler = (h, e) => h.OnSelect(e);
        public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, e) => h.OnDeselect(e);
        public static readonly EventFunction<IMoveHandler> moveHandler = (h, e) => h.OnMove((AxisEventData)e);
        public static readonly EventFunction<ISubmitHandler> submitHandler = (h, e) => h.OnSubmit(e);
        public static readonly EventFunction<ICancelHandler> cancelHandler = (h, e) => h.OnCancel(e);

        static bool Handles<T>(Component c) where T : class =>
            c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

        /// <summary>True when <paramref name="go"/> has an enabled handler of kind T.</summary>
        public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
        {
            if (go == null || go.IsDestroyed || !go.activeInHierarchy) return false;
            foreach (var c in go._components) if (Handles<T>(c)) return true;
            return false;
        }

        /// <summary>Calls every handler of kind T on <paramref name="target"/>; true when there was one.</summary>
        public static bool Execute<T>(GameObject target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
        {
            if (target == null || target.IsDestroyed || !target.activeInHierarchy) return false;
            List<T> handlers = null;
            foreach (var c in target._components)
                if (Handles<T>(c)) (handlers ??= new List<T>()).Add(c as T);
            if (handlers == null) return false;
            foreach (var h in handlers)
            {
                try { functor(h, eventData); }
                catch (Exception e) { Debug.LogException(e); }
            }
            return true;
        }

        /// <summary>Delivers to the first object from <paramref name="root"/> upwards that handles T; that object, or null.</summary>
        public static GameObject ExecuteHierarchy<T>(GameObject root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
        {
            var handler = GetEventHandler<T>(root);
            if (handler == null) return null;
            Execute(handler, eventData, callbackFunction);
            return handler;
        }

        /// <summary>The first object from <paramref name="root"/> upwards with a handler of kind T, or null.</summary>
        public static GameObject GetEventHandler<T>(GameObject root) where T : class, IEventSystemHandler
        {
            if (root == null) return null;
            for (var t = root.transform; t != null; t = t.parent)
                if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
            return null;
        }
    }
}
