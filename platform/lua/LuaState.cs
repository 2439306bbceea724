// One LuaJIT machine: creation with the standard libraries and the bridge's base script, running chunks and
// files, calls by dotted name, full collection and disposal. Host-to-script calls all go through lua_pcall with
// a traceback handler; an error is logged (LuaLog) and thrown to the caller as LuaException.
//
// Lifetime: Dispose/Close frees the machine. Called while a script is running (a script calling a host
// function that closes the machine), the free is deferred until the outermost host entry returns; from the
// Close on, every new call fails with ObjectDisposedException, and so do handles (LuaFunction, LuaTable).
// A machine must be disposed explicitly: the process-wide index keeps it reachable.
//
// Other parts: LuaState_Objects.cs (objects and value conversion), LuaState_Types.cs (type registration).
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using static Engine.LuaNative;

namespace Engine
{
    public sealed unsafe partial class LuaState : IDisposable
    {
        // ---- process-wide index of machines (the upvalue of every host entry names its machine by index)
        static LuaState[] s_states = new LuaState[8];
        static readonly object s_statesLock = new();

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
        Exception _pendingException;
        string _pendingMessage;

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
            byte[] code = ReadEmbedded("bridge.lua");
            LoadOrThrow(L, code, "@bridge.lua");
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

        // ------------------------------------------------------------------ host entries (host -> script)

