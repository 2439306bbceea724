// Worker jobs: at most five at once, results delivered once each on the main thread, errors logged with a
// null result, and nothing delivered after the manager is destroyed.
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using Engine;
using Vellumark;
using Xunit;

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
        bool offMain = false;
        for (int i = 0; i < 1000; i++)
        {
            int n = i;
            _tm.CreateThread(r =>
            {
                int now = Interlocked.Increment(ref running);
                int seen;
                while ((seen = Volatile.Read(ref maxRunning)) < now && Interlocked.CompareExchange(ref maxRunning, now, seen) != seen) { }
                Thread.Sleep(1);
                r.result = n;
                Interlocked.Decrement(ref running);
            }, o =>
            {
                if (Environment.CurrentManagedThreadId != _mainThread) offMain = true;
                delivered[(int)o] = delivered.GetValueOrDefault((int)o) + 1;
            });
        }
        Assert.True(_tm.runningWorkJobs.Count <= 5);
        Assert.True(FrameDriver.RunUntil(() => delivered.Count == 1000, maxFrames: 100000));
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
        Assert.Equal(5, _tm.runningWorkJobs.Count);
        Assert.Single(_tm.waittingWorkJobs);
        gate.Set();
        Assert.True(FrameDriver.RunUntil(() => _tm.waittingWorkJobs.Count == 0, 5000));
        Assert.True(FrameDriver.RunUntil(() => _tm.runningWorkJobs.Count == 0, 5000));
    }

    [Fact]
    public void A_throwing_body_is_logged_and_its_callback_gets_null()
    {
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Error) errors.Add(text); }
        Application.logMessageReceived += OnLog;
        try
        {
            object got = "unset";
            bool called = false;
            _tm.CreateThread(r => { r.result = "partial"; throw new InvalidOperationException("disk gone"); }, o => { got = o; called = true; });
            _tm.CreateThread(_ => { });                                  // no callback: still delivered
            Assert.True(FrameDriver.RunUntil(() => called && _tm.runningWorkJobs.Count == 0, 5000));
            Assert.Null(got);
            Assert.Contains(errors, e => e.EndsWith("disk gone"));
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
        for (int i = 0; i < 8; i++) _tm.CreateThread(_ => gate.Wait(), _ => callbacks++);
        var ids = new List<int>(_tm.runningWorkJobs.Keys);
        Engine.Object.DestroyImmediate(_tm);
        gate.Set();
        var again = ThreadManager.Instance;            // a new manager on the same root
        int fresh = 0;
        again.CreateThread(_ => { }, _ => fresh++);
        Assert.True(FrameDriver.RunUntil(() => fresh == 1, 5000));
        FrameDriver.Run(5);
        Assert.Equal(0, callbacks);
        Assert.Equal(5, ids.Count);
    }
}
