// The tweening service: path length and points against hand-computed values, constant speed, callbacks,
// pause/restart, kill by id or target, float tweens and safe mode.
using System;
using System.Collections.Generic;
using Engine;
using Xunit;
using Vellumark.Testing;

/// <summary>
/// Checks tweens against values worked out by hand, using frame lengths that give round numbers.
/// Path tests mostly build their tween with MakePath and start it with Restart; float tweens run
/// from the moment they are created.
/// </summary>
public class TweenServiceTests
{
    /// <summary>
    /// Reset drops the tweens a previous test left behind, so counts such as ActiveCount start from
    /// zero.
    /// </summary>
    public TweenServiceTests() { FrameLoop.Reset(); TweenService.Init(true); }

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Pause keeps frames from moving the object until Restart, and ForceInit builds the path at
    /// once so that its length and points can be read before playing. With auto-kill off, the tween
    /// can be restarted after it completes.
    /// </summary>
    static PathTween MakePath(Vector3[] wps, float duration = 2f, int resolution = 10) =>
        (PathTween)TweenService.Path(new GameObject("mover").transform, wps, duration, PathType.CatmullRom, PathMode.Full3D, resolution)
            .SetEase(Ease.Linear).SetAutoKill(false).Pause().ForceInit();

    /// <summary>
    /// Each row holds the waypoints, the samples per segment, the expected length, a fraction of
    /// that length and the point expected there. The last row is a single waypoint: its length is
    /// 0, and its point must still come out as that waypoint.
    /// </summary>
    public static TheoryData<Vector3[], int, float, float, Vector3> Paths => new()
    {
        // Collinear, evenly spaced: the spline stays on the line, so length and points are exact.
        { new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0) }, 10, 20f, 0.25f, new Vector3(5, 0, 0) },
        { new[] { new Vector3(0, 0, 0), new Vector3(3, 4, 0) }, 10, 5f, 0.5f, new Vector3(1.5f, 2, 0) },
        // A right-angle corner at resolution 2: samples (0,0) (5,-0.625) (10,0) (10.625,5) (10,10), each
        // piece sqrt(25.390625) long; a quarter of the length is exactly the first mid-sample.
        { new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0) }, 2, 4 * MathF.Sqrt(25.390625f), 0.25f, new Vector3(5, -0.625f, 0) },
        { new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0) }, 2, 4 * MathF.Sqrt(25.390625f), 0.75f, new Vector3(10.625f, 5, 0) },
        { new[] { new Vector3(1, 2, 3) }, 10, 0f, 0.5f, new Vector3(1, 2, 3) },
    };

    [Theory, MemberData(nameof(Paths))]
    public void Path_length_and_point_are_readable_before_the_tween_plays(Vector3[] wps, int resolution, float length, float fraction, Vector3 point)
    {
        var t = MakePath(wps, resolution: resolution);
        Assert.Equal(length, t.PathLength(), 4);
        Near(point, t.PathGetPoint(fraction));
        // Fractions outside 0 to 1 are clamped to the ends of the path.
        Near(wps[0], t.PathGetPoint(-1));
        Near(wps[^1], t.PathGetPoint(2));
    }

    [Fact]
    public void A_linear_path_moves_at_constant_speed_and_reports_waypoints_and_completion()
    {
        // The segments are 10 and 20 long, so constant speed differs from equal time per segment:
        // 30 units in 2 s is 15 units per second.
        var t = MakePath(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(30, 0, 0) });
        var reached = new List<int>();
        int completed = 0;
        t.OnWaypointChange(reached.Add);
        t.OnComplete(() => completed++);
        var tr = (Transform)t.target;
        FrameDriver.Run(3, 0.25f);
        Assert.Equal(Vector3.zero, tr.localPosition);     // paused
        t.Restart();
        // Restart reports waypoint 0 itself, before any frame has run.
        Assert.Equal(new[] { 0 }, reached);
        FrameDriver.Run(1, 0.5f);
        // After 0.5 s, x is 7.5, short of the waypoint at 10; after 1 s it is 15, past it, so
        // waypoint 1 is reported.
        Near(new Vector3(7.5f, 0, 0), tr.localPosition);
        FrameDriver.Run(1, 0.5f);
        Near(new Vector3(15, 0, 0), tr.localPosition);
        Assert.Equal(new[] { 0, 1 }, reached);
        FrameDriver.Run(2, 0.5f);
        Near(new Vector3(30, 0, 0), tr.localPosition);
        Assert.Equal(new[] { 0, 1, 2 }, reached);
        Assert.Equal(1, completed);
        Assert.True(t.IsActive() && t.IsComplete());       // auto-kill off: it survives its completion
        t.Restart();
        // Restart also puts the object back at the start at once, without waiting for a frame.
        Near(Vector3.zero, tr.localPosition);
        FrameDriver.Run(4, 0.5f);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Pause_holds_the_tween_where_it_is()
    {
        var t = MakePath(new[] { new Vector3(0, 0, 0), new Vector3(20, 0, 0) });
        t.Restart();
        // 20 units in 2 s puts the object at x = 5, in mid-path, so both standing still and moving
        // on can be told apart.
        FrameDriver.Run(1, 0.5f);
        var at = ((Transform)t.target).localPosition;
        t.Pause();
        FrameDriver.Run(5, 0.5f);
        Assert.Equal(at, ((Transform)t.target).localPosition);
        t.Play();
        FrameDriver.Run(1, 0.5f);
        Assert.NotEqual(at, ((Transform)t.target).localPosition);
    }

    [Fact]
    public void Kill_by_id_or_by_scene_object_stops_without_completing()
    {
        var owner = new GameObject("owner");
        int completions = 0;
        float a = 0, b = 0;
        TweenService.To(() => a, v => a = v, 1, 1).SetId("group").OnComplete(() => completions++);
        TweenService.To(() => b, v => b = v, 1, 1).SetId(owner).OnComplete(() => completions++);
        // This tween has no id; Kill(owner) has to find it through its target, the transform of
        // that object.
        var path = TweenService.Path(owner.transform, new[] { Vector3.zero, Vector3.one }, 1).OnComplete(() => completions++);
        var other = TweenService.To(() => 0, _ => { }, 1, 1);
        Assert.Equal(1, TweenService.Kill("group"));
        Assert.Equal(2, TweenService.Kill(owner));          // by id, and by target (the object's transform)
        Assert.False(path.IsActive());
        // 2.5 s is longer than any of these one-second tweens, so one that survived its kill would
        // have completed by now.
        FrameDriver.Run(10, 0.25f);
        Assert.Equal(0, completions);
        // The kill came before the first frame, so the setter never ran.
        Assert.Equal(0f, a);
        Assert.False(other.IsActive());                     // the untouched one completed and was dropped
    }

    [Fact]
    public void A_float_tween_reads_its_start_and_ends_exactly_at_its_end_value()
    {
        float v = 2;
        bool done = false;
        var t = TweenService.To(() => v, x => v = x, 10, 1).SetEase(Ease.Linear).OnComplete(() => done = true);
        FrameDriver.Run(2, 0.25f);
        // The start value comes from the getter: halfway from 2 to 10 is 6. Starting from 0 would
        // give 5.
        Assert.Equal(6f, v, 4);
        // The total is now 1.25 s, past the end; the value must stop at 10 exactly, so the check
        // has no tolerance.
        FrameDriver.Run(3, 0.25f);
        Assert.Equal(10f, v);
        Assert.True(done);
        Assert.False(t.IsActive());                         // auto-kill by default
    }

    [Fact]
    public void Default_ease_is_out_quad_on_scaled_time()
    {
        float v = 0;
        TweenService.To(() => v, x => v = x, 1, 1);
        Time.timeScale = 0.5f;
        FrameDriver.Run(1, 1f);                               // half a second of scaled time
        // Out-quad at half time is 1 - (1 - 0.5)^2 = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, v, 4);
    }

    [Fact]
    public void Safe_mode_drops_tweens_of_destroyed_targets_and_logs_throwing_setters()
    {
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Exception) errors.Add(text); }
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting messages from later tests.
        Application.logMessageReceived += OnLog;
        try
        {
            var go = new GameObject("gone");
            var path = TweenService.Path(go.transform, new[] { Vector3.zero, Vector3.one }, 1);
            // Destroying the object at once leaves the tween with a dead target before its first
            // step.
            Engine.Object.DestroyImmediate(go);
            // This tween is added before the working one below, whose progress then shows that an
            // exception in one setter does not end the step for the others.
            TweenService.To(() => 0, _ => throw new InvalidOperationException("setter broke"), 1, 1);
            float ok = 0;
            TweenService.To(() => ok, x => ok = x, 1, 1);
            FrameDriver.Run(1, 0.5f);
            Assert.False(path.IsActive());
            Assert.True(ok > 0);
            Assert.Contains(errors, e => e.Contains("setter broke"));
        }
        finally { Application.logMessageReceived -= OnLog; }
    }

    [Fact]
    public void FrameLoop_reset_forgets_every_tween()
    {
        TweenService.To(() => 0, _ => { }, 1, 1);
        Assert.Equal(1, TweenService.ActiveCount);
        FrameLoop.Reset();
        Assert.Equal(0, TweenService.ActiveCount);
    }
}

