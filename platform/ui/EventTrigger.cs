// A component that answers every pointer, drag and selection event kind of its object and runs the entries
// configured for each kind (triggers). Subclasses override the handlers to act on events themselves.
using System.Collections.Generic;

namespace Engine
{
    public enum EventTriggerType
    {
        PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
        UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
        Submit = 15, Cancel = 16,
    }

    /// <summary>
    /// Because the class implements all these interfaces, an enabled trigger ends the upward search
    /// of GetEventHandler at its object even with no entries: clicks, drags, drops and scrolls do
    /// not reach handlers on its parents. Enter and exit are unaffected, being sent to each object
    /// in the chain.
    /// </summary>
    public class EventTrigger : GameBehaviour,
        IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
        IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
    {
        public class TriggerEvent : UIEvent<BaseEventData> { }

        public class Entry
        {
            public EventTriggerType eventID = EventTriggerType.PointerClick;
            public TriggerEvent callback = new();
        }

        /// <summary>
        /// Stays null until triggers is read; Run checks the field directly, so events on an
        /// unconfigured trigger allocate nothing.
        /// </summary>
        List<Entry> m_Delegates;
        /// <summary>
        /// Returns the live list, so entries added to it take effect from the next event. Setting
        /// null removes all entries.
        /// </summary>
        public List<Entry> triggers { get => m_Delegates ??= new List<Entry>(); set => m_Delegates = value; }

        void Run(EventTriggerType id, BaseEventData e)
        {
            if (m_Delegates == null) return;
            // Iterates over a copy, so a callback may add or remove entries; an entry removed
            // midway still runs for this event. Several entries of one kind run in list order.
            foreach (var entry in m_Delegates.ToArray())
                if (entry.eventID == id) entry.callback?.Invoke(e);
        }

        /// <summary>
        /// In this and the handlers below, an override that does not call the base method stops the
        /// configured entries of that kind from running.
        /// </summary>
        public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
        public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
        public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
        public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
        public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
        public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
        public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
        public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
        public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
        /// <summary>
        /// Arrives on the object under the pointer, or its nearest parent that handles drops,
        /// before OnEndDrag reaches the dragged object.
        /// </summary>
        public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
        public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
        /// <summary>
        /// Runs each frame while the object is selected. If a callback marks the event used,
        /// EventSystem skips move, submit and cancel for that frame.
        /// </summary>
        public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
        public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
        public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
        /// <summary>
        /// Entries receive the event as BaseEventData, so a callback must cast it to AxisEventData
        /// to read the direction.
        /// </summary>
        public virtual void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);
        public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
        public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
    }
}
