// Base of the archive layer's asynchronous operations (opening an archive, loading an asset): progress from
// 0 to 1, a done flag, and a completed event raised once on the main thread after the operation is done.
using System;

namespace Engine
{
    public abstract class ArchiveOperation
    {
        Action<ArchiveOperation> _completed;
        bool _raised;

        public abstract bool isDone { get; }
        public abstract float progress { get; }

        /// <summary>Raised on the main thread once the operation is done; added after that, it runs at once.</summary>
        public event Action<ArchiveOperation> completed
        {
            add
            {
                if (_raised) { value?.Invoke(this); return; }
                _completed += value;
            }
            remove => _completed -= value;
        }

        /// <summary>Queues the completed event for the main thread (called from whichever thread finished).</summary>
        protected void PostCompleted() => MainThread.Post(RaiseCompleted);

        /// <summary>Raises the completed event now, at most once (main thread).</summary>
        protected void RaiseCompleted()
        {
            if (_raised) return;
            _raised = true;
            var c = _completed;
            _completed = null;
            c?.Invoke(this);
        }
    }
}