/// <summary>
/// Measures the steady cost of TweenService.Step with 1001 live tweens: 500 floats, 500 paths and
/// one path with a waypoint callback.
/// </summary>
public class TweenStepAllocationTests
{
    public TweenStepAllocationTests() { FrameLoop.Reset(); TweenService.Init(true); }

    [Fact]
    public void A_step_over_a_thousand_tweens_allocates_nothing()
    {
        float sink = 0;
        // A duration of 1000 s keeps tweens from completing during a few steps of 0.01 s, as a
        // completed float tween would be dropped and no longer measured.
        for (int i = 0; i < 500; i++) TweenService.To(() => sink, v => sink = v, 1, 1000);
        var wps = new[] { Vector3.zero, new Vector3(10, 0, 0), new Vector3(10, 10, 0) };
        var reached = 0;
        for (int i = 0; i < 500; i++)
            TweenService.Path(new GameObject("m").transform, wps, 1000).SetEase(Ease.Linear).SetAutoKill(false);
        ((PathTween)TweenService.Path(new GameObject("w").transform, wps, 1000)).OnWaypointChange(_ => reached++);
        TweenService.Step(0.01f, 0.01f);                  // warm up: tweens start, tables are built
        // The delegate is created before the measuring starts, so it does not count towards the
        // result.
        Assert.Equal(0, AllocationProbe.Least(() => TweenService.Step(0.01f, 0.01f)));
        // All 1001 tweens are still active, so the measured steps really covered them.
        Assert.Equal(1001, TweenService.ActiveCount);
    }
}
