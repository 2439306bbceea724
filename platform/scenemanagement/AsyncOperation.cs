// The handle of a load that runs over several frames: progress from 0 to 1, an activation gate that holds a
// scene load at 0.9 until allowed, and a completion event raised once when the load is done.
using System;

namespace Engine
{
    public class AsyncOperation : YieldInstruction
    {
        Action<AsyncOperation> _completed;

        public float progress { get; internal set; }
        public bool isDone { get; private set; }
        public bool allowSceneActivation { get; set; } = true;
        public int priority { get; set; }

        /// <summary>Raised once when the load is done; a handler added afterwards runs at once.</summary>
        public event Action<AsyncOperation> completed
        {
            add { if (isDone) value?.Invoke(this); else _completed += value; }
            remove { _completed -= value; }
        }

        internal void Finish()
        {
            if (isDone) return;
            progress = 1f;
            isDone = true;
            var handler = _completed;
            _completed = null;
            if (handler == null) return;
            foreach (Action<AsyncOperation> h in handler.GetInvocationList())
            {
                try { h(this); } catch (Exception e) { Debug.LogException(e); }
            }
        }
    }
}
