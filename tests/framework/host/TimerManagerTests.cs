// Timers on scaled, unscaled and real time; tick catch-up, the end test, pooling and stale handles.
using System;
using System.Collections.Generic;
using Engine;
using Vellumark;
using Xunit;
using Vellumark.Testing;

/// <summary>
/// Steps simulated frames with chosen deltas and checks which callbacks TimerManager made and what
/// its runningTimers and pool hold afterwards. Adding a timer can already run its start, tick or
/// stop callback, so several tests assert before stepping a frame. AddTimer and its relatives
/// return a handle whose id finds the timer's record, and ended records go to the pool for reuse.
/// Each test starts from a reset frame loop and a new tagged root, so ids and lists begin empty.
/// </summary>
public class TimerManagerTests
{
    readonly TimerManager _tm;

    public TimerManagerTests()
    {
        FrameLoop.Reset();
        new GameObject("root") { tag = "AppManager" };
        _tm = TimerManager.Instance;
    }

    [Fact]
    public void One_update_of_035s_on_a_01s_tick_gives_three_ticks()
    {
        int ticks = 0;
        _tm.TickTimer(0.1f, () => ticks++);
        FrameDriver.Run(1, 0.35f);
        Assert.Equal(3, ticks);
        // Three ticks use up 0.3 of the 0.35 seconds, and the remaining 0.05 is carried over to
        // the next update. The range allows for float rounding.
        Assert.InRange(_tm.runningTimers[0].tickDeltaTime, 0.049f, 0.051f);
    }

    [Fact]
    public void A_timer_ends_only_when_the_clock_exceeds_its_duration()
    {
        var log = new List<string>();
        // The clock reads 0.25, 0.5 and 0.75 over three frames, with a tick in each. Stop comes
        // only at 0.75, after that frame's tick. These values are exact in binary, so the equality
        // at 0.5 is a true one.
        _tm.AddTimer(0.5f, () => log.Add("start"), () => log.Add("stop"), 0.25f, () => log.Add("tick"));
        FrameDriver.Run(2, 0.25f);          // clock - start == 0.5: equality keeps it running
        Assert.DoesNotContain("stop", log);
        FrameDriver.Run(1, 0.25f);
        Assert.Equal(new[] { "start", "tick", "tick", "tick", "stop" }, log);
        FrameDriver.Run(1, 0.25f);
        Assert.Empty(_tm.runningTimers);
    }

    [Theory]
    [InlineData("scaled", 0)]
    [InlineData("unscaled", 1)]
    [InlineData("real", 1)]
    public void Clocks_follow_the_timer_kind_while_time_is_frozen(string kind, int expectedStops)
    {
        int stops = 0;
        Time.timeScale = 0;
        switch (kind)
        {
            case "scaled": _tm.Delay(0.5f, () => stops++); break;
            case "unscaled": _tm.AddTimer(0.5f, null, () => stops++, unscaled: true); break;
            case "real": _tm.RealDelay(0.5f, () => stops++); break;
        }
        // Ten frames of 0.1 make one second, well past the 0.5 delay on the clocks that still
        // move. The scaled clock stays where it was.
        FrameDriver.Run(10, 0.1f);
        Assert.Equal(expectedStops, stops);
    }

    [Fact]
    public void A_real_timer_reads_real_time_not_game_time()
    {
        int realStops = 0, unscaledStops = 0;
        _tm.RealDelay(0.9f, () => realStops++);
        _tm.AddTimer(0.9f, null, () => unscaledStops++, unscaled: true);
        // The frame delta is 0.1 and real time moves by 1.0. The 0.9 delay lies between them, so
        // only the timer on real time is due.
        FrameLoop.Step(0.1f, 1.0); // real time runs ahead of the frame delta
        Assert.Equal(1, realStops);
        Assert.Equal(0, unscaledStops);
    }

    [Fact]
    public void Negative_duration_starts_and_stops_inside_the_add_call()
    {
        var log = new List<string>();
        var h = _tm.AddTimer(-1, () => log.Add("start"), () => log.Add("stop"));
        Assert.Equal(new[] { "start", "stop" }, log);
        // The stopped record is still listed, marked isStop, because no pass has run since the add
        // call.
        Assert.True(_tm.runningTimers[0].isStop);
        Assert.Equal(0, h.id);
    }

    [Fact]
    public void Delay_zero_never_fires()
    {
        bool fired = false;
        _tm.Delay(0, () => fired = true);
        // Ten seconds pass and the timer is still in the list. A zero duration therefore means no
        // end, unlike the negative one, which ends at once.
        FrameDriver.Run(100, 0.1f);
        Assert.False(fired);
        Assert.Single(_tm.runningTimers);
    }

