// The behaviour life cycle: Awake when a behaviour first becomes active in the hierarchy, OnEnable/OnDisable
// on every switch, Start before its first Update, OnDestroy for behaviours that woke. Every callback runs in
// its own try: an exception is logged with its type and message and never stops the frame.
using System;
using System.Collections.Generic;

namespace Engine
{
    internal static class LifeCycle
    {
        /// <summary>Behaviours in creation order; the frame loop walks a snapshot of it.</summary>
        internal static readonly List<GameBehaviour> Behaviours = new();
        static readonly List<GameBehaviour> s_pendingStart = new();
        static readonly List<Object> s_pendingDestroy = new();

        internal static void Report(Exception e, Component where, string callback)
        {
            string at = where == null ? "" : $" in {where.GetType().Name}.{callback} on '{where.name}'";
            Debug.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}{at}", e.ToString());
        }

        static void Call(GameBehaviour mb, Action<GameBehaviour> f, string what)
        {
            try { f(mb); }
            catch (Exception e) { Report(e, mb, what); }
        }

        internal static void ComponentAdded(Component c)
        {
            if (c is not GameBehaviour mb) return;
            Behaviours.Add(mb);
            if (mb.gameObject.activeInHierarchy) Activate(mb);
        }

        /// <summary>Registers the behaviours of a freshly copied subtree, then wakes the active ones.</summary>
        internal static void ActivateCopied(GameObject go)
        {
            Register(go);
            if (go.activeInHierarchy) HierarchyActivationChanged(go, true);

            static void Register(GameObject g)
            {
                foreach (var c in g._components) if (c is GameBehaviour mb) Behaviours.Add(mb);
                foreach (var child in g.transform._children) Register(child.gameObject);
            }
        }

        /// <summary>Awake once, then OnEnable if enabled; queues Start.</summary>
        static void Activate(GameBehaviour mb)
        {
            if (mb.IsDestroyed) return;
            if (!mb._awoken)
            {
                mb._awoken = true;
                Call(mb, static b => b.RaiseAwake(), "Awake");
                if (mb.IsDestroyed || !mb.gameObject.activeInHierarchy) return;
            }
            if (mb.enabled && !mb._enabledState) Enable(mb);
        }

        static void Enable(GameBehaviour mb)
        {
            mb._enabledState = true;
            Call(mb, static b => b.RaiseOnEnable(), "OnEnable");
            if (!mb._started && !mb._startPending) { mb._startPending = true; s_pendingStart.Add(mb); }
        }

        static void Disable(GameBehaviour mb)
        {
            mb._enabledState = false;
            Call(mb, static b => b.RaiseOnDisable(), "OnDisable");
        }

        internal static void EnabledChanged(GameBehaviour mb)
        {
            if (mb.IsDestroyed || !mb.gameObject.activeInHierarchy || !mb._awoken) return;
            if (mb.enabled && !mb._enabledState) Enable(mb);
            else if (!mb.enabled && mb._enabledState) Disable(mb);
        }

