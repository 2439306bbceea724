// Owns the one script machine and its reader. Set-up (when AppManager adds the component): the loader (it
// becomes the bridge's reader), the machine, every script-visible type, the log globals. InitStart: the two
// search paths, "Main.lua", its global Main once, and the per-frame driver on the root object. Host code
// calls scripts through CallFunction (Util.CallMethod on top of it).
//
// Close from inside a script (Vellumark.LuaManager.Instance:Close()) is safe: the machine is freed when the
// outermost script call returns. After Close the operations fail with an error instead of acting; a second
// Close does nothing. A second InitStart reuses the driver already attached (events never fire twice).
// After the first frame the script-visible types are bound ahead on a worker (see Update).
using System;
using Engine;

namespace Vellumark
{
    public class LuaManager : SingletonMono<LuaManager>
    {
        public LuaState lua;
        public LuaLoader loader;
        public LuaLooper loop;

        protected override void Awake()
        {
            Util.HookBridgeLogger();
            loader = new LuaLoader();
            lua = new LuaState(loader);
            ScriptTypes.Register(lua);
            LuaLogGlobals.Install(lua);
        }

        LuaState Machine => lua != null && !lua.IsClosed
            ? lua
            : throw new InvalidOperationException("LuaManager: the script machine is closed");

        /// <summary>Where scripts start: search paths, the machine, "Main.lua", its Main and the per-frame driver.</summary>
        public void InitStart()
        {
            LuaState machine = Machine;
            loader.AddSearchPath(Util.DataPath + "lua");
            loader.AddSearchPath(Util.StreamingPath + "lua");
            Util.LogDebug("LuaManager: starting the script machine");
            machine.DoFile("Main.lua");
            StartupTrace.Mark("Main.lua run");
            LuaFunction main = machine.GetFunction("Main", cache: false);
            if (main == null) return;
            try { main.Call(); }
            finally { main.Dispose(); }
            if (lua == null || lua.IsClosed) return; // Main closed the machine
            if (loop != null && !loop.IsDestroyed && loop.IsAttached) return;
            loop = gameObject.AddComponent<LuaLooper>();
            loop.luaState = machine;
            if (loop.IsDestroyed || !loop.IsAttached) loop = null;
        }

        bool _typesPrepared;

        // Once the first frame is up (the loading bar shows), the script-visible types no script has bound yet
        // are bound on a background thread, unless the program started that earlier: a screen opened later finds
        // its types ready instead of binding them inside the frame of the press.
        protected override void Update()
        {
            if (_typesPrepared || Time.frameCount < 2) return;
            _typesPrepared = true;
            ScriptTypes.PrepareAhead(stubs: true);
        }

        /// <summary>Runs a script file through the loader.</summary>
        public void DoFile(string filename) => Machine.DoFile(filename);

        /// <summary>Runs a chunk of text under a chunk name.</summary>
        public void DoString(string chunk, string chunkName = "LuaManager") => Machine.DoString(chunk, chunkName);

        /// <summary>Calls a script function by dotted name ("LuaObjMgr.Awake"); its results, or null.</summary>
        public object[] CallFunction(string funcName, params object[] args) => Machine.CallFunction(funcName, args);

        /// <summary>One full garbage collection of the machine.</summary>
        public void LuaGC() => Machine.FullGC();

        /// <summary>Detaches the driver and disposes the machine (deferred while a script is running).</summary>
        public void Close()
        {
            if (loop != null && !loop.IsDestroyed) loop.Detach();
            loop = null;
            lua?.Dispose();
            lua = null;
            loader = null;
        }

        protected override void Teardown()
        {
            Util.LogDebug("LuaManager.OnDestroy");
            ClearInstance();
            Close();
        }
    }
}
