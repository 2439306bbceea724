// Base of every manager: one component of type T on the scene object tagged "AppManager". Instance finds
// that object, takes its T component or adds one (the manager's set-up runs inside that read) and caches it.
// With no tagged object — or while the tagged object is being destroyed — Instance yields null and creates
// nothing, so a teardown can never re-add managers out of order.
using Engine;

namespace Vellumark
{
    public abstract class SingletonMono<T> : GameBehaviour where T : SingletonMono<T>
    {
        public const string RootTag = "AppManager";

        static T _instance;

        public static T Instance
        {
            get
            {
                if (Engine.Object.IsAlive(_instance) && !_instance.gameObject.IsBeingDestroyed) return _instance;
                _instance = null;
                var root = GameObject.FindWithTag(RootTag);
                if (root == null) return null;
                var found = root.GetComponent<T>() ?? (T)root.AddComponent(typeof(T));
                _instance = found;
                return found;
            }
        }

        /// <summary>Does nothing: <c>Instance.Init()</c> is the idiom that forces a manager into existence.</summary>
        public void Init() { }

        /// <summary>Forgets the cached instance when it is this one (called from each manager's teardown).</summary>
        protected void ClearInstance()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }

        protected override void OnDestroy()
        {
            Teardown();
            ClearInstance();
        }

        /// <summary>The manager's own teardown line and release of its state, before the instance is forgotten.</summary>
        protected virtual void Teardown() { }
    }

    /// <summary>Plain-object singleton created on the first read of Instance. Nothing uses it yet.</summary>
    public abstract class Singleton<T> where T : Singleton<T>, new()
    {
        static T _instance;
        public static T Instance => _instance ??= new T();
    }
}
