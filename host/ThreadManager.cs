// Runs short blocking jobs (plain file reads of the asset facade) on worker threads, at most MaxThread at
// once, and hands each job's result to its callback on the main thread in the frame after it finished.
// Settings: MaxThread (5). Depends on: Engine's frame loop (the step runs in Update), Util.LogError.
// The one caller is ResourceManager's background file and text reads.
// Choices made here: a job is keyed by the managed id of the thread made for it (fixed from the moment the
// job is made; the job keeps its thread until delivery, so no id is reused while the job is in a table).
// A body that throws has its message logged at delivery, and its callback still receives whatever the body
// had stored in the result (normally null). Destroying the manager marks every job cancelled and drops it:
// no thread is forced to stop, a late worker writes only into its own record, and no callback runs again.
using System;
using System.Collections.Generic;
using System.Threading;
using Engine;

namespace Vellumark
{
    public class ThreadManager : SingletonMono<ThreadManager>
    {
        public int MaxThread = 5;
        internal readonly Queue<WorkJob> waittingWorkJobs = new();
        internal readonly Dictionary<int, WorkJob> runningWorkJobs = new();

        public sealed class WorkJobResult
        {
            public object result;
        }

        public sealed class WorkJob
        {
            internal int id;
            internal Thread thread;
            internal Action<WorkJobResult> work;
            internal Action<object> finishedCB;
            internal int finished;              // 1 once the body has returned or failed (release/acquire)
            internal volatile bool cancelled;
            internal WorkJobResult result;
            internal string errMsg;

            internal bool IsFinished => Volatile.Read(ref finished) == 1;

            internal void Run()
            {
                try { work(result); }
                catch (Exception e) { errMsg = e.Message ?? e.GetType().Name; }
                finally { Volatile.Write(ref finished, 1); }
            }
        }

        /// <summary>Queues a job and starts it at once when a slot is free; returns the job's id.</summary>
        public int CreateThread(Action<WorkJobResult> work, Action<object> finishedCB = null)
        {
            if (work == null) throw new ArgumentNullException(nameof(work));
            var job = new WorkJob { work = work, finishedCB = finishedCB, result = new WorkJobResult() };
            job.thread = new Thread(job.Run) { IsBackground = true };
            job.id = job.thread.ManagedThreadId;
            job.thread.Name = "ThreadManager job " + job.id;
            waittingWorkJobs.Enqueue(job);
            Launch();
            return job.id;
        }

        protected override void Update()
        {
            Launch();
            Deliver();
        }

        void Launch()
        {
            if (runningWorkJobs.Count >= MaxThread || waittingWorkJobs.Count == 0) return;
            int free = MaxThread - runningWorkJobs.Count;
            for (int i = 0; i < free && waittingWorkJobs.Count > 0; i++)
            {
                var job = waittingWorkJobs.Dequeue();
                runningWorkJobs[job.id] = job;
                job.thread.Start();
            }
        }

        readonly List<int> _snapshot = new();

        void Deliver()
        {
            if (runningWorkJobs.Count == 0) return;
            _snapshot.Clear();
            _snapshot.AddRange(runningWorkJobs.Keys);
            foreach (var id in _snapshot)
            {
                if (!runningWorkJobs.TryGetValue(id, out var job) || !job.IsFinished) continue;
                try
                {
                    runningWorkJobs.Remove(id);
                    job.thread = null;
                    if (job.cancelled) continue;
                    if (job.errMsg != null) Util.LogError(job.errMsg);
                    job.finishedCB?.Invoke(job.result.result);
                }
                catch (Exception e) { Util.LogError(e.Message); }
            }
        }

        protected override void Teardown()
        {
            Util.LogDebug("ThreadManager.OnDestroy");
            foreach (var job in waittingWorkJobs) job.cancelled = true;
            waittingWorkJobs.Clear();
            foreach (var job in runningWorkJobs.Values) job.cancelled = true;
            runningWorkJobs.Clear();
        }
    }
}
