// Worker jobs: at most five at once, results delivered once each on the main thread, errors logged with
// whatever the body had stored handed on, and nothing delivered after the manager is destroyed.
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Engine;
using Vellumark;
using Xunit;

/// <summary>
/// Starts jobs on a ThreadManager and steps frames until their results have been delivered. Bodies
/// run on worker threads, while callbacks run inside the frames that FrameDriver steps on the
/// test's own thread. Counters touched only by callbacks therefore need no locking, but those
/// shared by bodies use Interlocked. Tests that look at the running and waiting collections hold
/// the bodies on a gate, so that the counts cannot change before they are read. The constructor
/// resets the frame loop and makes the tagged root that ThreadManager.Instance needs.
/// </summary>
public class ThreadManagerTests
{
    readonly ThreadManager _tm;
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    public ThreadManagerTests()
    {
        FrameLoop.Reset();
        new GameObject("root") { tag = "AppManager" };
        _tm = ThreadManager.Instance;
    }

    [Fact]
    public void A_thousand_jobs_each_deliver_once_on_the_main_thread_with_at_most_five_running()
    {
        int running = 0, maxRunning = 0;
        var delivered = new Dictionary<int, int>();
        var ids = new HashSet<int>();
        bool offMain = false;
        for (int i = 0; i < 1000; i++)
        {
            // The lambda captures variables, not values, and all passes of the loop share i.
            // Without this copy a late body would store a later number.
            int n = i;
            ids.Add(_tm.CreateThread(r =>
            {
                int now = Interlocked.Increment(ref running);
                int seen;
                // Raises maxRunning to now without a lock. With seen 3 and now 5 the swap succeeds
                // if the field is still 3; if another worker wrote 4 meanwhile, the swap returns 4
                // and the loop tries again. It stops once the stored maximum is at least now.
                while ((seen = Volatile.Read(ref maxRunning)) < now && Interlocked.CompareExchange(ref maxRunning, now, seen) != seen) { }
                // Keeps each body alive for a moment, so that jobs overlap and the maximum means
                // something.
                Thread.Sleep(1);
                r.result = n;
                Interlocked.Decrement(ref running);
            }, o =>
            {
                if (Environment.CurrentManagedThreadId != _mainThread) offMain = true;
                delivered[(int)o] = delivered.GetValueOrDefault((int)o) + 1;
            }));
        }
        Assert.Equal(1000, ids.Count);                  // each job has its own thread, and so its own id
        Assert.True(_tm.runningWorkJobs.Count <= 5);
        Assert.True(FrameDriver.RunUntil(() => delivered.Count == 1000, maxFrames: 100000));
        // Extra frames give a second delivery of the same result time to show up as a count of 2.
        FrameDriver.Run(3);
        Assert.All(delivered.Values, c => Assert.Equal(1, c));
        Assert.InRange(maxRunning, 1, 5);
        Assert.False(offMain);
    }

    [Fact]
    public void Six_jobs_start_five_and_the_sixth_waits_for_a_delivery()
    {
        var gate = new ManualResetEventSlim(false);
        for (int i = 0; i < 6; i++) _tm.CreateThread(_ => gate.Wait());
        // No frame has run yet, so the first five jobs were started by the CreateThread calls
        // themselves.
        Assert.Equal(5, _tm.runningWorkJobs.Count);
        Assert.Single(_tm.waittingWorkJobs);
        gate.Set();
        Assert.True(FrameDriver.RunUntil(() => _tm.waittingWorkJobs.Count == 0, 5000));
        Assert.True(FrameDriver.RunUntil(() => _tm.runningWorkJobs.Count == 0, 5000));
    }

    [Fact]
    public void A_throwing_body_is_logged_and_its_callback_gets_what_it_had_stored()
    {
        var errors = new List<string>();
        // A named local function, so that the finally block can remove the same handler from the
        // static event.
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Error) errors.Add(text); }
        Application.logMessageReceived += OnLog;
        try
        {
            var got = new List<object>();
            _tm.CreateThread(r => { r.result = "partial"; throw new InvalidOperationException("disk gone"); }, o => got.Add(o));
            // This body stores nothing before it throws, so the callback receives null. It is
            // turned into text so that it can be sorted below.
            _tm.CreateThread(_ => throw new InvalidOperationException("before anything"), o => got.Add(o ?? "null"));
            _tm.CreateThread(_ => { });                                  // no callback: still delivered
            // The third job has no callback to count, so its delivery shows only in the running
            // collection becoming empty.
            Assert.True(FrameDriver.RunUntil(() => got.Count == 2 && _tm.runningWorkJobs.Count == 0, 5000));
            // Jobs may finish in either order, so the results are sorted before comparing.
            Assert.Equal(new object[] { "null", "partial" }, got.OrderBy(o => (string)o));
            Assert.Contains(errors, e => e.EndsWith("disk gone"));
            Assert.Contains(errors, e => e.EndsWith("before anything"));
        }
        finally { Application.logMessageReceived -= OnLog; }
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_other_deliveries()
    {
        int ok = 0;
        _tm.CreateThread(_ => { }, _ => throw new Exception("callback failed"));
        _tm.CreateThread(_ => { }, _ => ok++);
        Assert.True(FrameDriver.RunUntil(() => _tm.runningWorkJobs.Count == 0, 5000));
        Assert.Equal(1, ok);
    }

    [Fact]
    public void Destroying_the_manager_drops_waiting_and_running_jobs_without_callbacks()
    {
        var gate = new ManualResetEventSlim(false);
        int callbacks = 0;
        // With a limit of five, eight gated jobs mean five running and three waiting when the
        // manager is destroyed.
        for (int i = 0; i < 8; i++) _tm.CreateThread(_ => gate.Wait(), _ => callbacks++);
        var ids = new List<int>(_tm.runningWorkJobs.Keys);
        Engine.Object.DestroyImmediate(_tm);
        // Opened only after the destruction, so the five running bodies finish when their manager
        // is already gone.
        gate.Set();
        var again = ThreadManager.Instance;            // a new manager on the same root
        int fresh = 0;
        again.CreateThread(_ => { }, _ => fresh++);
        Assert.True(FrameDriver.RunUntil(() => fresh == 1, 5000));
        // A few more frames give a late callback from the old jobs the chance to be counted.
        FrameDriver.Run(5);
        Assert.Equal(0, callbacks);
        Assert.Equal(5, ids.Count);
    }
}
