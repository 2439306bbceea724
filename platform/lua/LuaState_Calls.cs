// Calls between host and script on one machine: the host entry (Enter/Leave: owner thread, nesting depth,
// deferred close), protected calls under the traceback handler and the LuaException they raise, running
// chunks and files (DoString/DoFile), functions and tables by dotted name (GetFunction/CallFunction),
// globals (GetGlobal/SetGlobal/SetGlobalFunction), the per-frame entries of LuaBeatDriver, and the error a
// failing host entry hands back to Lua. Host-to-script calls all go through lua_pcall with a traceback
// handler; an error is logged (LuaLog) and thrown to the caller as LuaException.
//
// Every entry follows one shape: `int top = Enter(); try { ... } finally { Leave(top); }`, so the stack is
// restored and a close requested inside a script takes effect when the outermost entry returns.
using System;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using static Engine.LuaNative;

namespace Engine
{
    public sealed unsafe partial class LuaState
    {
        // The exception of the host entry that failed last and the message it raised in Lua: ErrorFromStack
        // attaches it as the inner exception when the script error that reaches the host carries that message.
        Exception _pendingException;
        string _pendingMessage;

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
            // A logged script error coming back out of a host function is the one that was logged below: it keeps
            // its own message (re-raising it added a position in front) and is not logged again, however deep.
            bool passedUp = inner is LuaException { Logged: true } below && IsReraised(message, below.LuaMessage);
            if (passedUp) message = ((LuaException)inner).LuaMessage;
            var e = new LuaException(message, trace, inner) { Logged = true };
            if (!passedUp) LuaLog.Error(e.Message + (trace.Length > 0 ? "\n" + trace : ""));
            return e;
        }

        // The error a host entry handed back, raised again with at most one "chunk:line: " position in front
        // (a script that caught it and raised another text is a new error).
        static bool IsReraised(string message, string original)
        {
            if (!message.EndsWith(original, StringComparison.Ordinal)) return false;
            return s_position.IsMatch(message.AsSpan(0, message.Length - original.Length));
        }

        static readonly System.Text.RegularExpressions.Regex s_position = new(@"^([^\n]*:\d+: )?$");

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

        static LuaException Logged(LuaException e) { LuaLog.Error(e.Message); e.Logged = true; return e; }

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

        // ------------------------------------------------------------------ per-frame entries (LuaBeatDriver)

        /// <summary>UpdateBeat's listeners, then the waiting coroutines.</summary>
        internal void RaiseUpdate(LuaTable ev, float delta, float unscaledDelta) =>
            CallEventEntry(_update, ev, 2, delta, unscaledDelta);

        /// <summary>An event's listeners, with the delta (FixedUpdateBeat) or without (LateUpdateBeat).</summary>
        internal void RaiseEvent(LuaTable ev, bool withDelta, float delta) =>
            CallEventEntry(_dispatch, ev, withDelta ? 1 : 0, delta, 0);

        // Calls a base-script entry with the event table and the first `numbers` of (a, b).
        void CallEventEntry(int entry, LuaTable ev, int numbers, float a, float b)
        {
            int top = Enter();
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, entry);
                ev.PushSelf(L);
                if (numbers > 0) lua_pushnumber(L, a);
                if (numbers > 1) lua_pushnumber(L, b);
                ProtectedCall(top, 1 + numbers);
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
    }
}
