// Runs one blocking file read off the main thread and hands its result back on the main thread. This is the
// seam where ThreadManager's worker jobs plug in (ThreadManager.CreateThread with the body and a finished
// callback); until then it runs the body on the thread pool, at most MaxRunning at once, and posts the
// result through Engine.MainThread. A body that throws gives null and an error line with its message.
using System;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Vellumark
{
    internal static class BackgroundFileRead
    {
        public const int MaxRunning = 5;
        static readonly SemaphoreSlim s_slots = new(MaxRunning, MaxRunning);

        /// <summary>Reads begun since start (tests count joined reads with it).</summary>
        internal static int Started;
        /// <summary>Results handed back to the main thread since start.</summary>
        internal static int Delivered;

        public static void Run<T>(Func<T> body, Action<T> deliverOnMainThread) where T : class
        {
            Interlocked.Increment(ref Started);
            Task.Run(async () =>
            {
                T result = null;
                string error = null;
                await s_slots.WaitAsync().ConfigureAwait(false);
                try { result = body(); }
                catch (Exception e) { error = e.Message; }
                finally { s_slots.Release(); }
                MainThread.Post(() =>
                {
                    Delivered++;
                    if (error != null) Util.LogError(error);
                    deliverOnMainThread(result);
                });
            });
        }
    }
}
