// Turns every pointer, drag and selection event of one object into a plain callback that scripts (and the
// brush) assign. Get(object) gives the object's listener, adding one on first use. Every handler calls its
// callback, when set, with the record it received and nothing else: the entries of the event-trigger base
// never run. The listener takes all seventeen kinds whether or not a callback is set, so for instance a drag
// on it never reaches a scroll view above. Script-visible as Vellumark.EventTriggerListener.
using System;
using Engine;

namespace Vellumark
{
    public class EventTriggerListener : EventTrigger
    {
        public Action<PointerEventData> onClick;
        public Action<PointerEventData> onBeginDrag;
        public Action<BaseEventData> onCancel;
        public Action<BaseEventData> onDeselect;
        public Action<PointerEventData> onDrag;
        public Action<PointerEventData> onDrop;
        public Action<PointerEventData> onEndDrag;
        public Action<PointerEventData> onInitializePotentialDrag;
        public Action<AxisEventData> onMove;
        public Action<PointerEventData> onPointerClick;
        public Action<PointerEventData> onPointerDown;
        public Action<PointerEventData> onPointerEnter;
        public Action<PointerEventData> onPointerExit;
        public Action<PointerEventData> onPointerUp;
        public Action<PointerEventData> onScroll;
        public Action<BaseEventData> onSelect;
        public Action<BaseEventData> onSubmit;
        public Action<BaseEventData> onUpdateSelected;

        /// <summary>The object's listener, added when it has none (a destroyed one counts as none).</summary>
        public static EventTriggerListener Get(GameObject go)
        {
            if (go == null || go.IsDestroyed) throw new ArgumentNullException(nameof(go), "EventTriggerListener.Get needs an existing object");
            var listener = go.GetComponent<EventTriggerListener>();
            return Engine.Object.IsAlive(listener) ? listener : go.AddComponent<EventTriggerListener>();
        }

        public static EventTriggerListener Get(Transform transform)
        {
            if (transform == null || transform.IsDestroyed) throw new ArgumentNullException(nameof(transform), "EventTriggerListener.Get needs an existing transform");
            return Get(transform.gameObject);
        }

        public override void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(eventData);
        public override void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(eventData);
        public override void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(eventData);
        public override void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(eventData);

        public override void OnPointerClick(PointerEventData eventData)
        {
            onPointerClick?.Invoke(eventData);
            onClick?.Invoke(eventData);
        }

        public override void OnInitializePotentialDrag(PointerEventData eventData) => onInitializePotentialDrag?.Invoke(eventData);
        public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);
        public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);
        public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);
        public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData);
        public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(eventData);
        public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(eventData);
        public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(eventData);
        public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(eventData);
        public override void OnMove(AxisEventData eventData) => onMove?.Invoke(eventData);
        public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(eventData);
        public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(eventData);
    }
}
