// Runs the app's HTTP transfers as jobs. Each running job does its network work on a background thread of its
// own; at most MAX_WORKING run at once and the rest wait in order. Once per frame (and inside every request
// call) the step starts waiting jobs, reports the progress of running ones and delivers finished ones to their
// callbacks on the main thread. The tables are touched by the main thread alone; a worker writes only its job
// record and sets `finished` last, which the step reads before anything else of the record.
// The request kinds live beside this file: HttpManager_Requests (GET/POST), _Upload, _Download; the exchange
// helpers shared by them (time-outs, failure codes, log lines) in _Exchange; the job record in _JobInfo.
using System;
using System.Collections.Generic;
using System.Threading;
using Engine;

namespace Vellumark
{
    public partial class HttpManager : SingletonMono<HttpManager>
    {
        /// <summary>Default time-out in milliseconds for calls that give none.</summary>
        public static int TIMEOUT = 5000;
        /// <summary>Most jobs running at once; at 0 or below no job starts.</summary>
        public static int MAX_WORKING = 20;
        /// <summary>Whether <see cref="Log"/> writes the job lines (straight to the engine log, no threshold).</summary>
        public static bool DEBUG = true;

        internal readonly Dictionary<int, JobInfo> jobs = new();
        internal readonly Queue<int> waitingJobs = new();
        internal readonly List<int> workingJobs = new();
        internal int lastId;

        // Live (not yet -1) entries of workingJobs: the running limit counts these, so a slot freed in a pass
        // that is still going (a nested pass run from a callback) is usable at once.
        int _liveWorking;
        // Nesting depth of the step: a request made from a callback runs a nested pass; only the outermost one
        // compacts workingJobs, so the outer pass's indices stay valid.
        int _passDepth;
        bool _needsCompact;

        /// <summary>Writes <paramref name="msg"/> unchanged to the engine log at information level while DEBUG is on.</summary>
        internal static void Log(string msg)
        {
            if (!DEBUG) return;
            try { Engine.Debug.Write(LogType.Log, msg); } catch (Exception) { }
        }

        /// <summary>Makes a job that runs <paramref name="work"/> on its own thread; returns its id.</summary>
        internal int AddJob(Action<JobInfo> work, Action<JobInfo> finish, Action<JobInfo> progress, IDisposable owned = null)
        {
            int id = lastId++;
            var job = new JobInfo(id) { finishedCallback = finish, progressCallback = progress, owned = owned };
            job.thread = new Thread(() => RunWorker(job, work)) { IsBackground = true, Name = "http-job-" + id };
            jobs.Add(id, job);
            waitingJobs.Enqueue(id);
            Step();
            return id;
        }

        static void RunWorker(JobInfo job, Action<JobInfo> work)
        {
            try { work(job); }
            catch (Exception e)
            {
                // Work functions record their own failures; this only keeps a stray fault from ending the process.
                if (!job.finished) job.Failure(-1, e.Message);
            }
            finally { job.ReleaseOwned(); }
        }

        protected override void Update() => Step();

        /// <summary>One pass: launch waiting jobs, visit running ones (progress, then finish), compact.</summary>
        internal void Step()
        {
            _passDepth++;
            try
            {
                Launch();
                for (int i = 0; i < workingJobs.Count; i++)
                {
                    int id = workingJobs[i];
                    if (id < 0) continue;
                    if (!jobs.TryGetValue(id, out var job)) { Drop(i); continue; }
                    // Read the hand-over flag first: when it is set, the progress call below sees the final values.
                    bool done = job.finished;
                    RunCallback(job, finish: false);
                    // The progress callback may have stopped this job, stopped everything, or run a nested pass.
                    if (i >= workingJobs.Count || workingJobs[i] != id) continue;
                    if (!jobs.ContainsKey(id)) { Drop(i); continue; }
                    if (!done) continue;
                    Drop(i);
                    jobs.Remove(id);
                    job.thread = null;
                    RunCallback(job, finish: true);
                }
            }
            finally
            {
                _passDepth--;
                if (_passDepth == 0 && _needsCompact)
                {
                    workingJobs.RemoveAll(x => x < 0);
                    _needsCompact = false;
                }
            }
        }

        void Launch()
        {
            while (_liveWorking < MAX_WORKING && waitingJobs.Count > 0)
            {
                int id = waitingJobs.Dequeue();
                if (!jobs.TryGetValue(id, out var job)) continue; // stopped while it waited
                workingJobs.Add(id);
                _liveWorking++;
                job.started = true;
                job.thread.Start();
            }
        }

        void Drop(int index)
        {
            workingJobs[index] = -1;
            _liveWorking--;
            _needsCompact = true;
        }

        /// <summary>Runs a job's progress or finish callback; a fault in it is logged and the pass goes on.</summary>
        static void RunCallback(JobInfo job, bool finish) => ScriptCallback.Run(finish ? job.Finished : job.Progress);

        /// <summary>Stops one job: no callback runs for it, nothing is logged. Unknown ids do nothing.</summary>
        public void Stop(int id)
        {
            if (!jobs.TryGetValue(id, out var job)) return;
            job.Cancel();
            if (!job.started) job.ReleaseOwned(); // its thread never runs: close what it would have closed
            job.thread = null;
            jobs.Remove(id);
        }

        /// <summary>Stops every job and empties the tables.</summary>
        public void StopAll()
        {
            foreach (int id in new List<int>(jobs.Keys)) Stop(id);
            jobs.Clear();
            waitingJobs.Clear();
            workingJobs.Clear();
            _liveWorking = 0;
            _needsCompact = false;
        }

        protected override void OnDestroy()
        {
            ClearInstance();
            StopAll();
        }
    }
}
