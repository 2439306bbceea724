// Script-like behaviour with the engine's life-cycle callbacks, delayed invokes by method name and coroutines.
// Override only what you need: the frame loop calls Update/LateUpdate/FixedUpdate only on types that
// override them (checked once per type).
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    public class GameBehaviour : Behaviour
    {
        // Life-cycle state, owned by LifeCycle.
        internal bool _awoken, _started, _enabledState, _startPending;
        internal readonly List<Coroutine> _coroutines = new();

        protected virtual void Awake() { }
        protected virtual void OnEnable() { }
        protected virtual void Start() { }
        protected virtual void Update() { }
        protected virtual void LateUpdate() { }
        protected virtual void FixedUpdate() { }
        protected virtual void OnDisable() { }
        protected virtual void OnDestroy() { }
        protected virtual void OnApplicationPause(bool paused) { }
        protected virtual void OnApplicationFocus(bool focused) { }
        protected virtual void OnApplicationQuit() { }

        // The frame loop's way in: the hooks are protected so that a subclass in any assembly overrides them
        // without seeing the engine's internals, and only the engine raises them.
        internal void RaiseAwake() => Awake();
        internal void RaiseOnEnable() => OnEnable();
        internal void RaiseStart() => Start();
        internal void RaiseUpdate() => Update();
        internal void RaiseLateUpdate() => LateUpdate();
        internal void RaiseFixedUpdate() => FixedUpdate();
        internal void RaiseOnDisable() => OnDisable();
        internal void RaiseOnDestroy() => OnDestroy();
        internal void RaiseOnApplicationPause(bool paused) => OnApplicationPause(paused);
        internal void RaiseOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
        internal void RaiseOnApplicationQuit() => OnApplicationQuit();

        // ---- delayed invokes -------------------------------------------------------------------------

        /// <summary>Calls the named method (no arguments) after <paramref name="time"/> seconds of scaled time.</summary>
        public void Invoke(string methodName, float time) => InvokeScheduler.Schedule(this, methodName, time, -1f);

        /// <summary>Calls the named method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
        public void InvokeRepeating(string methodName, float time, float repeatRate) =>
            InvokeScheduler.Schedule(this, methodName, time, repeatRate);

        public void CancelInvoke() => InvokeScheduler.Cancel(this, null);
        public void CancelInvoke(string methodName) => InvokeScheduler.Cancel(this, methodName);
        public bool IsInvoking(string methodName) => InvokeScheduler.IsInvoking(this, methodName);
        public bool IsInvoking() => InvokeScheduler.IsInvoking(this, null);

        // ---- coroutines ------------------------------------------------------------------------------

        /// <summary>Starts a coroutine; it runs to its first yield at once. Refused (null) on an inactive object.</summary>
        public Coroutine StartCoroutine(IEnumerator routine)
        {
            if (routine == null) throw new ArgumentNullException(nameof(routine));
            if (IsDestroyed || _gameObject == null || !_gameObject.activeInHierarchy)
            {
                Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
                return null;
            }
            var co = new Coroutine(this, routine);
            _coroutines.Add(co);
            CoroutineScheduler.Add(co);
            co.Step();
            return co;
        }

        public void StopCoroutine(Coroutine co) { if (co != null && co.Owner == this) co.Stop(); }

        public void StopCoroutine(IEnumerator routine)
        {
            foreach (var co in _coroutines.ToArray()) if (co.Root == routine) co.Stop();
        }

        public void StopAllCoroutines() { foreach (var co in _coroutines.ToArray()) co.Stop(); }

        // ---- which callbacks a type really has -------------------------------------------------------

        internal bool HasUpdate => Overrides(GetType()).update;
        internal bool HasLateUpdate => Overrides(GetType()).late;
        internal bool HasFixedUpdate => Overrides(GetType()).fix;

        static readonly Dictionary<Type, (bool update, bool late, bool fix)> s_overrides = new();

        static (bool update, bool late, bool fix) Overrides(Type t)
        {
            if (s_overrides.TryGetValue(t, out var o)) return o;
            const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            bool Has(string n) => t.GetMethod(n, f, Type.EmptyTypes)?.GetBaseDefinition().DeclaringType == typeof(GameBehaviour)
                                  && t.GetMethod(n, f, Type.EmptyTypes).DeclaringType != typeof(GameBehaviour);
            o = (Has(nameof(Update)), Has(nameof(LateUpdate)), Has(nameof(FixedUpdate)));
            s_overrides[t] = o;
            return o;
        }
    }
}
