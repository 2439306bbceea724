// Receiver of animation events: a clip event naming "Fire" with a string parameter calls Fire(eventName),
// which forwards ("AnimatorEvent", "Fire") with this scene object and the event name to the scripts.
// Scripts do not see this class; no host code calls it.
using Engine;

namespace Vellumark
{
    public class AnimatorEvent : GameBehaviour
    {
        public void Fire(string eventName) => LuaBehaviour.CallScript("AnimatorEvent", "Fire", gameObject, eventName);
    }
}
