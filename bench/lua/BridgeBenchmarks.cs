// Script bridge benchmarks: Lua -> host static call (two numbers), Lua -> host instance method, host -> Lua
// call by cached dotted name, and UpdateBeat with 100 listeners. Each runs on our bridge, on NLua doing the
// same calls, and as a raw lua_CFunction / lua_pcall loop on our own LuaJIT bindings (the limit). The
// Lua -> host cases loop 1000 times inside Lua, so every figure is per call.
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using static Engine.LuaNative;

namespace Vellumark.Bench
{
    public static class BenchApi
    {
        public static double Add(double a, double b) => a + b;
    }

    public sealed class BenchCounter
    {
        public double Value = 1;
        public double Scale(double f) => Value * f;
    }

    [MemoryDiagnoser]
    public unsafe class BridgeBenchmarks
    {
        public const int N = 1000;

        LuaState _ours;
        LuaFunction _oursStatic, _oursInstance, _oursHeld, _oursTarget;
        LuaBeatDriver _driver;

        NLua.Lua _nlua;
        NLua.LuaFunction _nluaStatic, _nluaInstance, _nluaHeld, _nluaTarget, _nluaBeat;

        IntPtr _raw;
        int _rawStatic, _rawInstance, _rawTarget, _rawBeat, _rawDispatched, _rawTyped;

        const string Loops = @"
            Bench = Bench or {}
            function Bench.target(a, b) return a + b end
            function Bench.loopStatic(Add, n) local s = 0 for i = 1, n do s = Add(i, 2) end return s end
            function Bench.loopInstance(obj, n) local s = 0 for i = 1, n do s = obj:Scale(i) end return s end
            function Bench.loopHeld(obj, n) local s = 0 local m = obj.Scale for i = 1, n do s = m(obj, i) end return s end
            function Bench.loopRaw(f, obj, n) local s = 0 for i = 1, n do s = f(obj, i) end return s end";

        // The Lua side of our instance dispatch (as the base script builds it) over the raw C function: the peer
        // that shows how much of a call is the script-side lookup and error check rather than the host entry.
        const string DispatchLikeOurs = @"
            local ERR = {}
            local function wrap2(cf) return function(a1, a2) local r, e = cf(a1, a2) if r == ERR then error(e, 2) end return r end end
            local methods, getters = { Scale = wrap2(rawScale) }, {}
            local mt = {}
            mt.__index = function(self, k)
                local m = methods[k]
                if m ~= nil then return m end
                local g = getters[k]
                if g ~= nil then return g(self) end
                error('no member ' .. tostring(k), 2)
            end
            debug.setmetatable(rawDispatchedObj, mt)";

        // The same listener set for every peer: 100 functions with a self table.
        const string Listeners = @"
            local count = 0
            for i = 1, 100 do
                local obj = { k = i }
                UpdateBeat:Add(function(self, dt, udt) count = count + self.k * dt end, obj)
            end";

        // The engine's own base script, run in the peers that have no bridge, so that every peer dispatches
        // UpdateBeat with the same code. Its host entries are stood in by Lua (only log is ever called: when a
        // listener fails); Lua 5.4 names the loader list package.searchers. Expects the script's text in the
        // global BridgeSource.
        const string PeerBase = @"
            local source = BridgeSource
            BridgeSource = nil
            package.loaders = package.loaders or package.searchers
            local load = loadstring or load
            local base = assert(load(source, '@bridge.lua'))({}, { log = function(level, text) print(text) end })
            function Bench.beat(dt, udt) base.update(UpdateBeat, dt, udt) end";

