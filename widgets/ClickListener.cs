// A click handler and nothing else: clicks on its object call onClick; every other event kind is left to the
// event system (so a drag still reaches a scroll view above). Get(object) gives the object's listener, adding
// one on first use. Script-visible as Vellumark.ClickListener.
using System;
using Engine;

namespace Vellumark
{
    public class ClickListener : GameBehaviour, IPointerClickHandler
    {
        public Action<PointerEventData> onClick;

        public static ClickListener Get(GameObject go)
        {
            if (go == null || go.IsDestroyed) throw new ArgumentNullException(nameof(go), "ClickListener.Get needs an existing object");
            var listener = go.GetComponent<ClickListener>();
            return Engine.Object.IsAlive(listener) ? listener : go.AddComponent<ClickListener>();
        }

        public static ClickListener Get(Transform transform)
        {
            if (transform == null || transform.IsDestroyed) throw new ArgumentNullException(nameof(transform), "ClickListener.Get needs an existing transform");
            return Get(transform.gameObject);
        }

        public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(eventData);
    }
}