    [Fact]
    public void A_tick_at_or_below_the_frame_delta_ticks_inside_the_add_call()
    {
        // Sets the frame delta to 0.2 before the timer exists. The add call compares the tick time
        // with that delta, and equality is enough to tick.
        FrameDriver.Run(1, 0.2f);
        int ticks = 0;
        _tm.TickTimer(0.2f, () => ticks++);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Stop_with_on_stop_calls_it_once()
    {
        int stops = 0;
        var h = _tm.AddTimer(10, null, () => stops++);
        h.Stop(true);
        // The second call finds the timer already stopped and does not call onStop again.
        h.Stop(true);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_stale_handle_never_stops_the_timer_that_reuses_its_record()
    {
        var stale = _tm.Delay(0.05f, null);
        FrameDriver.Run(2, 0.1f);            // ended, then collected into the pool
        Assert.Single(_tm.pool);
        int stops = 0;
        var fresh = _tm.Delay(1f, () => stops++);
        Assert.Empty(_tm.pool);              // the record was reused...
        Assert.NotEqual(stale.id, fresh.id); // ...under a fresh id
        // The handle still carries the old id, which the reused record no longer has, so this must
        // not reach the fresh timer or its callback.
        stale.Stop(true);
        Assert.Equal(0, stops);
        Assert.False(_tm.FindTimer(fresh.id).isStop);
    }

    [Fact]
    public void Groups_remove_together_and_empty_names_do_nothing()
    {
        int stops = 0;
        _tm.AddTimer(10, null, () => stops++).SetGroupID("g");
        _tm.AddTimer(10, null, () => stops++).SetGroupID("g");
        _tm.AddTimer(10, null, () => stops++).SetGroupID("other");
        _tm.RemoveTimer(null, true);
        _tm.RemoveTimer("", true);
        Assert.Equal(0, stops);
        _tm.RemoveTimer("g", true);
        // Both callbacks of group "g" ran inside RemoveTimer, before the next frame. The third
        // timer is untouched.
        Assert.Equal(2, stops);
        FrameDriver.Run(1, 0.1f);
        Assert.Single(_tm.runningTimers);
    }

    [Fact]
    public void Eleven_timers_ending_in_one_pass_leave_ten_in_the_pool()
    {
        // All eleven are overdue in a single 0.1 pass. The pool keeps ten records, and the
        // eleventh is let go.
        for (int i = 0; i < 11; i++) _tm.Delay(0.05f, null);
        FrameDriver.Run(1, 0.1f);
        Assert.Empty(_tm.runningTimers);
        Assert.Equal(10, _tm.pool.Count);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_pass_goes_on()
    {
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Error) errors.Add(text); }
        Application.logMessageReceived += OnLog;
        try
        {
            int later = 0;
            _tm.TickTimer(0.1f, () => throw new InvalidOperationException("boom"));
            _tm.TickTimer(0.1f, () => later++);
            FrameDriver.Run(1, 0.1f);
            // If the exception escaped the pass, the second timer could miss its tick and later
            // would stay 0.
            Assert.Equal(1, later);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally { Application.logMessageReceived -= OnLog; }
    }

    [Fact]
    public void A_tick_too_small_to_consume_time_does_not_hang_the_pass()
    {
        int ticks = 0;
        _tm.TickTimer(1e-9f, () => ticks++);
        // 1000 seconds at 1e-9 would be 1e12 ticks. Floats near 1000 lie about 0.00006 apart, so
        // subtracting 1e-9 leaves the value unchanged and the remaining time would never shrink.
        // MaxTicksPerUpdate is what ends the loop.
        FrameDriver.Run(1, 1000f);
        Assert.InRange(ticks, 1, TimerManager.MaxTicksPerUpdate);
    }

    [Fact]
    public void A_timer_added_during_the_pass_gets_two_deltas_in_its_first_frame()
    {
        TimerManager.Timer inner = null;
        // AddTimer returns a handle, so the record is fetched by id while the callback runs. It
        // receives the frame's 0.1 in the add call and again when the running pass reaches it,
        // which makes 0.2.
        _tm.Delay(0.05f, () => { var h = _tm.AddTimer(10, null, null); inner = _tm.FindTimer(h.id); });
        FrameDriver.Run(1, 0.1f);
        Assert.InRange(inner.tickDeltaTime, 0.199f, 0.201f);
    }

    [Fact]
    public void A_new_manager_starts_ids_at_zero()
    {
        _tm.Delay(1, null);
        _tm.Delay(1, null);
        DestroyNow(_tm);
        var again = TimerManager.Instance;
        Assert.NotSame(_tm, again);
        // The old manager had given out 0 and 1, so a 0 here shows that the id counter belongs to
        // the manager and not to the type.
        Assert.Equal(0, again.Delay(1, null).id);
    }

    static void DestroyNow(Engine.Object o) => Engine.Object.DestroyImmediate(o);

    /// <summary>
    /// Each row names the call, the bad value and the start of the expected message. The message
    /// must name the method the caller used and the argument that was wrong, and a key with a dot
    /// puts the bad value in that second time argument.
    /// </summary>
    public static TheoryData<string, float, string> NotFinite => new()
    {
        { "Delay", float.NaN, "TimerManager.Delay: delay is NaN" },
        { "RealDelay", float.PositiveInfinity, "TimerManager.RealDelay: delay is Infinity" },
        { "AddTimer", float.NegativeInfinity, "TimerManager.AddTimer: durationTime is -Infinity" },
        { "AddTimer.tick", float.NaN, "TimerManager.AddTimer: tickTime is NaN" },
        { "AddRealTimer", float.NaN, "TimerManager.AddRealTimer: durationTime is NaN" },
        { "TickTimer", float.PositiveInfinity, "TimerManager.TickTimer: tickTime is Infinity" },
        { "TickTimer.duration", float.NaN, "TimerManager.TickTimer: durationTime is NaN" },
        { "RealTickTimer", float.NaN, "TimerManager.RealTickTimer: tickTime is NaN" },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void A_time_that_is_not_a_finite_number_is_refused_naming_it(string call, float value, string message)
    {
        int calls = 0;
        Action f = () => calls++;
        // The switch only builds the call, and Assert.Throws runs it later. The last arm takes the
        // remaining key, RealTickTimer.
        Action add = call switch
        {
            "Delay" => () => _tm.Delay(value, f),
            "RealDelay" => () => _tm.RealDelay(value, f),
            "AddTimer" => () => _tm.AddTimer(value, f, f),
            "AddTimer.tick" => () => _tm.AddTimer(1, f, f, value, f),
            "AddRealTimer" => () => _tm.AddRealTimer(value, f, f),
            "TickTimer" => () => _tm.TickTimer(value, f),
            "TickTimer.duration" => () => _tm.TickTimer(0.1f, f, value),
            _ => () => _tm.RealTickTimer(value, f),
        };
        var e = Assert.Throws<ArgumentException>(add);
        // Only the beginning is compared, since ArgumentException can append the parameter name to
        // its message.
        Assert.StartsWith(message + ", not a finite number of seconds", e.Message);
        Assert.Empty(_tm.runningTimers);                   // nothing was made, nothing was called
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_script_asking_for_a_delay_of_nought_over_nought_gets_the_error()
    {
        var lua = SingletonMono<LuaManager>.Instance;
        // In Lua 0/0 is NaN rather than an error, so the refusal has to come from Delay. The pcall
        // catches it, and the function returns success flag and message as one string, "false|"
        // followed by the text.
        lua.DoString(@"
            function delayResult()
                local ok, err = pcall(function() return Vellumark.TimerManager.Instance:Delay(0/0, function() end) end)
                return tostring(ok) .. '|' .. tostring(err)
            end", "test");
        string r = (string)lua.CallFunction("delayResult")[0];
        Assert.StartsWith("false|", r);
        Assert.Contains("TimerManager.Delay: delay is NaN, not a finite number of seconds", r);
        Assert.Empty(_tm.runningTimers);
    }
}

public class TimerPassAllocationTests
{
    public TimerPassAllocationTests() { FrameLoop.Reset(); }

    [Fact]
    public void A_pass_over_a_thousand_timers_allocates_nothing()
    {
        new GameObject("root") { tag = "AppManager" };
        var tm = TimerManager.Instance;
        // Gives the frame delta the value 0.01, so the 0.005 tick below is due in each pass that
        // RunPass makes.
        FrameDriver.Run(1, 0.01f);
        int ticks = 0;
        // One delegate, made before the measurement and shared by all the timers, so that creating
        // it is not counted.
        Action onTick = () => ticks++;
        // A duration of a million seconds keeps the timers from ending, so the passes measured
        // only tick and do no pooling.
        for (int i = 0; i < 1000; i++) tm.AddTimer(1e6f, null, null, 0.005f, onTick);
        tm.RunPass();                                     // warm up
        Assert.Equal(0, AllocationProbe.Least(() => tm.RunPass()));
        Assert.True(ticks >= 2000);
    }
}
