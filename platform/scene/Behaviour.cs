// A component that can be switched on and off. Switching raises OnEnable/OnDisable on GameBehaviours when
// the object is active in the hierarchy.
namespace Engine
{
    public class Behaviour : Component
    {
        bool _enabled = true;

        public bool enabled
        {
            get => _enabled;
            set
            {
                if (_enabled == value) return;
                _enabled = value;
                if (this is GameBehaviour mb) LifeCycle.EnabledChanged(mb);
            }
        }

        public bool isActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.activeInHierarchy;
    }
}
