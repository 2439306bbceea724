// The behaviour bridge: the order and arguments of what reaches "LuaObjMgr" (recorded at the script-call
// seam of LuaBehaviour), the destroy sequence (tweens killed first, references released even when the
// script fails), canCollision, injection values, animator events and clip overrides.
using System;
using System.Collections.Generic;
using Engine;
using Vellumark;
using Xunit;

/// <summary>
/// Replaces the two static hooks of LuaBehaviour with recorders, so no Lua machine is needed to see
/// what would be sent to scripts. Calls land in _calls as "module.function" with their arguments,
/// and objects whose references are let go land in _released. A test builds an object, moves it
/// through activation, frames, contacts or destruction, and compares the lists. The static
/// constructor keeps the default hooks, which Dispose puts back. Later tests cover injection maps,
/// animator clips and the float tween, where the recorders matter little or not at all.
/// </summary>
public class LuaBehaviourTests : IDisposable
{
    readonly List<(string name, object[] args)> _calls = new();
    readonly List<GameObject> _released = new();
    /// <summary>
    /// Optional reaction of a test to a call, such as looking at state or throwing. It runs after
    /// the call is recorded, so a call that throws is still in _calls.
    /// </summary>
    Func<string, object[], object> _onCall;

    public LuaBehaviourTests()
    {
        // Frame systems and hooks are static, so the loop is cleared before the recorders go in.
        FrameLoop.Reset();
        LuaBehaviour.ScriptCall = (module, func, args) => { _calls.Add((module + "." + func, args)); return _onCall?.Invoke(module + "." + func, args); };
        LuaBehaviour.ReleaseReferences = _released.Add;
    }

    // The seams' defaults, taken before any test replaces them.
    static readonly Func<string, string, object[], object> s_defaultCall;
    static readonly Action<GameObject> s_defaultRelease;

    static LuaBehaviourTests() // an explicit static constructor runs before the first instance is made
    {
        s_defaultCall = LuaBehaviour.ScriptCall;
        s_defaultRelease = LuaBehaviour.ReleaseReferences;
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        LuaBehaviour.ScriptCall = s_defaultCall;
        LuaBehaviour.ReleaseReferences = s_defaultRelease;
    }

    /// <summary>
    /// Leaves the object inactive so that a test can set more fields or add colliders first. Awake
    /// is forwarded when the caller activates it, with the classPath and arg given here.
    /// </summary>
    static T MakeInactive<T>(string name, out GameObject go) where T : LuaBehaviour, new()
    {
        go = new GameObject(name);
        go.SetActive(false);
        var lb = go.AddComponent<T>();
        lb.classPath = "UI.LoginPanel";
        lb.arg = "first";
        return lb;
    }

    IEnumerable<string> Names => _calls.ConvertAll(c => c.name);

    [Fact]
    public void Life_cycle_reaches_LuaObjMgr_in_order_with_its_arguments()
    {
        var lb = MakeInactive<LuaBehaviour>("panel", out var go);
        go.SetActive(true);
        FrameDriver.Run(1);
        go.SetActive(false);
        go.SetActive(true);
        // Destroy takes effect in the frame that follows, where an active object is disabled
        // before it is destroyed. That gives the last two calls; Start is not repeated by the
        // second activation.
        Engine.Object.Destroy(go);
        FrameDriver.Run(1);

        Assert.Equal(new[] { "LuaObjMgr.Awake", "LuaObjMgr.OnEnable", "LuaObjMgr.Start", "LuaObjMgr.OnDisable",
            "LuaObjMgr.OnEnable", "LuaObjMgr.OnDisable", "LuaObjMgr.OnDestroy" }, Names);
        // Awake alone carries the object, the behaviour, the path and the argument. The calls
        // after it identify the object by its instance id only.
        Assert.Equal(new object[] { go, lb, "UI.LoginPanel", "first" }, _calls[0].args);
        int id = go.GetInstanceID();
        for (int i = 1; i < _calls.Count; i++) Assert.Equal(new object[] { id }, _calls[i].args);
        Assert.Equal(new[] { go }, _released);
    }