        [GlobalSetup]
        public void Setup()
        {
            Engine.Debug.Output = null;
            BindPeerLuaNow();
            // ours
            _ours = new LuaState(new LuaFileReader());
            _ours.Register(typeof(BenchApi), typeof(BenchCounter));
            _ours.DoString(Loops);
            _ours.SetGlobal("counter", new BenchCounter());
            _ours.DoString(Listeners);
            _oursStatic = (LuaFunction)_ours.DoString("return function() return Bench.loopStatic(Vellumark.Bench.BenchApi.Add, " + N + ") end")[0];
            _oursInstance = (LuaFunction)_ours.DoString("return function() return Bench.loopInstance(counter, " + N + ") end")[0];
            _oursHeld = (LuaFunction)_ours.DoString("return function() return Bench.loopHeld(counter, " + N + ") end")[0];
            _oursTarget = _ours.GetFunction("Bench.target");
            _driver = new LuaBeatDriver(_ours);

            // NLua
            _nlua = new NLua.Lua();
            _nlua.DoString(Loops);
            _nlua.RegisterFunction("NAdd", typeof(BenchApi).GetMethod(nameof(BenchApi.Add)));
            _nlua["counter"] = new BenchCounter();
            _nlua["BridgeSource"] = BaseScriptText;
            _nlua.DoString(PeerBase);
            _nlua.DoString(Listeners);
            _nluaStatic = (NLua.LuaFunction)_nlua.DoString("return function() return Bench.loopStatic(NAdd, " + N + ") end")[0];
            _nluaInstance = (NLua.LuaFunction)_nlua.DoString("return function() return Bench.loopInstance(counter, " + N + ") end")[0];
            _nluaHeld = (NLua.LuaFunction)_nlua.DoString("return function() return Bench.loopHeld(counter, " + N + ") end")[0];
            _nluaTarget = _nlua.GetFunction("Bench.target");
            _nluaBeat = _nlua.GetFunction("Bench.beat");

            // raw C functions on our bindings, in a bare LuaJIT machine
            _raw = luaL_newstate();
            luaL_openlibs(_raw);
            Run(_raw, Loops);
            Run(_raw, "Bench.loopRawStatic = function(f, n) local s = 0 for i = 1, n do s = f(i, 2) end return s end");
            LuaState.PushString(_raw, BaseScriptText);
            lua_setglobal(_raw, "BridgeSource");
            Run(_raw, PeerBase);
            Run(_raw, Listeners);
            lua_pushcclosure(_raw, &RawAdd, 0);
            lua_setglobal(_raw, "rawAdd");
            int* ud = (int*)lua_newuserdata(_raw, (UIntPtr)8);
            ud[0] = 0; ud[1] = 0;
            lua_setglobal(_raw, "rawObj");
            lua_pushcclosure(_raw, &RawScale, 0);
            lua_setglobal(_raw, "rawScale");
            _rawStatic = Ref(_raw, "return function() return Bench.loopRawStatic(rawAdd, " + N + ") end");
            _rawInstance = Ref(_raw, "return function() return Bench.loopRaw(rawScale, rawObj, " + N + ") end");
            lua_pushcclosure(_raw, &RawScaleTyped, 0);
            lua_setglobal(_raw, "rawScaleTyped");
            _rawTyped = Ref(_raw, "return function() return Bench.loopRaw(rawScaleTyped, rawObj, " + N + ") end");
            // The same raw function reached as obj:Scale(i) through the Lua side of our dispatch: a metatable whose
            // __index function finds the method by name, and the wrapper that raises a host entry's error marker.
            ud = (int*)lua_newuserdata(_raw, (UIntPtr)8);
            ud[0] = 0; ud[1] = 0;
            lua_setglobal(_raw, "rawDispatchedObj");
            Run(_raw, DispatchLikeOurs);
            _rawDispatched = Ref(_raw, "return function() return Bench.loopInstance(rawDispatchedObj, " + N + ") end");
            _rawTarget = Ref(_raw, "return Bench.target");
            _rawBeat = Ref(_raw, "return Bench.beat");
            s_rawCounter = new BenchCounter();
        }

        // Our machine makes LuaJIT's symbols global (C modules take the API from the process). NLua's Lua 5.4
        // library calls its own API through lazily bound entries, which would then bind to LuaJIT's functions of
        // the same names (its luaL_newstate ends up calling LuaJIT's lua_newstate and crashes). Loading the peer's
        // library first with every symbol bound at once keeps it on its own functions.
        static void BindPeerLuaNow()
        {
            string lib = System.IO.Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
            if (OperatingSystem.IsLinux() && System.IO.File.Exists(lib) && dlopen(lib, RTLD_NOW) == IntPtr.Zero)
                throw new InvalidOperationException("could not load " + lib);
        }

        const int RTLD_NOW = 0x2;
        [DllImport("libc.so.6")] static extern IntPtr dlopen(string file, int mode);

        static string BaseScriptText => System.Text.Encoding.UTF8.GetString(LuaState.BaseScript());

        static BenchCounter s_rawCounter;
        static readonly object[] s_rawObjects = new object[1];

        static void Run(IntPtr L, string code)
        {
            byte[] b = System.Text.Encoding.UTF8.GetBytes(code);
            fixed (byte* p = b)
            {
                byte* name = stackalloc byte[] { (byte)'=', (byte)'b', 0 };
                if (luaL_loadbuffer(L, p, (UIntPtr)b.Length, name) != 0 || lua_pcall(L, 0, LUA_MULTRET, 0) != 0)
                    throw new InvalidOperationException(LuaStateText(L));
            }
        }

