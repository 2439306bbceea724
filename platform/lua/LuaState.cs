// One LuaJIT machine: creation with the standard libraries and the bridge's base script, loading chunks,
// full collection and memory, registry references released from any thread, closing and disposal, and the
// string helpers every part uses.
//
// Lifetime: Dispose/Close frees the machine. Called while a script is running (a script calling a host
// function that closes the machine), the free is deferred until the outermost host entry returns; from the
// Close on, every new call fails with ObjectDisposedException, and so do handles (LuaFunction, LuaTable).
// A machine must be disposed explicitly: the process-wide index keeps it reachable.
//
// Other parts: LuaState_Calls.cs (host entries, protected calls, chunks and files, dotted names, globals),
// LuaState_Objects.cs (objects and value conversion), LuaState_Types.cs (type registration).
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Text;
using static Engine.LuaNative;

namespace Engine
{
    public sealed unsafe partial class LuaState : IDisposable
    {
        // ---- process-wide index of machines (the upvalue of every host entry names its machine by index)
        static LuaState[] s_states = new LuaState[8];
        static readonly object s_statesLock = new();

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        internal static LuaState FromIndex(int index)
        {
            var all = s_states;
            return (uint)index < (uint)all.Length ? all[index] : null;
        }

        internal readonly int Index;
        IntPtr _main;
        /// <summary>The thread of the innermost running script (a coroutine's differs from the main one).</summary>
        internal IntPtr CurrentL;

        int _depth;
        bool _closeRequested, _disposed, _closing;

        // registry references to base-script values
        int _errMarker, _onError, _makeClass, _makeOpaque, _namespace, _resolve, _update, _dispatch, _waiting;

        readonly ConcurrentQueue<int> _releases = new();
        readonly Dictionary<string, LuaFunction> _functionCache = new();

        LuaFileReader _reader;

        /// <summary>Where require, dofile, loadfile and DoFile read scripts. Never null.</summary>
        public LuaFileReader Reader
        {
            get => _reader;
            set => _reader = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>True once Close/Dispose was called (the free itself may still be pending).</summary>
        public bool IsClosed => _closeRequested || _disposed;

        /// <summary>
        /// Creates a machine, opens the standard libraries, runs the bridge's base script (events, coroutines,
        /// script readers, IsNil) and moves package.path's entries into the reader's search paths (C modules: the system's
        /// Lua 5.1 folder only).
        /// </summary>
        public LuaState(LuaFileReader reader = null)
        {
            LuaNative.EnsureLoaded();
            _reader = reader ?? LuaFileReader.Current ?? new LuaFileReader();
            lock (s_statesLock)
            {
                int i = Array.IndexOf(s_states, null);
                if (i < 0)
                {
                    i = s_states.Length;
                    var bigger = new LuaState[s_states.Length * 2];
                    Array.Copy(s_states, bigger, s_states.Length);
                    s_states = bigger;
                }
                s_states[i] = this;
                Index = i;
            }
            _main = luaL_newstate();
            if (_main == IntPtr.Zero)
            {
                lock (s_statesLock) s_states[Index] = null;
                throw new LuaException("could not create a Lua machine (out of memory)", null, null);
            }
            CurrentL = _main;
            try
            {
                luaL_openlibs(_main);
                InitObjects();
                RunBaseScript();
                MovePackagePath();
                CheckJitCompiles();
                lua_rawgeti(_main, LUA_REGISTRYINDEX, _onError);   // stays at index 1 for outermost calls
            }
            catch
            {
                DisposeNow();
                throw;
            }
        }

        IntPtr L => CurrentL;

        void RunBaseScript()
        {
            IntPtr L = _main;
            LoadOrThrow(L, BaseScript(), "@bridge.lua");
            lua_createtable(L, 0, 0);
            lua_pushvalue(L, -1);
            _errMarker = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_createtable(L, 0, 8);
            SetEntry(L, "log", LuaHostEntries.Log);
            SetEntry(L, "eq", LuaHostEntries.Equal);
            SetEntry(L, "tostring", LuaHostEntries.ToText);
            SetEntry(L, "isnil", LuaHostEntries.IsNil);
            SetEntry(L, "gc", LuaHostEntries.Collect);
            SetEntry(L, "bind", LuaHostEntries.Bind);
            SetEntry(L, "loadfile", LuaHostEntries.LoadFile);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK)
                throw new LuaException("bridge.lua failed: " + ToStringRaw(L, -1), null, null);
            _makeClass = TakeField(L, "makeclass");
            _makeOpaque = TakeField(L, "makeopaque");
            _namespace = TakeField(L, "namespace");
            _resolve = TakeField(L, "resolve");
            _onError = TakeField(L, "onerror");
            _update = TakeField(L, "update");
            _dispatch = TakeField(L, "dispatch");
            _waiting = TakeField(L, "waiting");
            lua_settop(L, 0);
        }