        internal static void HierarchyActivationChanged(GameObject go, bool active)
        {
            // Parents first; a callback may change the hierarchy, so work on copies (lent arrays: showing and
            // hiding an object allocates nothing).
            int n = go._components.Count;
            var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            go._components.CopyTo(comps);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (comps[i] is not GameBehaviour mb || mb.IsDestroyed) continue;
                    if (active) { if (go.activeInHierarchy) Activate(mb); }
                    else
                    {
                        if (mb._enabledState) Disable(mb);
                        mb.StopAllCoroutines();
                    }
                }
            }
            finally { Array.Clear(comps, 0, n); System.Buffers.ArrayPool<Component>.Shared.Return(comps); }
            var kids = go.transform._children;
            int k = kids.Count;
            var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(k);
            kids.CopyTo(copy);
            try
            {
                for (int i = 0; i < k; i++)
                    if (copy[i].gameObject.activeSelf) HierarchyActivationChanged(copy[i].gameObject, active);
            }
            finally { Array.Clear(copy, 0, k); System.Buffers.ArrayPool<Transform>.Shared.Return(copy); }
        }

        /// <summary>Runs Start for every behaviour that became enabled since the last call.</summary>
        internal static void RunPendingStarts()
        {
            while (s_pendingStart.Count > 0)
            {
                // The batch goes into a lent array: a Start queues further ones into the emptied list.
                int n = s_pendingStart.Count;
                var batch = System.Buffers.ArrayPool<GameBehaviour>.Shared.Rent(n);
                s_pendingStart.CopyTo(batch);
                s_pendingStart.Clear();
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        var mb = batch[i];
                        mb._startPending = false;
                        if (mb.IsDestroyed || mb._started) continue;
                        if (!mb.isActiveAndEnabled) continue; // Start waits for the next enable
                        mb._started = true;
                        Call(mb, static b => b.RaiseStart(), "Start");
                    }
                }
                finally { Array.Clear(batch, 0, n); System.Buffers.ArrayPool<GameBehaviour>.Shared.Return(batch); }
            }
        }

        internal static void RunUpdate()
        {
            using var snap = Snapshot();
            foreach (var mb in snap)
                if (mb._started && mb._enabledState && !mb.IsDestroyed && mb.HasUpdate) Call(mb, static b => b.RaiseUpdate(), "Update");
        }

        internal static void RunLateUpdate()
        {
            using var snap = Snapshot();
            foreach (var mb in snap)
                if (mb._started && mb._enabledState && !mb.IsDestroyed && mb.HasLateUpdate) Call(mb, static b => b.RaiseLateUpdate(), "LateUpdate");
        }

        internal static void RunFixedUpdate()
        {
            using var snap = Snapshot();
            foreach (var mb in snap)
                if (mb._started && mb._enabledState && !mb.IsDestroyed && mb.HasFixedUpdate) Call(mb, static b => b.RaiseFixedUpdate(), "FixedUpdate");
        }

        internal static void Broadcast(Action<GameBehaviour> f, string what)
        {
            using var snap = Snapshot();
            foreach (var mb in snap)
                if (!mb.IsDestroyed && mb.gameObject.activeInHierarchy) Call(mb, f, what);
        }

        // Walks go over a copy (callbacks add and destroy behaviours); copies are pooled so a frame
        // allocates nothing, and a walk nested inside a callback gets a list of its own.
        static readonly Stack<List<GameBehaviour>> s_pool = new();

        static SnapshotScope Snapshot()
        {
            var list = s_pool.Count > 0 ? s_pool.Pop() : new List<GameBehaviour>();
            list.AddRange(Behaviours);
            return new SnapshotScope(list);
        }

        readonly struct SnapshotScope : IDisposable
        {
            readonly List<GameBehaviour> _list;
            public SnapshotScope(List<GameBehaviour> list) { _list = list; }
            public List<GameBehaviour>.Enumerator GetEnumerator() => _list.GetEnumerator();
            public void Dispose() { _list.Clear(); s_pool.Push(_list); }
        }

        // ---- destruction -----------------------------------------------------------------------------

        internal static void DeferDestroy(Object o)
        {
            if (o == null || o.IsDestroyed) return;
            if (o is GameObject go) MarkBeingDestroyed(go);
            if (!s_pendingDestroy.Contains(o)) s_pendingDestroy.Add(o);
        }

        static void MarkBeingDestroyed(GameObject go)
        {
            go.IsBeingDestroyed = true;
            foreach (var c in go.transform._children) MarkBeingDestroyed(c.gameObject);
        }

        internal static void RunPendingDestroys()
        {
            while (s_pendingDestroy.Count > 0)
            {
                var batch = s_pendingDestroy.ToArray();
                s_pendingDestroy.Clear();
                foreach (var o in batch) DestroyNow(o);
            }
        }

        internal static void DestroyNow(Object o)
        {
            switch (o)
            {
                case null: return;
                case GameObject go: DestroyGameObject(go); break;
                case Transform t: Debug.LogError($"Destroying the Transform of '{t.name}' is not allowed; destroy its game object"); break;
                case Component c: DestroyComponent(c, detach: true); break;
                default: if (!o.IsDestroyed) { o.IsDestroyed = true; (o as IDestroyable)?.OnDestroyed(); } break;
            }
        }

        static void DestroyGameObject(GameObject go)
        {
            if (go.IsDestroyed) return;
            MarkBeingDestroyed(go);
            bool wasActive = go.activeInHierarchy;
            // Children go first, so a parent's OnDestroy still sees a consistent object of its own.
            foreach (var child in go.transform._children.ToArray()) DestroyGameObject(child.gameObject);
            foreach (var c in go._components.ToArray())
            {
                if (c is GameBehaviour mb && wasActive && mb._enabledState) Disable(mb);
            }
            foreach (var c in go._components.ToArray()) DestroyComponent(c, detach: false);
            go.transform.DetachForDestroy();
            go.IsDestroyed = true;
            SceneGraph.Unregister(go);
        }

        static void DestroyComponent(Component c, bool detach)
        {
            if (c.IsDestroyed) return;
            if (c is GameBehaviour mb)
            {
                if (mb._enabledState) Disable(mb);
                mb.StopAllCoroutines();
                mb.CancelInvoke();
                if (mb._awoken) Call(mb, static b => b.RaiseOnDestroy(), "OnDestroy");
                Behaviours.Remove(mb);
            }
            (c as IDestroyable)?.OnDestroyed();
            c.IsDestroyed = true;
            if (detach) c.gameObject?._components.Remove(c);
        }

        /// <summary>Forgets every object without running callbacks (tests start from nothing).</summary>
        internal static void Clear()
        {
            Behaviours.Clear(); s_pendingStart.Clear(); s_pendingDestroy.Clear();
        }
    }

    /// <summary>Engine objects that own resources released when destroyed (textures, meshes, clips).</summary>
    public interface IDestroyable
    {
        void OnDestroyed();
    }
}