    [Fact]
    public void Destroy_kills_the_objects_tweens_before_OnDestroy_runs()
    {
        MakeInactive<LuaBehaviour>("brush", out var go);
        go.SetActive(true);
        float v = 0;
        // One tween is tied to the object by id and the other through its transform as target.
        // Both last 10 seconds, so neither can have ended by itself.
        var byId = TweenService.To(() => v, x => v = x, 1, 10).SetId(go);
        var byTarget = TweenService.Path(go.transform, new[] { Vector3.zero, Vector3.one }, 10);
        // Starts as true so that the test also fails if OnDestroy is never reached.
        bool aliveAtOnDestroy = true;
        _onCall = (name, _) => { if (name == "LuaObjMgr.OnDestroy") aliveAtOnDestroy = byId.IsActive() || byTarget.IsActive(); return null; };
        Engine.Object.DestroyImmediate(go);
        Assert.False(aliveAtOnDestroy);
    }

    [Fact]
    public void A_script_error_in_OnDestroy_still_releases_the_references()
    {
        MakeInactive<LuaBehaviour>("panel", out var go);
        go.SetActive(true);
        _onCall = (name, _) => name == "LuaObjMgr.OnDestroy" ? throw new InvalidOperationException("script error") : null;
        Engine.Object.DestroyImmediate(go);       // the engine logs the error; the host goes on
        Assert.Equal(new[] { go }, _released);
    }