        /// <summary>Starts a host-to-script entry on the current thread; yields the stack top to restore.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal int Enter()
        {
            if (_closeRequested || _disposed) ThrowIfClosed();
            if (Environment.CurrentManagedThreadId != _ownerThread) ThrowWrongThread();
            if (_pendingReleases != 0 && _depth == 0) DrainReleases();
            if (_depth >= MaxCallDepth) ThrowTooDeep();
            _depth++;
            return lua_gettop(L);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal void Leave(int top)
        {
            if (!_disposed) lua_settop(L, top);
            if (--_depth == 0 && _closeRequested && !_disposed) DisposeNow();
        }

        readonly int _ownerThread = Environment.CurrentManagedThreadId;

        /// <summary>Host-to-script calls nested inside script-to-host calls, at most (the native stack is finite).</summary>
        public const int MaxCallDepth = 160;

        static void ThrowTooDeep() =>
            throw new LuaException($"host and script calls nest more than {MaxCallDepth} deep", "", null);

        static void ThrowWrongThread() =>
            throw new InvalidOperationException("a Lua machine is used only on the thread that created it (the main thread)");

        internal void ThrowIfClosed()
        {
            if (_disposed || _closeRequested)
                throw new ObjectDisposedException(nameof(LuaState), "the Lua machine was closed");
        }

        /// <summary>
        /// Calls the function at stack index top+1 with the nargs values above it under a traceback handler.
        /// Yields the results (null when none) or throws LuaException after logging it.
        /// </summary>
        internal object[] ProtectedCall(int top, int nargs)
        {
            IntPtr L = this.L;
            int errfunc = PrepareHandler(L, top, out int first);
            int rc = lua_pcall(L, nargs, LUA_MULTRET, errfunc);
            if (rc != LUA_OK) throw ErrorFromStack(L, rc);
            int n = lua_gettop(L) - first + 1;
            if (n <= 0) return null;
            var results = new object[n];
            for (int i = 0; i < n; i++) results[i] = ToObject(L, first + i);
            return results;
        }

        /// <summary>
        /// The traceback handler for a call whose function sits at top+1: the one kept at the bottom of the
        /// main stack for an outermost call, else a copy inserted below the function. `first` is where the
        /// results will start.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int PrepareHandler(IntPtr L, int top, out int first)
        {
            if (_depth == 1 && L == _main && top >= 1)
            {
                first = top + 1;
                return 1;
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, _onError);
            lua_insert(L, top + 1);
            first = top + 2;
            return top + 1;
        }

        /// <summary>As ProtectedCall, discarding results (allocates nothing).</summary>
        internal void ProtectedCallNoResults(int top, int nargs)
        {
            IntPtr L = this.L;
            int errfunc = PrepareHandler(L, top, out _);
            int rc = lua_pcall(L, nargs, 0, errfunc);
            if (rc != LUA_OK) throw ErrorFromStack(L, rc);
        }

        /// <summary>As ProtectedCall, yielding the first result as a number (0 when it is not one).</summary>
        internal double ProtectedCallNumber(int top, int nargs)
        {
            IntPtr L = this.L;
            int errfunc = PrepareHandler(L, top, out _);
            int rc = lua_pcall(L, nargs, 1, errfunc);
            if (rc != LUA_OK) throw ErrorFromStack(L, rc);
            return lua_tonumber(L, -1);
        }

        LuaException ErrorFromStack(IntPtr L, int rc)
        {
            string text = lua_type(L, -1) == LUA_TSTRING ? ToStringRaw(L, -1) : "(error object is not a string)";
            if (rc == LUA_ERRMEM) text = "not enough memory";
            string message = text, trace = "";
            int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            if (cut >= 0) { message = text.Substring(0, cut); trace = text.Substring(cut + 1); }
            Exception inner = null;
            if (_pendingException != null && _pendingMessage != null && message.Contains(_pendingMessage, StringComparison.Ordinal))
                inner = _pendingException;
            _pendingException = null; _pendingMessage = null;
            var e = new LuaException(message, trace, inner);
            LuaLog.Error(e.Message + (trace.Length > 0 ? "\n" + trace : ""));
            return e;
        }

        /// <summary>Runs a chunk of Lua text; yields what it returns (null when nothing).</summary>
        public object[] DoString(string chunk, string chunkName = "chunk")
        {
            if (chunk == null) throw new ArgumentNullException(nameof(chunk));
            int top = Enter();
            try
            {
                byte[] code = Encoding.UTF8.GetBytes(chunk);
                int rc = Load(L, code, chunkName ?? "chunk");
                if (rc != LUA_OK) throw ErrorFromStack(L, rc);
                return ProtectedCall(top, 0);
            }
            finally { Leave(top); }
        }

        /// <summary>Runs a script file by name through the reader (the name is handed over unchanged).</summary>
        public object[] DoFile(string fileName)
        {
            if (string.IsNullOrEmpty(fileName)) throw new ArgumentException("a file name is needed", nameof(fileName));
            int top = Enter();
            try
            {
                byte[] code = _reader.ReadFile(fileName)
                    ?? throw Logged(new LuaException($"cannot open {fileName}: not found in the script reader", "", null));
                int rc = Load(L, code, "@" + fileName);
                if (rc != LUA_OK) throw ErrorFromStack(L, rc);
                return ProtectedCall(top, 0);
            }
            finally { Leave(top); }
        }

        static LuaException Logged(LuaException e) { LuaLog.Error(e.Message); return e; }

        /// <summary>
        /// The function at a dotted name ("Main", "LuaObjMgr.Awake"), each dot a table field; the handle is
        /// cached by name. A miss writes one log line and yields null (and is not cached).
        /// </summary>
        public LuaFunction GetFunction(string dottedName, bool cache = true)
        {
            if (cache && _functionCache.TryGetValue(dottedName, out var f) && !f.IsDisposed) return f;
            int top = Enter();
            try
            {
                if (!Resolve(dottedName) || lua_type(L, -1) != LUA_TFUNCTION)
                {
                    LuaLog.Error("Lua function " + dottedName + " not exists");
                    return null;
                }
                f = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
                if (cache) _functionCache[dottedName] = f;
                return f;
            }
            finally { Leave(top); }
        }

        /// <summary>The table at a dotted name, or null (nothing logged).</summary>
        public LuaTable GetTable(string dottedName)
        {
            int top = Enter();
            try
            {
                if (!Resolve(dottedName) || lua_type(L, -1) != LUA_TTABLE) return null;
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            }
            finally { Leave(top); }
        }

        /// <summary>Pushes the value at a dotted name (resolved in Lua, protected); false when resolution failed.</summary>
        bool Resolve(string dottedName)
        {
            IntPtr L = this.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _resolve);
            PushString(L, dottedName);
            if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            {
                LuaLog.Error("resolving " + dottedName + ": " + ToStringRaw(L, -1));
                return false;
            }
            return true;
        }

