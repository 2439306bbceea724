// The behaviour bridge, timers and the byte buffer seen from a real script machine: "LuaObjMgr" defined in
// Lua receives the life-cycle forwards in order with their arguments, reads injection values, and a script
// error in OnDestroy still lets the references go.
using System;
using System.Collections.Generic;
using Engine;
using Vellumark;
using Xunit;

/// <summary>
/// Runs behaviours against a real LuaManager whose global LuaObjMgr table is defined by the
/// constructor. The Lua functions append what they receive to the global string trace, and the
/// tests compare that string after creating, stepping and destroying objects. Make builds a
/// configured behaviour, and FrameDriver supplies the frames that Start, delayed destruction and
/// timers need. The frame loop and the log level are static, so they are set in the constructor and
/// put back in Dispose.
/// </summary>
public class LuaBehaviourScriptTests : IDisposable
{
    readonly LuaManager _host;
    readonly int _savedLevel = AppManager.LogLevel;

    public LuaBehaviourScriptTests()
    {
        FrameLoop.Reset();
        AppManager.LogLevel = -1;
        // The LuaManager lives on the object tagged AppManager, so that object has to exist before
        // Instance is read.
        new GameObject("root") { tag = "AppManager" };
        _host = SingletonMono<LuaManager>.Instance;
        // Awake also notes three injection lookups: the value of count, the value of a key that is
        // not set, and whether the name list is nil. OnDestroy writes its note before it can fail,
        // so the trace shows that it ran even when the script error is raised. failOnDestroy is
        // nil, and so false, until a test sets it.
        _host.DoString(@"
            trace = ''
            local function note(s) trace = trace .. s .. ';' end
            LuaObjMgr = {
                Awake = function(go, behaviour, classPath, arg)
                    note('Awake ' .. go.name .. ' ' .. classPath .. ' ' .. arg .. ' ' .. tostring(behaviour:FindInjection('count'))
                        .. ' ' .. tostring(behaviour:FindInjection('missing')) .. ' ' .. tostring(behaviour:GetInjectionNames() == nil))
                    ids = ids or {}
                end,
                Start = function(id) note('Start ' .. id) end,
                OnEnable = function(id) note('OnEnable ' .. id) end,
                OnDisable = function(id) note('OnDisable ' .. id) end,
                OnDestroy = function(id) note('OnDestroy ' .. id); if failOnDestroy then error('script failed in OnDestroy') end end,
                OnTriggerEnter = function(id, other) note('OnTriggerEnter ' .. id .. ' ' .. other.gameObject.name) end,
            }", "LuaObjMgrFixture");
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        AppManager.LogLevel = _savedLevel;
    }

    string Trace => (string)_host.lua.GetGlobal("trace");

    /// <summary>
    /// The object is inactive while its fields are filled, since Awake reads classPath, arg and the
    /// injection values as soon as it is activated. Code in setUp therefore runs in time to be seen
    /// by Awake.
    /// </summary>
    static LuaBehaviour Make(string name, Action<LuaBehaviour> setUp)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var lb = go.AddComponent<LuaBehaviour>();
        lb.classPath = "UI.Panel";
        lb.arg = "x";
        setUp?.Invoke(lb);
        go.SetActive(true);
        return lb;
    }

    [Fact]
    public void LuaObjMgr_receives_the_life_cycle_in_order()
    {
        var lb = Make("panel", b => b.designValues.Set("count", 5));
        // Start waits for a frame, and so does the Destroy below; without these frames the trace
        // would end early.
        FrameDriver.Run(1);
        int id = lb.gameObject.GetInstanceID();
        Engine.Object.Destroy(lb.gameObject);
        FrameDriver.Run(1);
        Assert.Equal($"Awake panel UI.Panel x 5 nil false;OnEnable {id};Start {id};OnDisable {id};OnDestroy {id};", Trace);
    }

    [Fact]
    public void An_empty_injection_map_is_nil_to_scripts()
    {
        Make("bare", null);
        Assert.StartsWith("Awake bare UI.Panel x nil nil true;", Trace);
    }

    // Kept because a script error in OnDestroy would otherwise leak the object's script references.
    [Fact]
    public void A_script_error_in_OnDestroy_still_releases_the_references()
    {
        var released = new List<GameObject>();
        // ReleaseReferences is a static hook, so the finally block has to put it back for other
        // tests.
        var saved = LuaBehaviour.ReleaseReferences;
        LuaBehaviour.ReleaseReferences = released.Add;
        try
        {
            _host.lua.DoString("failOnDestroy = true");
            var lb = Make("panel", null);
            Engine.Object.DestroyImmediate(lb.gameObject);
            Assert.Contains("OnDestroy", Trace);
            Assert.Equal(new[] { lb.gameObject }, released);
        }
        finally { LuaBehaviour.ReleaseReferences = saved; }
    }

    [Fact]
    public void Contact_events_reach_the_script_with_the_other_collider()
    {
        var go = new GameObject("ball");
        go.SetActive(false);
        go.AddComponent<LuaBehaviourCollision>().classPath = "Ball";
        go.GetComponent<LuaBehaviourCollision>().arg = "";
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.SetActive(true);
        // Both boxes stay at the default position and overlap, so a single contact step is enough
        // to report the entry.
        new GameObject("wall").AddComponent<BoxCollider>();
        ContactEvents.Step();
        Assert.Contains($"OnTriggerEnter {go.GetInstanceID()} wall;", Trace);
    }

    [Fact]
    public void Scripts_use_timers_and_byte_buffers()
    {
        // The timer repeats every 0.1 seconds and joins group g, the handle used later to remove
        // it. Results go into Lua globals because that is where the test can read them.
        _host.DoString(@"
            local tm = Vellumark.TimerManager.Instance
            ticks = 0
            tm:TickTimer(0.1, function() ticks = ticks + 1 end):SetGroupID('g')
            local b = Vellumark.ByteBuffer.New()
            b:WriteStringWithLen('abc')
            b:WriteInt(-1)
            hex = b:ToString()
            b:ChangeToRead()
            text = b:ReadString()
            number = b:ReadInt()", "TimerFixture");
        // One frame of 0.35 seconds has to fire the timer for 0.1, 0.2 and 0.3, giving three
        // ticks. Lua numbers come back as doubles, hence 3.0 and -1.0.
        FrameDriver.Run(1, 0.35f);
        Assert.Equal(3.0, _host.lua.GetGlobal("ticks"));
        Assert.Equal("0300616263FFFFFFFF", _host.lua.GetGlobal("hex"));
        Assert.Equal("abc", _host.lua.GetGlobal("text"));
        Assert.Equal(-1.0, _host.lua.GetGlobal("number"));
        _host.DoString("Vellumark.TimerManager.Instance:RemoveTimer('g')");
        // These 0.7 seconds would add about seven ticks if the group were still running.
        FrameDriver.Run(2, 0.35f);
        Assert.Equal(3.0, _host.lua.GetGlobal("ticks"));
    }
}