        // A loop hot enough to be compiled, then whether a trace exists. True when the JIT is off (nothing to
        // report) or can't be asked.
        static readonly byte[] s_jitProbe = Encoding.UTF8.GetBytes(
            "local jit = jit\n" +
            "if not (jit and jit.status and jit.status()) then return true end\n" +
            "local util = package.loaded['jit.util']\n" +
            "if not util and package.preload['jit.util'] then util = package.preload['jit.util']('jit.util') end\n" +
            "if not (util and util.traceinfo) then return true end\n" +
            "local n = 0\n" +
            "for i = 1, 1000 do n = n + i end\n" +
            "return util.traceinfo(1) ~= nil\n");

        /// <summary>
        /// Compiles one small loop and warns when that fails: LuaJIT then found no room for
        /// compiled code near its library, and every hot loop of every script in this machine runs interpreted,
        /// many times slower. A machine is left as it was either way.
        /// </summary>
        void CheckJitCompiles()
        {
            IntPtr L = _main;
            bool compiled = true;
            if (Load(L, s_jitProbe, "=jitcheck") == LUA_OK && lua_pcall(L, 0, 1, 0) == LUA_OK)
                compiled = lua_toboolean(L, -1) != 0;
            lua_settop(L, 0);
            if (compiled) return;
            long free = LuaCodeRoom.FreeNear(LuaNative.CodeAnchor);
            string room = free < 0 ? "" : $" ({free >> 20} MB free within its reach)";
            LuaLog.Warning("script machine: LuaJIT could not place compiled code near its library" + room +
                "; scripts run interpreted and hot loops are many times slower");
        }

        /// <summary>
        /// The bridge's base script as embedded. It is called with an error marker and a table of host entries
        /// and yields the functions the machine keeps; the benchmarks run it in their peer machines too.
        /// </summary>
        internal static byte[] BaseScript() => ReadEmbedded("bridge.lua");

        void SetEntry(IntPtr L, string name, int stubId)
        {
            PushString(L, name);
            LuaEntry.PushFunction(L, Index, stubId);
            lua_rawset(L, -3);
        }

        static int TakeField(IntPtr L, string name)
        {
            PushString(L, name);
            lua_rawget(L, -2);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }

        void MovePackagePath()
        {
            IntPtr L = _main;
            lua_getfield(L, LUA_GLOBALSINDEX, "package");
            lua_getfield(L, -1, "path");
            string path = lua_type(L, -1) == LUA_TSTRING ? ToStringRaw(L, -1) : "";
            lua_pop(L, 1);
            foreach (string entry in path.Split(';', StringSplitOptions.RemoveEmptyEntries))
                if (entry.Contains('?')) _reader.AddTemplate(entry);
            PushString(L, "path");
            PushString(L, "");
            lua_rawset(L, -3);
            // C modules come only from the system's Lua 5.1 module folder, never from the working directory.
            PushString(L, "cpath");
            PushString(L, SystemCModules);
            lua_rawset(L, -3);
            lua_settop(L, 0);
        }

        static byte[] ReadEmbedded(string name)
        {
            var asm = typeof(LuaState).Assembly;
            using Stream s = asm.GetManifestResourceStream("Engine.Lua." + name)
                ?? throw new InvalidOperationException("embedded script missing: " + name);
            var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }

        static void LoadOrThrow(IntPtr L, byte[] code, string chunkName)
        {
            if (Load(L, code, chunkName) != LUA_OK)
            {
                string msg = ToStringRaw(L, -1);
                lua_pop(L, 1);
                throw new LuaException(msg, null, null);
            }
        }

        internal static int Load(IntPtr L, byte[] code, string chunkName)
        {
            int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
            byte* name = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(chunkName, new Span<byte>(name, max - 1));
            name[n] = 0;
            fixed (byte* p = code)
                return luaL_loadbuffer(L, p, (UIntPtr)code.Length, name);
        }

        // ------------------------------------------------------------------ collection and machine state