    [Fact]
    public void Without_a_script_host_forwards_do_nothing()
    {
        // The constructor has already installed the recorders, so the defaults are put back to
        // test the path used when the game runs.
        LuaBehaviour.ScriptCall = s_defaultCall;
        LuaBehaviour.ReleaseReferences = s_defaultRelease;
        MakeInactive<LuaBehaviour>("panel", out var go);
        go.SetActive(true);
        FrameDriver.Run(1);
        Engine.Object.DestroyImmediate(go);       // no root object: no LuaManager, no ResourceManager
        Assert.Null(GameObject.FindWithTag("AppManager"));

        // With a root object the forwards go through the host's LuaManager and ResourceManager.
        var root = new GameObject("root") { tag = "AppManager" };
        // The test adds neither manager to the root. Finding both there afterwards shows that the
        // default hooks reached them through the tagged object.
        MakeInactive<LuaBehaviour>("panel2", out var go2);
        go2.SetActive(true);
        Engine.Object.DestroyImmediate(go2);
        Assert.NotNull(root.GetComponent<LuaManager>());
        Assert.NotNull(root.GetComponent<ResourceManager>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CanCollision_gates_only_the_contact_events(bool canCollision)
    {
        var lb = MakeInactive<LuaBehaviourCollision>("ball", out var go);
        lb.canCollision = canCollision;
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.SetActive(true);
        var wall = new GameObject("wall");
        var wallCollider = wall.AddComponent<BoxCollider>();
        // Ball and wall both start at the origin, so the first step reports Enter and the second
        // Stay. Moving the wall to x = 9 separates them, and the third step reports Exit.
        ContactEvents.Step();
        ContactEvents.Step();
        wall.transform.localPosition = new Vector3(9, 0, 0);
        ContactEvents.Step();
        // This short frame lets Start run, which the life-cycle list below expects before
        // OnDisable.
        FrameDriver.Run(1, 0.001f);
        Engine.Object.DestroyImmediate(go);

        var contacts = new[] { "LuaObjMgr.OnTriggerEnter", "LuaObjMgr.OnTriggerStay", "LuaObjMgr.OnTriggerExit" };
        var life = new[] { "LuaObjMgr.Awake", "LuaObjMgr.OnEnable", "LuaObjMgr.Start", "LuaObjMgr.OnDisable", "LuaObjMgr.OnDestroy" };
        var names = new List<string>(Names);
        if (canCollision)
        {
            Assert.Equal(contacts, names.FindAll(n => n.Contains("Trigger")));
            var enter = _calls.Find(c => c.name == "LuaObjMgr.OnTriggerEnter");
            Assert.Equal(new object[] { go.GetInstanceID(), wallCollider }, enter.args);
        }
        else Assert.DoesNotContain(names, n => n.Contains("Trigger") || n.Contains("Collision"));
        // With contact names filtered out, the same five life-cycle calls must remain for both
        // values of canCollision.
        Assert.Equal(life, names.FindAll(n => !n.Contains("Trigger")));
    }

    [Theory]
    [InlineData("OnCollisionEnter")] [InlineData("OnCollisionStay")] [InlineData("OnCollisionExit")]
    [InlineData("OnCollisionEnter2D")] [InlineData("OnCollisionStay2D")] [InlineData("OnCollisionExit2D")]
    [InlineData("OnTriggerEnter")] [InlineData("OnTriggerStay")] [InlineData("OnTriggerExit")]
    [InlineData("OnTriggerEnter2D")] [InlineData("OnTriggerStay2D")] [InlineData("OnTriggerExit2D")]
    public void Each_contact_event_is_forwarded_under_its_own_name(string eventName)
    {
        MakeInactive<LuaBehaviourCollision>("ball", out var go);
        go.SetActive(true);
        var other = new GameObject("other");
        // The event name decides the argument: Trigger events carry the other collider, Collision
        // events a collision object, and the 2D suffix picks the 2D type of either.
        object value = eventName.Contains("Trigger")
            ? (eventName.EndsWith("2D") ? other.AddComponent<BoxCollider2D>() : other.AddComponent<BoxCollider>())
            : (eventName.EndsWith("2D") ? new Collision2D() : new Collision());
        // Sends the message straight to the object, so no contact has to be staged for the twelve
        // names. Awake and OnEnable were recorded earlier, which is why the last call is the one
        // examined.
        go.SendMessage(eventName, value);
        var call = _calls[^1];
        Assert.Equal("LuaObjMgr." + eventName, call.name);
        Assert.Equal(new[] { go.GetInstanceID(), value }, call.args);
    }

    [Fact]
    public void Visibility_changes_are_forwarded()
    {
        MakeInactive<LuaBehaviour>("icon", out var go);
        go.transform.localPosition = new Vector3(50, 50, 0);
        go.AddComponent<VisibleBounds>();
        go.SetActive(true);
        FrameDriver.Run(1);
        // Going from x = 50 to x = -50 takes the object off the screen. The frame after each move
        // is where the change of visibility is noticed.
        go.transform.localPosition = new Vector3(-50, 50, 0);
        FrameDriver.Run(1);
        Assert.Equal(new[] { "LuaObjMgr.OnBecameVisible", "LuaObjMgr.OnBecameInvisible" }, new List<string>(Names).FindAll(n => n.Contains("Became")));
    }

    [Fact]
    public void Injection_values_reach_scripts()
    {
        var lb = MakeInactive<LuaBehaviour>("panel", out var go);
        var target = new GameObject("button");
        lb.designValues.Set("count", 5);
        lb.designValues.Set("button", target);
        // A key set to null is still listed by GetInjectionNames, although FindInjection gives
        // null for it just as for a key that was never set.
        lb.designValues.Set("empty", null);
        go.SetActive(true);
        Assert.Equal(5, lb.FindInjection("count"));
        Assert.Same(target, lb.FindInjection("button"));
        Assert.Null(lb.FindInjection("empty"));
        Assert.Null(lb.FindInjection("missing"));
        // Names come back in the order in which they were set.
        Assert.Equal(new[] { "count", "button", "empty" }, lb.GetInjectionNames());

        var bare = new GameObject("bare").AddComponent<InjectionBehaviour>();
        Assert.Null(bare.GetInjectionNames());                 // nil to scripts, not an empty array
        // Values can also be put into the map directly, in their wrappers. FindInjection takes the
        // wrappers off and gives the plain float.
        bare.InjectionDict["n"] = new InjectionBehaviour.ObjectValue(new InjectionBehaviour.ValueType<float>(2.5f));
        Assert.Equal(2.5f, bare.FindInjection("n"));
    }

    [Fact]
    public void Copies_get_their_own_injection_map()
    {
        var lb = MakeInactive<LuaBehaviour>("panel", out var go);
        // The value points at the object being copied. In the copy it must point at the copy, so
        // sharing the map or copying the reference as it stands would fail the check below.
        lb.designValues.Set("self", go);
        go.SetActive(true);
        var copy = Engine.Object.Instantiate(go).GetComponent<LuaBehaviour>();
        Assert.NotSame(lb.InjectionDict, copy.InjectionDict);
        Assert.Same(copy.gameObject, copy.FindInjection("self"));
        Assert.Equal("UI.LoginPanel", copy.classPath);
    }

    [Fact]
    public void Animation_events_reach_the_AnimatorEvent_module()
    {
        var go = new GameObject("mascot");
        go.AddComponent<AnimatorEvent>();
        var clip = new AnimationClip("wave") { length = 1 };
        // The event sits at 0.5 of a one-second clip, so the single update of 0.6 seconds passes
        // it once. The string parameter becomes the second script argument, after the object.
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Fire", stringParameter = "waved" });
        var ctrl = new AnimatorController();
        ctrl.AddLayer("Base Layer").AddState("Wave", clip);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;
        anim.Update(0.6f);
        Assert.Equal("AnimatorEvent.Fire", Assert.Single(_calls).name);
        Assert.Equal(new object[] { go, "waved" }, _calls[0].args);
    }

    [Fact]
    public void Clip_overrides_by_name()
    {
        var idle = new AnimationClip("idle");
        var wave = new AnimationClip("wave");
        var happy = new AnimationClip("happy");
        var list = new AnimationClipOverrides(2)
        {
            new(idle, null),
            new(wave, null),
        };
        // Assignment looks for the pair whose original clip has this name and replaces its
        // override, so the count stays 2.
        list["wave"] = happy;
        list["Wave"] = idle;                                   // case-sensitive: no pair matches, nothing added
        Assert.Same(happy, list["wave"]);
        Assert.Null(list["Wave"]);
        Assert.Equal(2, list.Count);

        var ctrl = new AnimatorController();
        var layer = ctrl.AddLayer("Base Layer");
        layer.AddState("Idle", idle);
        layer.AddState("Wave", wave);
        var go = new GameObject("mascot");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;
        var oc = new AnimatorOverrideController();
        Util.SetOverrideAnimator(oc, anim);
        Assert.Same(oc, anim.runtimeAnimatorController);
        Util.OverrideAnimatorClipNew(oc, "wave", happy);
        // A name that matches no clip and a null controller are both ignored without an exception,
        // and the override set for wave stays as it was.
        Util.OverrideAnimatorClipNew(oc, "absent", idle);
        Util.OverrideAnimatorClipNew(null, "wave", idle);
        Assert.Same(happy, oc["wave"]);
        // Null here means that idle has no override.
        Assert.Null(oc["idle"]);
        // The lookup goes by the clips in effect: happy has taken the place of wave, so only the
        // new name is found. A null animator or an empty name gives null.
        Assert.Same(happy, Util.GetAnimatorClip(anim, "happy"));
        Assert.Null(Util.GetAnimatorClip(anim, "wave"));       // overridden away
        Assert.Null(Util.GetAnimatorClip(null, "happy"));
        Assert.Null(Util.GetAnimatorClip(anim, ""));
    }

    [Fact]
    public void TweenToFloat_logs_setter_errors_and_goes_on()
    {
        var warnings = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Warning) warnings.Add(text); }
        Application.logMessageReceived += OnLog;
        int before = AppManager.LogLevel;
        AppManager.LogLevel = -1;                             // the warning ignores the level
        try
        {
            var seen = new List<float>();
            // The value is noted before the exception, so the failed first call still counts in
            // seen.
            var t = Util.TweenToFloat(v => { seen.Add(v); if (seen.Count == 1) throw new InvalidOperationException("setter failed"); }, 0, 10, 1);
            t.SetEase(Ease.Linear);
            // Linear from 0 to 10 over one second gives 5 after the first half-second frame and 10
            // after the second. The other two frames show that the finished tween does not call
            // the setter again.
            FrameDriver.Run(4, 0.5f);
            Assert.Equal(new[] { 5f, 10f }, seen);
            Assert.Contains(warnings, w => w.Contains("setter failed"));
        }
        finally { AppManager.LogLevel = before; Application.logMessageReceived -= OnLog; }
    }
}
