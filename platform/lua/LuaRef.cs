// A host handle to a Lua value: a reference in the machine's registry. Dispose releases it at once (main
// thread); a handle that is only dropped is released by its finaliser, which merely queues the reference for
// the machine to free at its next entry (finalisers run on another thread and must not touch the machine).
using System;
using static Engine.LuaNative;

namespace Engine
{
    public abstract class LuaRef : IDisposable
    {
        internal readonly LuaState State;
        int _ref;

        internal LuaRef(LuaState state, int reference)
        {
            State = state;
            _ref = reference;
        }

        /// <summary>True after Dispose, or once the machine is closed.</summary>
        public bool IsDisposed => _ref == LUA_NOREF || State.IsClosed;

        internal int Reference => _ref;

        internal void ThrowIfDisposed()
        {
            if (_ref == LUA_NOREF) throw new ObjectDisposedException(GetType().Name, "this Lua handle was released");
            State.ThrowIfClosed();
        }

        internal void PushSelf(IntPtr L)
        {
            if (_ref == LUA_NOREF || State.IsDisposedOrClosing) { lua_pushnil(L); return; }
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        }

        /// <summary>Forgets the reference without touching the machine (the machine is going away).</summary>
        internal void Forget()
        {
            _ref = LUA_NOREF;
            GC.SuppressFinalize(this);
        }

        public void Dispose()
        {
            int r = _ref;
            if (r == LUA_NOREF) return;
            _ref = LUA_NOREF;
            GC.SuppressFinalize(this);
            State.ReleaseNow(r);
        }

        ~LuaRef()
        {
            int r = _ref;
            if (r != LUA_NOREF && r != LUA_REFNIL) State.QueueRelease(r);
        }
    }
}