        /// <summary>One full garbage-collection cycle (runs __gc of dropped objects, freeing their slots).</summary>
        public void FullGC()
        {
            int top = Enter();
            try
            {
                // through collectgarbage under pcall: a script's own __gc (newproxy) may raise
                PushString(L, "collectgarbage");
                lua_rawget(L, LUA_GLOBALSINDEX);
                if (lua_type(L, -1) == LUA_TFUNCTION) ProtectedCall(top, 0);
                else { lua_pop(L, 1); lua_gc(L, LUA_GCCOLLECT, 0); }
            }
            finally { Leave(top); }
        }

        /// <summary>Memory in use by the machine, in KiB.</summary>
        public int MemoryKB
        {
            get { int top = Enter(); try { return lua_gc(L, LUA_GCCOUNT, 0); } finally { Leave(top); } }
        }

        /// <summary>Number of script coroutines waiting on coroutine.wait/step.</summary>
        public int WaitingCoroutines
        {
            get
            {
                int top = Enter();
                try
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, _waiting);
                    var r = ProtectedCall(top, 0);
                    return r == null ? 0 : Convert.ToInt32(r[0]);
                }
                finally { Leave(top); }
            }
        }

        // ------------------------------------------------------------------ references

        /// <summary>Queues a registry reference for release; safe from any thread (finalizers).</summary>
        internal void QueueRelease(int reference)
        {
            if (_disposed) return;
            _releases.Enqueue(reference);
            System.Threading.Interlocked.Increment(ref _pendingReleases);
        }

        int _pendingReleases;

        internal void ReleaseNow(int reference)
        {
            if (_disposed || _closing) return;
            luaL_unref(_main, LUA_REGISTRYINDEX, reference);
        }

        void DrainReleases()
        {
            while (_releases.TryDequeue(out int r))
            {
                System.Threading.Interlocked.Decrement(ref _pendingReleases);
                luaL_unref(_main, LUA_REGISTRYINDEX, r);
            }
        }

        internal bool IsDisposedOrClosing => _disposed || _closing;

        // ------------------------------------------------------------------ closing

        /// <summary>Closes the machine; from inside a script call the free waits for the outermost entry to return.</summary>
        public void Close()
        {
            if (_disposed || _closeRequested) return;
            _closeRequested = true;
            if (_depth == 0) DisposeNow();
        }

        public void Dispose() => Close();

        void DisposeNow()
        {
            _closing = true;
            foreach (var f in _functionCache.Values) f.Forget();
            _functionCache.Clear();
            lua_close(_main);
            _main = IntPtr.Zero;
            CurrentL = IntPtr.Zero;
            _disposed = true;
            ClearObjects();
            _releases.Clear();
            lock (s_statesLock) s_states[Index] = null;
        }

        // ------------------------------------------------------------------ small helpers

        internal static void PushString(IntPtr L, string s)
        {
            if (s == null) { lua_pushnil(L); return; }
            int max = Encoding.UTF8.GetMaxByteCount(s.Length);
            if (max <= 1024)
            {
                byte* buf = stackalloc byte[max];
                int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
                lua_pushlstring(L, buf, (UIntPtr)n);
            }
            else
            {
                byte[] bytes = Encoding.UTF8.GetBytes(s);
                fixed (byte* p = bytes) lua_pushlstring(L, p, (UIntPtr)bytes.Length);
            }
        }

        /// <summary>The string at idx (numbers converted on a copy, so the slot is left alone); null otherwise.</summary>
        internal static string ToStringRaw(IntPtr L, int idx)
        {
            int t = lua_type(L, idx);
            if (t == LUA_TSTRING)
            {
                byte* p = lua_tolstring(L, idx, out UIntPtr len);
                return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
            }
            if (t == LUA_TNUMBER)
            {
                lua_pushvalue(L, idx);
                byte* p = lua_tolstring(L, -1, out UIntPtr len);
                string s = Encoding.UTF8.GetString(p, (int)len);
                lua_pop(L, 1);
                return s;
            }
            return null;
        }

        internal static string TypeName(IntPtr L, int idx)
        {
            int t = lua_type(L, idx);
            return t switch
            {
                LUA_TNONE => "no value",
                LUA_TNIL => "nil",
                LUA_TBOOLEAN => "boolean",
                LUA_TLIGHTUSERDATA => "userdata",
                LUA_TNUMBER => "number",
                LUA_TSTRING => "string",
                LUA_TTABLE => "table",
                LUA_TFUNCTION => "function",
                LUA_TUSERDATA => "userdata",
                LUA_TTHREAD => "thread",
                _ => "?",
            };
        }
    }

    /// <summary>A host function with raw access to its arguments; yields the number of results it pushed.</summary>
    public delegate int LuaNativeFunction(LuaStack stack);
}
