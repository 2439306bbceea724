// A list of listeners that a UI component raises (a button's click, a slider's value...). Listeners run in the
// order they were added; one added twice runs twice. An exception in a listener goes back to the caller (the
// event system logs it and goes on with the frame's input).
using System;
using System.Collections.Generic;

namespace Engine
{
    public class UIEvent
    {
        readonly List<Action> _listeners = new();
        public void AddListener(Action call) { if (call != null) _listeners.Add(call); }
        public void RemoveListener(Action call) => _listeners.Remove(call);
        public void RemoveAllListeners() => _listeners.Clear();
        public int GetListenerCount() => _listeners.Count;
        public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
    }

    public class UIEvent<T>
    {
        readonly List<Action<T>> _listeners = new();
        public void AddListener(Action<T> call) { if (call != null) _listeners.Add(call); }
        public void RemoveListener(Action<T> call) => _listeners.Remove(call);
        public void RemoveAllListeners() => _listeners.Clear();
        public int GetListenerCount() => _listeners.Count;
        public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
    }

    public class UIEvent<T0, T1>
    {
        readonly List<Action<T0, T1>> _listeners = new();
        public void AddListener(Action<T0, T1> call) { if (call != null) _listeners.Add(call); }
        public void RemoveListener(Action<T0, T1> call) => _listeners.Remove(call);
        public void RemoveAllListeners() => _listeners.Clear();
        public int GetListenerCount() => _listeners.Count;
        public void Invoke(T0 a, T1 b) { foreach (var l in _listeners.ToArray()) l(a, b); }
    }
}
