// Work handed to the main thread from anywhere (worker results, plug-in messages, releases queued by
// finalizers). Drained at the start of every frame, each item in its own try.
using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Engine
{
    public static class MainThread
    {
        static readonly ConcurrentQueue<Action> s_queue = new();
        static int s_mainThreadId = Environment.CurrentManagedThreadId;

        public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

        /// <summary>Queues <paramref name="action"/> for the start of the next frame. Safe from any thread.</summary>
        public static void Post(Action action) { if (action != null) s_queue.Enqueue(action); }

        /// <summary>Makes the calling thread the main thread (the frame driver calls it when it starts).</summary>
        internal static void Claim() => Interlocked.Exchange(ref s_mainThreadId, Environment.CurrentManagedThreadId);

        internal static void Drain()
        {
            // Bounded: work posted while draining waits for the next frame.
            int n = s_queue.Count;
            while (n-- > 0 && s_queue.TryDequeue(out var a))
            {
                try { a(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }

        internal static void Clear() { while (s_queue.TryDequeue(out _)) { } }
    }
}
