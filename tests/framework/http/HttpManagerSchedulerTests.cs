// The job manager's scheduling, with work functions the test controls (no network): ids, the running limit,
// stops while waiting and while running, progress before finish, requests made from callbacks, throwing
// callbacks, the DEBUG switch and destruction.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Engine;
using Xunit;

namespace Vellumark.Tests.Http
{
    /// <summary>
    /// Jobs here run delegates in place of downloads, most of them held at _gate until the test
    /// lets them go. The work runs on worker threads, so what it counts goes through Interlocked
    /// and Volatile, while callbacks arrive on the test's thread when AddJob or a frame runs a pass
    /// and may use plain variables. Eventually waits for worker-side state without running frames;
    /// Pump runs frames and is needed wherever a callback is awaited.
    /// </summary>
    public class HttpManagerSchedulerTests : HttpFixture
    {
        /// <summary>
        /// Starts closed. Once set it stays open, so a single Set frees the workers waiting now and
        /// lets jobs started later pass straight through.
        /// </summary>
        readonly ManualResetEventSlim _gate = new(false);

        /// <summary>
        /// Opens the gate before the base teardown so that workers still waiting can end at once
        /// instead of sitting out their timeout.
        /// </summary>
        public override void Dispose() { _gate.Set(); base.Dispose(); }

        Action<HttpManager.JobInfo> Gated(Action onStart = null) => job =>
        {
            onStart?.Invoke();
            // The result of the wait is ignored: after three seconds the job succeeds even with
            // the gate closed. Checks that rely on a held job must be done by then.
            _gate.Wait(3000);
            job.Success();
        };

        static bool Eventually(Func<bool> cond) => SpinWait.SpinUntil(cond, 3000);

        [Fact]
        public void IdsCountFromZeroAndTheRunningLimitHoldsBackStarts()
        {
            HttpManager.MAX_WORKING = 2;
            int started = 0;
            var delivered = new List<int>();
            // ToList makes the lazy query add the three jobs here, in order, before anything is
            // checked.
            var ids = Enumerable.Range(0, 3)
                .Select(_ => Http.AddJob(Gated(() => Interlocked.Increment(ref started)), j => delivered.Add(j.id), null)).ToList();

            Assert.Equal(new[] { 0, 1, 2 }, ids);
            // No frame has run yet, so this also shows that AddJob itself starts the work.
            Assert.True(Eventually(() => Volatile.Read(ref started) == 2));
            // Five frames in which a third job could wrongly start while the limit of 2 is used
            // up.
            Settle(5);
            Assert.Equal(2, Volatile.Read(ref started));
            Assert.Single(Http.waitingJobs);

            _gate.Set();
            Assert.True(Pump(() => delivered.Count == 3));
            Assert.Equal(3, started);
            Assert.Empty(Http.jobs);
        }

        [Fact]
        public void ZeroLimitStartsNothingUntilRaised()
        {
            HttpManager.MAX_WORKING = 0;
            int started = 0, delivered = 0;
            Http.AddJob(j => { Interlocked.Increment(ref started); j.Success(); }, _ => delivered++, null);
            Settle(5);
            Assert.Equal(0, Volatile.Read(ref started));
            // Raising the limit is enough: no further AddJob is made, so a later frame must look
            // at the waiting jobs again.
            HttpManager.MAX_WORKING = 20;
            Assert.True(Pump(() => delivered == 1));
        }

        [Fact]
        public void AStoppedWaitingJobNeverRunsAndGetsNoCallback()
        {
            HttpManager.MAX_WORKING = 1;
            int secondRan = 0, secondCalls = 0, firstDone = 0;
            Http.AddJob(Gated(), _ => firstDone++, null);
            // Finish and progress share one counter, so the zero at the end also shows that a job
            // still waiting reports no progress.
            int second = Http.AddJob(j => { secondRan = 1; j.Success(); }, _ => secondCalls++, _ => secondCalls++);
            Http.Stop(second);
            Http.Stop(second); // a second stop of the same id does nothing
            _gate.Set();
            Assert.True(Pump(() => firstDone == 1));
            Settle();
            Assert.Equal(0, secondRan);
            Assert.Equal(0, secondCalls);
        }

        [Fact]
        public void AStoppedRunningJobGetsNoCallbackEvenWhenItsWorkerFinishes()
        {
            int calls = 0, started = 0, workerEnded = 0;
            int id = Http.AddJob(j =>
            {
                Interlocked.Increment(ref started);
                _gate.Wait(3000);
                j.Success();
                // Counted after Success, so once this reads 1 the job has already declared its
                // result and the frames that follow would deliver it if the stop had not counted.
                Interlocked.Increment(ref workerEnded);
            }, _ => calls++, _ => calls++);
            Assert.True(Eventually(() => Volatile.Read(ref started) == 1));
            // Progress may have been reported before the stop. Just the calls made after it count
            // against the test.
            int progressBefore = calls;
            Http.Stop(id);
            _gate.Set();
            Assert.True(Eventually(() => Volatile.Read(ref workerEnded) == 1));
            Settle();
            Assert.Equal(progressBefore, calls);
            Assert.Empty(Http.jobs);
        }

