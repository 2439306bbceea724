// One piece of work that runs on a pool thread, or on the caller's thread when someone needs its result
// before the pool got to it. Whoever claims it first runs it; a caller that finds it running waits for it,
// which cannot deadlock because the work never waits for the main thread.
using System;
using System.Threading;
using System.Threading.Tasks;

namespace Engine
{
    internal sealed class BackgroundWork<T>
    {
        const int NotStarted = 0, Running = 1, Done = 2;

        readonly Func<T> _work;
        readonly ManualResetEventSlim _done = new(false);
        int _state;
        T _result;

        public BackgroundWork(Func<T> work) { _work = work; }

        /// <summary>Called on the thread that ran the work, once, after the result is set.</summary>
        public Action Completed;

        public Exception Error { get; private set; }
        public bool IsDone => Volatile.Read(ref _state) == Done;

        public BackgroundWork<T> Start()
        {
            Task.Run(() => TryRun());
            return this;
        }

        /// <summary>The result, running the work here when no thread has started it yet.</summary>
        public T Wait()
        {
            if (!TryRun()) _done.Wait();
            return _result;
        }

        /// <summary>The result when done, else default.</summary>
        public T ResultIfDone => IsDone ? _result : default;

        bool TryRun()
        {
            if (Interlocked.CompareExchange(ref _state, Running, NotStarted) != NotStarted) return false;
            try { _result = _work(); }
            catch (Exception e) { Error = e; _result = default; }
            Volatile.Write(ref _state, Done);
            _done.Set();
            try { Completed?.Invoke(); } catch (Exception) { /* a completion hook must not break the worker */ }
            return true;
        }
    }
}