        /// <summary>Calls the function at a dotted name with the given values; results, or null when none or missing.</summary>
        public object[] CallFunction(string dottedName, params object[] args)
        {
            var f = GetFunction(dottedName);
            return f?.Call(args);
        }

        /// <summary>Reads a global (or dotted) value, converted as any script value.</summary>
        public object GetGlobal(string dottedName)
        {
            int top = Enter();
            try { return Resolve(dottedName) ? ToObject(L, -1) : null; }
            finally { Leave(top); }
        }

        /// <summary>Sets a global variable.</summary>
        public void SetGlobal(string name, object value)
        {
            if (name == null) throw new ArgumentNullException(nameof(name));
            int top = Enter();
            try
            {
                PushString(L, name);
                Push(L, value);
                lua_rawset(L, LUA_GLOBALSINDEX);
            }
            finally { Leave(top); }
        }

        /// <summary>Publishes a host function as a global, taking raw access to its arguments.</summary>
        public void SetGlobalFunction(string name, LuaNativeFunction fn)
        {
            if (name == null) throw new ArgumentNullException(nameof(name));
            if (fn == null) throw new ArgumentNullException(nameof(fn));
            int id = s_nativeStubs.GetValue(fn, f => new StrongBox<int>(LuaEntry.AddStub((s, L) => f(new LuaStack(s, L))))).Value;
            int top = Enter();
            try
            {
                PushString(L, name);
                PushWrapped(L, id);
                lua_rawset(L, LUA_GLOBALSINDEX);
            }
            finally { Leave(top); }
        }

        // one stub per host function across machines (the log globals are installed into every new machine)
        static readonly ConditionalWeakTable<LuaNativeFunction, StrongBox<int>> s_nativeStubs = new();

        /// <summary>Pushes a host entry wrapped so its error marker is raised in Lua.</summary>
        void PushWrapped(IntPtr L, int stubId)
        {
            // The wrapper is built by a tiny chunk cached in the registry: function(cf) return function(...) ... end end
            if (_wrapRef == 0)
            {
                LoadOrThrow(L, Encoding.UTF8.GetBytes(
                    "local ERR = ... local error = error " +
                    "local function check(a, ...) if a == ERR then error((...), 2) end return a, ... end " +
                    "return function(cf) return function(...) return check(cf(...)) end end"), "=wrap");
                lua_rawgeti(L, LUA_REGISTRYINDEX, _errMarker);
                if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new LuaException(ToStringRaw(L, -1), null, null);
                _wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
            LuaEntry.PushFunction(L, Index, stubId);
            if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new LuaException(ToStringRaw(L, -1), null, null);
        }
        int _wrapRef;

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

        // ------------------------------------------------------------------ per-frame entries (LuaBeatDriver)

        internal void RaiseUpdate(LuaTable ev, float delta, float unscaledDelta)
        {
            int top = Enter();
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _update);
                ev.PushSelf(L);
                lua_pushnumber(L, delta);
                lua_pushnumber(L, unscaledDelta);
                ProtectedCall(top, 3);
            }
            finally { Leave(top); }
        }

        internal void RaiseEvent(LuaTable ev, bool withDelta, float delta)
        {
            int top = Enter();
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _dispatch);
                ev.PushSelf(L);
                if (withDelta) lua_pushnumber(L, delta);
                ProtectedCall(top, withDelta ? 2 : 1);
            }
            finally { Leave(top); }
        }

        // ------------------------------------------------------------------ errors from host entries

        /// <summary>Called by LuaEntry when a stub threw: pushes (marker, message) for the Lua wrapper to raise.</summary>
        internal int ReturnError(IntPtr L, Exception e)
        {
            if (e is TargetInvocationException { InnerException: not null } tie) e = tie.InnerException;
            string msg = e is LuaArgumentException ? e.Message : e.GetType().Name + ": " + e.Message;
            if (e is LuaException le) msg = le.LuaMessage;
            _pendingException = e is LuaArgumentException ? null : e;
            _pendingMessage = msg;
            try
            {
                lua_settop(L, 0);
                lua_rawgeti(L, LUA_REGISTRYINDEX, _errMarker);
                PushString(L, msg);
                return 2;
            }
            catch { return 0; }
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
