// The animator: clips keying transform values and sprite frames, parameters and transitions (any-state ones
// never re-enter the playing state), exit-time cross-fades, Play at a normalized time, clip events and
// override controllers.
using System.Collections.Generic;
using Engine;
using Xunit;

/// <summary>
/// Receives what the clips write and call. The sprite field is a plain object, so strings can serve
/// as frames, and the two methods are private, so clip events must find them by name without
/// needing public access.
/// </summary>
public class FrameHolder : GameBehaviour
{
    public object sprite;
    public readonly List<string> received = new();
    void Footstep(string which) => received.Add("Footstep:" + which);
    void Land() => received.Add("Land");
}

/// <summary>
/// Gives each test a fresh controller with two looping one-second states: Idle holds x at 0 and
/// Walk moves it from 0 to 10, so x divided by 10 is Walk's position within its loop. A test first
/// adds its own curves, events or transitions, then assigns the controller and steps time by hand,
/// except for the last test, which leaves the stepping to the frame loop.
/// </summary>
public class AnimatorTests
{
    readonly GameObject _go;
    readonly Animator _anim;
    readonly AnimatorController _ctrl = new("mascot");
    readonly AnimatorControllerLayer _base;
    readonly AnimationClip _idle, _walk;

    public AnimatorTests()
    {
        // The reset must come before the objects are created, because the scene graph is static
        // and would still hold those of the previous test.
        FrameLoop.Reset();
        _go = new GameObject("mascot");
        _go.AddComponent<FrameHolder>();
        _anim = _go.AddComponent<Animator>();
        _idle = MoveClip("idle", 0, 0, loop: true);
        _walk = MoveClip("walk", 0, 10, loop: true);
        _base = _ctrl.AddLayer("Base Layer");
        // The order matters: the tests use states[0] as Idle and states[1] as Walk, and expect
        // playback to begin in Idle when nothing is played explicitly.
        _base.AddState("Idle", _idle);
        _base.AddState("Walk", _walk);
        _ctrl.AddParameter("moving", AnimatorControllerParameterType.Bool);
        _ctrl.AddParameter("hurt", AnimatorControllerParameterType.Bool);
        _ctrl.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        _ctrl.AddParameter("speed", AnimatorControllerParameterType.Float);
        _ctrl.AddParameter("mood", AnimatorControllerParameterType.Int);
    }

