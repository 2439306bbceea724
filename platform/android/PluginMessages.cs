// Messages from the plug-in to the app: a named scene object, a method name and one text. Any thread may
// send; delivery happens on the main thread at the start of the next frame, each receiver in its own try (so
// one failing receiver never blocks the others).
// Only the receivers that the app declares (AddReceiver: a component type and the public methods of it that
// take the plug-in's one text) are reached. A message naming anything else (another method of a component
// on that object, public or not, or a method of another component) is logged and dropped: the sender is
// outside the app and must not reach, say, a script host's "run this file" through a message.
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    public static class PluginMessages
    {
        /// <summary>Sees every delivered message (object, method, text); tests watch it.</summary>
        public static Action<string, string, string> Delivered;

        // method name -> the declared receivers of that name
        static readonly Dictionary<string, List<(Type type, MethodInfo method)>> s_receivers = new(StringComparer.Ordinal);
        static readonly object s_gate = new();

        /// <summary>
        /// Declares that plug-in messages named after each of <paramref name="methods"/> reach that method of
        /// every <paramref name="component"/> (or derived) on the target object. Each must be a public instance
        /// method of the type taking one string; declaring a pair twice is harmless.
        /// </summary>
        public static void AddReceiver(Type component, params string[] methods)
        {
            ArgumentNullException.ThrowIfNull(component);
            ArgumentNullException.ThrowIfNull(methods);
            if (!typeof(GameBehaviour).IsAssignableFrom(component))
                throw new ArgumentException($"{component.Name} is not a behaviour: plug-in messages reach behaviours only");
            foreach (var name in methods)
            {
                var m = component.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, new[] { typeof(string) }, null)
                    ?? throw new ArgumentException($"{component.Name} has no public method {name}(string) to receive plug-in messages");
                lock (s_gate)
                {
                    if (!s_receivers.TryGetValue(name, out var list)) s_receivers[name] = list = new();
                    if (!list.Exists(r => r.type == component)) list.Add((component, m));
                }
            }
        }

        public static void Send(string objectName, string method, string message)
        {
            MainThread.Post(() => Deliver(objectName, method, message));
        }

        static void Deliver(string objectName, string method, string message)
        {
            var target = GameObject.Find(objectName);
            if (target == null)
            {
                Debug.LogWarning($"plug-in message {method} dropped: no active object named '{objectName}'");
                return;
            }
            List<(Type type, MethodInfo method)> receivers;
            lock (s_gate) receivers = method != null && s_receivers.TryGetValue(method, out var list) ? new(list) : null;
            var calls = new List<(GameBehaviour c, MethodInfo m)>();
            if (receivers != null)
                foreach (var c in target.GetComponents<GameBehaviour>())
                    foreach (var r in receivers)
                        if (r.type.IsInstanceOfType(c)) { calls.Add((c, r.method)); break; }
            if (calls.Count == 0)
            {
                // The text itself is not logged: it may carry a user's data.
                Debug.LogWarning($"plug-in message {method} to '{objectName}' dropped: not a plug-in callback of that object");
                return;
            }
            Delivered?.Invoke(objectName, method, message);
            foreach (var (c, m) in calls)
            {
                if (c.IsDestroyed) continue;
                try { m.Invoke(c, new object[] { message }); }
                catch (TargetInvocationException e) { LifeCycle.Report(e.InnerException ?? e, c, method); }
                catch (Exception e) { LifeCycle.Report(e, c, method); }
            }
        }
    }
}
