// Delayed calls by method name (GameBehaviour.Invoke). Methods are found once per type and name and called
// without arguments on scaled time; a call on a destroyed or inactive behaviour is dropped.
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    /// <summary>
    /// Holds calls by method name until the scaled clock reaches them. Schedule checks the name and
    /// adds an entry to s_pending, Cancel flags entries and removes them, and FrameLoop.Step calls
    /// Run once a frame, after Update. Run works from a snapshot in s_due, so a called method may
    /// schedule or cancel without disturbing the loop.
    /// </summary>
    internal static class InvokeScheduler
    {
        sealed class Pending
        {
            public GameBehaviour Target;
            public string Method;
            public double Due;
            /// <summary>
            /// Seconds between calls; zero or less means a single call, and Invoke passes -1.
            /// </summary>
            public float Repeat;
            public bool Cancelled;
        }

        static readonly List<Pending> s_pending = new();
        static readonly List<Pending> s_due = new();
        static readonly Dictionary<(Type, string), MethodInfo> s_methods = new();

        internal static void Schedule(GameBehaviour target, string method, float delay, float repeat)
        {
            if (string.IsNullOrEmpty(method)) { Debug.LogError("Invoke needs a method name"); return; }
            // Refusing unknown names here means the lookup in Run finds a method for every entry.
            if (Find(target.GetType(), method) == null)
            {
                Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
                return;
            }
            s_pending.Add(new Pending { Target = target, Method = method, Due = Time.scaledTime + Math.Max(0f, delay), Repeat = repeat });
        }

        internal static void Cancel(GameBehaviour target, string method)
        {
            // The flag matters besides the removal: Run may still hold the entry in s_due and
            // skips it by this flag.
            foreach (var p in s_pending)
                if (p.Target == target && (method == null || p.Method == method)) p.Cancelled = true;
            s_pending.RemoveAll(p => p.Cancelled);
        }

        internal static bool IsInvoking(GameBehaviour target, string method)
        {
            foreach (var p in s_pending)
                if (!p.Cancelled && p.Target == target && (method == null || p.Method == method)) return true;
            return false;
        }

        /// <summary>Runs every invoke that is due, in the order they fall due.</summary>
        internal static void Run()
        {
            s_due.Clear();
            foreach (var p in s_pending) if (!p.Cancelled && p.Due <= Time.scaledTime + 1e-6) s_due.Add(p);
            if (s_due.Count == 0) return;
            s_due.Sort((a, b) => a.Due.CompareTo(b.Due));
            foreach (var p in s_due)
            {
                if (p.Cancelled) continue;
                // Settled before the call, so a one-shot no longer counts as invoking inside its
                // own method. A repeat runs at most once per frame and catches up later: due 1.0,
                // rate 0.1, clock 1.35 gives one call and a new due time of 1.1.
                if (p.Repeat > 0) p.Due += p.Repeat; else p.Cancelled = true;
                var t = p.Target;
                if (t.IsDestroyed) { p.Cancelled = true; continue; }
                // On an inactive object a one-shot is lost, while a repeat only misses this turn.
                if (t.gameObject == null || !t.gameObject.activeInHierarchy) continue;
                try { Find(t.GetType(), p.Method).Invoke(t, null); }
                catch (TargetInvocationException e) { LifeCycle.Report(e.InnerException ?? e, t, "Invoke " + p.Method); }
                catch (Exception e) { LifeCycle.Report(e, t, "Invoke " + p.Method); }
            }
            s_pending.RemoveAll(p => p.Cancelled || p.Target.IsDestroyed);
        }

        internal static void Clear() => s_pending.Clear();

        static MethodInfo Find(Type t, string name)
        {
            if (s_methods.TryGetValue((t, name), out var m)) return m;
            // Walks up type by type because reflection on a derived type does not return private
            // methods of its bases.
            for (var c = t; c != null && m == null; c = c.BaseType)
                m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            s_methods[(t, name)] = m;
            return m;
        }
    }
}