    static AnimationClip MoveClip(string name, float x0, float x1, bool loop = false)
    {
        var c = new AnimationClip(name) { isLooping = loop };
        // The keys at 0 and 1 make the clip one second long, and equal x0 and x1 hold the object
        // still. The empty path addresses the animator's own object.
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, x0, 1, x1));
        return c;
    }

    float X => _go.transform.localPosition.x;
    /// <summary>
    /// Reads the current state only, so during a cross-fade it still names the state being left; a
    /// state other than these two gives "?".
    /// </summary>
    string Current => _anim.GetCurrentAnimatorStateInfo(0).IsName("Walk") ? "Walk" : _anim.GetCurrentAnimatorStateInfo(0).IsName("Idle") ? "Idle" : "?";

    [Fact]
    public void Clips_key_transform_values_and_sprite_frames()
    {
        _walk.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        _walk.SetObjectCurve("", typeof(FrameHolder), "sprite", new[]
        {
            new ObjectReferenceKeyframe(0, "frame0"), new ObjectReferenceKeyframe(0.5f, "frame1"),
        });
        _anim.runtimeAnimatorController = _ctrl;
        _anim.Play("Walk");
        // A quarter of the way, x is 0.25 * 10 = 2.5 and the scale is 1 + 0.25 * 2 = 1.5. Sprite
        // keys are not blended: frame0 holds until the key at 0.5.
        _anim.Update(0.25f);
        Assert.Equal(2.5f, X, 4);
        Assert.Equal(1.5f, _go.transform.localScale.y, 4);
        Assert.Equal("frame0", _go.GetComponent<FrameHolder>().sprite);
        _anim.Update(0.5f);
        Assert.Equal("frame1", _go.GetComponent<FrameHolder>().sprite);
    }

    [Fact]
    public void States_are_found_by_full_or_short_name_and_play_at_a_normalized_time()
    {
        _anim.runtimeAnimatorController = _ctrl;
        _anim.Play("Base Layer.Walk", 0, 0.5f);
        // A zero step applies the pose without moving time, so x is exactly 0.5 * 10 = 5.
        _anim.Update(0);
        Assert.Equal(5f, X, 4);
        var info = _anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Base Layer.Walk") && info.IsName("Walk"));
        Assert.Equal(Animator.StringToHash("Base Layer.Walk"), info.fullPathHash);
        Assert.Equal(0.5f, info.normalizedTime, 4);
        _anim.Play("Walk");                           // already playing: keeps its time
        // Time goes from 0.5 to 0.6, hence x = 6; had Play restarted the state, x would be 1.
        _anim.Update(0.1f);
        Assert.Equal(6f, X, 3);
        _anim.Play("Nope");                           // unknown: a warning, nothing changes
        Assert.Equal("Walk", Current);
    }

    public static TheoryData<string, AnimatorConditionMode, float> Conditions => new()
    {
        { "moving", AnimatorConditionMode.If, 0 },
        { "speed", AnimatorConditionMode.Greater, 0.5f },
        { "mood", AnimatorConditionMode.Equals, 2 },
        { "jump", AnimatorConditionMode.If, 0 },
    };

    [Theory, MemberData(nameof(Conditions))]
    public void Parameter_conditions_take_transitions(string param, AnimatorConditionMode mode, float threshold)
    {
        var t = _base.states[0].AddTransition(_base.states[1]);
        // With no fade, the switch is complete within the update that takes it, so Current can be
        // checked straight after.
        t.duration = 0;
        t.AddCondition(mode, threshold, param);
        _anim.runtimeAnimatorController = _ctrl;
        // All parameters still have their defaults (false or 0), so no condition holds and Idle
        // must stay.
        _anim.Update(0.1f);
        Assert.Equal("Idle", Current);
        // Each parameter type has its own setter. The values just meet the table's conditions:
        // 0.75 is greater than 0.5, and 2 equals 2.
        switch (param)
        {
            case "moving": _anim.SetBool(param, true); break;
            case "speed": _anim.SetFloat(param, 0.75f); break;
            case "mood": _anim.SetInteger(param, 2); break;
            case "jump": _anim.SetTrigger(param); break;
        }
        _anim.Update(0.1f);
        Assert.Equal("Walk", Current);
        if (param == "jump") Assert.False(_anim.GetBool("jump"));   // the trigger was used up
    }

    [Fact]
    public void Any_state_transitions_never_re_enter_the_playing_state()
    {
        var any = _base.AddAnyStateTransition(_base.states[1]);
        any.duration = 0;
        any.AddCondition(AnimatorConditionMode.If, 0, "hurt");
        _anim.runtimeAnimatorController = _ctrl;
        _anim.SetBool("hurt", true);
        _anim.Update(0.1f);
        Assert.Equal("Walk", Current);
        for (int i = 0; i < 5; i++) _anim.Update(0.1f);  // the condition still holds
        // Five steps of 0.1 make 0.5, so the update that entered Walk added no time to it.
        // Re-entering on each update would keep the time near 0.
        Assert.Equal(0.5f, _anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(5f, X, 3);
    }

    [Fact]
    public void Exit_time_transitions_cross_fade_over_their_duration()
    {
        // Settle holds x at 100, far outside Walk's 0 to 10, so x shows how far the fade has come.
        var fadeOut = MoveClip("settle", 100, 100);
        var settle = _base.AddState("Settle", fadeOut);
        var t = _base.states[1].AddTransition(settle, hasExitTime: true);
        t.exitTime = 0.5f; t.duration = 0.4f;
        _anim.runtimeAnimatorController = _ctrl;
        _anim.Play("Walk");
        // Walk lasts one second, so its exit time falls at 0.5 s; 0.4 s is still before it.
        _anim.Update(0.4f);
        Assert.False(_anim.IsInTransition(0));
        _anim.Update(0.2f);                               // passes the exit time at 0.5
        Assert.True(_anim.IsInTransition(0));
        _anim.Update(0.2f);                               // halfway through the fade
        Assert.True(_anim.GetNextAnimatorStateInfo(0).IsName("Settle"));
        // Walk alone would be at 8 here. A fade counted from the 0.6 s update has weight 0.5 and
        // gives 54; one counted from the exit time itself has weight 0.75 and gives 77. The range
        // accepts both.
        Assert.InRange(X, 50f, 100f);
        _anim.Update(0.2f);
        Assert.False(_anim.IsInTransition(0));
        Assert.True(_anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Settle"));
        Assert.Equal(100f, X, 3);
    }

    [Fact]
    public void Clip_events_reach_the_named_method_on_every_pass()
    {
        // Footstep is added before Land although it comes later in the clip; the expected order
        // follows event time, not the order of adding.
        _walk.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Footstep", stringParameter = "left" });
        _walk.AddEvent(new AnimationEvent { time = 0f, functionName = "Land" });
        _anim.runtimeAnimatorController = _ctrl;
        _anim.Play("Walk");
        var holder = _go.GetComponent<FrameHolder>();
        // The first step starts at 0 and includes that moment, so the event at time 0 fires as
        // well.
        _anim.Update(0.6f);
        Assert.Equal(new[] { "Land", "Footstep:left" }, holder.received);
        // This step crosses 1.0, where the loop starts again and Land fires, and then 1.5, where
        // Footstep fires.
        _anim.Update(1.0f);                                // second pass: 0.6 → 1.6
        Assert.Equal(new[] { "Land", "Footstep:left", "Land", "Footstep:left" }, holder.received);
    }

    [Fact]
    public void Override_controllers_swap_clips_by_name_and_keep_the_state_machine()
    {
        var oc = new AnimatorOverrideController(_ctrl);
        var run = MoveClip("run", 0, 40, loop: true);
        // The key is the name of the original clip, "walk", not that of the state, "Walk".
        oc["walk"] = run;
        oc["no such clip"] = run;                          // no pair holds it: nothing changes
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip>>();
        oc.GetOverrides(pairs);
        Assert.Equal(2, oc.overridesCount);
        // There is one pair for each original clip; a clip without an override is paired with
        // null.
        Assert.Equal(new[] { (_idle, (AnimationClip)null), (_walk, run) }, pairs.ConvertAll(p => (p.Key, p.Value)));
        _anim.runtimeAnimatorController = oc;
        _anim.Play("Walk");
        // The Walk state now plays run: 0.25 * 40 = 10.
        _anim.Update(0.25f);
        Assert.Equal(10f, X, 3);
        Assert.Contains(run, oc.animationClips);
        // A null value removes the override, so walk plays again.
        pairs[1] = new KeyValuePair<AnimationClip, AnimationClip>(_walk, null);
        oc.ApplyOverrides(pairs);
        // The state kept its time through the swap: 0.25 + 0.25 = 0.5, and 0.5 * 10 = 5. A restart
        // would give 2.5.
        _anim.Update(0.25f);
        Assert.Equal(5f, X, 3);
    }

    [Fact]
    public void The_animator_advances_with_the_frame_loop()
    {
        _anim.runtimeAnimatorController = _ctrl;
        _anim.Play("Walk");
        // Two frames of 0.25 s reach the middle of Walk with no direct call to Update.
        FrameDriver.Run(2, 0.25f);
        Assert.Equal(5f, X, 3);
    }
}