        static string LuaStateText(IntPtr L) { byte* s = lua_tolstring(L, -1, out UIntPtr n); return s == null ? "?" : System.Text.Encoding.UTF8.GetString(s, (int)n); }

        static int Ref(IntPtr L, string code)
        {
            lua_settop(L, 0);
            Run(L, code);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }

        static void lua_setglobal(IntPtr L, string name) => lua_setfield(L, LUA_GLOBALSINDEX, name);

        [DllImport(Library)] static extern void lua_setfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static int RawAdd(IntPtr L)
        {
            lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
            return 1;
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static int RawScale(IntPtr L)
        {
            int* p = (int*)lua_touserdata(L, 1);
            var c = s_rawCounter;
            _ = s_rawObjects[p[1]];
            lua_pushnumber(L, c.Value * lua_tonumber(L, 2));
            return 1;
        }

        // RawScale with the one API call more that our instance entry makes: the type test on self.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static int RawScaleTyped(IntPtr L)
        {
            if (lua_type(L, 1) != LUA_TUSERDATA) return 0;
            int* p = (int*)lua_touserdata(L, 1);
            var c = s_rawCounter;
            _ = s_rawObjects[p[1]];
            lua_pushnumber(L, c.Value * lua_tonumber(L, 2));
            return 1;
        }

        static double RawCall(IntPtr L, int fnRef, int nargs, double a, double b)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
            if (nargs > 0) { lua_pushnumber(L, a); lua_pushnumber(L, b); }
            if (lua_pcall(L, nargs, 1, 0) != 0) throw new InvalidOperationException(LuaStateText(L));
            double r = lua_tonumber(L, -1);
            lua_settop(L, 0);
            return r;
        }

        // ---------------------------------------------------------------- Lua -> host static call, two numbers

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static")]
        public double Static_Ours() => _oursStatic.Invoke(0);

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static")]
        public object Static_NLua() => _nluaStatic.Call()[0];

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static")]
        public double Static_Raw() => RawCall(_raw, _rawStatic, 0, 0, 0);

        // ---------------------------------------------------------------- Lua -> host instance method

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")]
        public double Instance_Ours() => _oursInstance.Invoke(0);

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")]
        public object Instance_NLua() => _nluaInstance.Call()[0];

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")]
        public double Instance_Raw() => RawCall(_raw, _rawInstance, 0, 0, 0);

        // The method looked up once and held in a local (m(obj, i)): NLua's cheapest instance call, since the
        // lookup through its metatable is a large part of each obj:Scale(i). Ours is measured the same way.
        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")]
        public double InstanceHeld_Ours() => _oursHeld.Invoke(0);

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")]
        public object InstanceHeld_NLua() => _nluaHeld.Call()[0];

        /// <summary>The raw function called as obj:Scale(i) through our script-side dispatch (see DispatchLikeOurs).</summary>
        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")]
        public double Instance_RawDispatched() => RawCall(_raw, _rawDispatched, 0, 0, 0);

        /// <summary>The raw function with the type test on self that our entry makes (see RawScaleTyped).</summary>
        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")]
        public double Instance_RawTypeChecked() => RawCall(_raw, _rawTyped, 0, 0, 0);

        // ---------------------------------------------------------------- host -> Lua by cached dotted name

        [Benchmark, BenchmarkCategory("dotted")]
        public double Dotted_Ours() => _oursTarget.Invoke(1, 2);

        [Benchmark, BenchmarkCategory("dotted")]
        public object Dotted_Ours_CallFunction() => _ours.CallFunction("Bench.target", 1.0, 2.0)[0];

        [Benchmark, BenchmarkCategory("dotted")]
        public object Dotted_NLua() => _nluaTarget.Call(1.0, 2.0)[0];

        [Benchmark, BenchmarkCategory("dotted")]
        public double Dotted_Raw() => RawCall(_raw, _rawTarget, 2, 1, 2);

        // ---------------------------------------------------------------- UpdateBeat with 100 listeners

        [Benchmark, BenchmarkCategory("beat")]
        public void Beat_Ours() => _driver.Update(0.016f, 0.016f);

        [Benchmark, BenchmarkCategory("beat")]
        public void Beat_NLua() => _nluaBeat.Call(0.016, 0.016);

        [Benchmark, BenchmarkCategory("beat")]
        public double Beat_Raw() => RawCall(_raw, _rawBeat, 2, 0.016, 0.016);

        [GlobalCleanup]
        public void Cleanup()
        {
            _driver.Detach();
            _ours.Dispose();
            _nlua.Dispose();
            lua_close(_raw);
        }
    }
}