        [Fact]
        public void TheDeliveringPassCallsProgressWithFinalValuesThenFinish()
        {
            var seen = new List<(string what, int frame, float progress)>();
            int id = Http.AddJob(Gated(), j => seen.Add(("finish", Time.frameCount, j.progress)), j => seen.Add(("progress", Time.frameCount, j.progress)));
            // Frames with the gate still closed produce progress reports ahead of the final pair,
            // which is why at least three entries are expected.
            Settle(3);
            _gate.Set();
            Assert.True(Pump(() => seen.Any(s => s.what == "finish")));
            Assert.True(seen.Count >= 3);
            var last = seen[^1];
            var beforeLast = seen[^2];
            Assert.Equal("finish", last.what);
            Assert.Equal("progress", beforeLast.what);
            // The same frame number on both shows that one pass delivers the last progress and the
            // finish, with progress already at 1.
            Assert.Equal(last.frame, beforeLast.frame);
            Assert.Equal(1f, beforeLast.progress);
            Assert.All(seen.Take(seen.Count - 2), s => Assert.Equal("progress", s.what));
        }

        [Fact]
        public void ARequestMadeInAFinishCallbackRunsItsFirstPassInsideTheCallAndTheOuterPassStaysWhole()
        {
            // Three jobs finish in the same pass; the first one's finish starts a new job. The nested pass must
            // not compact the list under the outer pass: the other two are still delivered in the same frame.
            var finishedAt = new Dictionary<int, int>();
            bool nestedProgressInsideCall = false;
            int ready = 0;
            Action<HttpManager.JobInfo> work = j => { Interlocked.Increment(ref ready); _gate.Wait(3000); j.Success(); };
            Http.AddJob(work, j =>
            {
                finishedAt[j.id] = Time.frameCount;
                bool ran = false;
                Http.AddJob(x => x.Success(), _ => { }, _ => ran = true);
                // Read right after AddJob returns, so it is true only if the new job's progress
                // callback ran inside that call.
                nestedProgressInsideCall = ran;
            }, null);
            Http.AddJob(work, j => finishedAt[j.id] = Time.frameCount, null);
            Http.AddJob(work, j => finishedAt[j.id] = Time.frameCount, null);
            Assert.True(Eventually(() => Volatile.Read(ref ready) == 3));
            _gate.Set();
            // Waits without running frames until the three jobs are finished but undelivered, so
            // that the single frame below has to deliver them together.
            Assert.True(SpinWait.SpinUntil(() => Http.jobs.Values.Take(3).All(j => j.finished), 3000));
            FrameDriver.Run(1);

            Assert.True(nestedProgressInsideCall);
            Assert.Equal(3, finishedAt.Count);
            Assert.Single(finishedAt.Values.Distinct());
            Assert.True(Pump(() => Http.jobs.Count == 0));
            // Ids count from zero, so -1 is no job. Such entries must be gone from the working
            // list once the passes are over.
            Assert.DoesNotContain(-1, Http.workingJobs);
        }

        [Fact]
        public void AThrowingCallbackIsLoggedAndThePassGoesOn()
        {
            AppManager.LogLevel = 0;
            var delivered = new List<int>();
            Http.AddJob(j => j.Success(), j => throw new InvalidOperationException("script broke"), null);
            // This progress callback throws whenever it is called, yet the finish of the same job
            // must still arrive.
            Http.AddJob(j => j.Success(), j => delivered.Add(j.id), j => throw new InvalidOperationException("progress broke"));
            Assert.True(Pump(() => delivered.Count == 1));
            Assert.Empty(Http.jobs);
            var errors = logs.Where(l => l.type == LogType.Error).Select(l => l.text).ToList();
            Assert.Contains(errors, t => t.EndsWith("script broke"));
            Assert.Contains(errors, t => t.EndsWith("progress broke"));
            int i = errors.FindIndex(t => t.EndsWith("script broke"));
            // The message and the stack trace are separate error entries, written one directly
            // after the other.
            Assert.Contains("HttpManagerSchedulerTests", errors[i + 1]); // the stack trace line follows
        }

        [Theory]
        [InlineData(true, 1)]
        [InlineData(false, 0)]
        public void DebugAloneDecidesWhetherJobLinesAreWritten(bool debug, int expected)
        {
            // The level is the same for both rows, so DEBUG is the only thing that changes. The
            // line is written as a plain log entry although its text says HTTP_ERROR.
            AppManager.LogLevel = 0;
            HttpManager.DEBUG = debug;
            HttpManager.Log("HTTP_ERROR:code=-1, error=x");
            Assert.Equal(expected, logs.Count(l => l.text == "HTTP_ERROR:code=-1, error=x" && l.type == LogType.Log));
        }

        [Fact]
        public void DestroyingTheManagerDeliversNothingAndANewOneStartsAtZero()
        {
            int calls = 0, started = 0;
            HttpManager.MAX_WORKING = 7;
            Http.AddJob(Gated(() => Interlocked.Increment(ref started)), _ => calls++, null);
            Http.AddJob(Gated(), _ => calls++, null);
            // Makes sure that a worker is inside its job when the manager is destroyed; it then
            // finishes with no manager left to deliver it.
            Assert.True(Eventually(() => Volatile.Read(ref started) == 1));
            Engine.Object.DestroyImmediate(Http);
            _gate.Set();
            Settle();
            Assert.Equal(0, calls);
            // The limit is static and keeps its value when the manager goes, while the ids start
            // again with the new one. The last line also shows that a job may have neither
            // callback.
            Assert.Equal(7, HttpManager.MAX_WORKING);
            Assert.Equal(0, Http.AddJob(j => j.Success(), null, null));
        }
    }
}
