// A host handle to a Lua function. Call runs it protected (traceback handler); a script error is logged and
// thrown as LuaException with the Lua message, traceback and any .NET exception that caused it. ToDelegate
// makes a typed delegate that calls it; pushing that delegate back to Lua yields this same function.
using System;
using static Engine.LuaNative;

namespace Engine
{
    public sealed class LuaFunction : LuaRef
    {
        internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

        /// <summary>Calls the function; results (null when it returned nothing).</summary>
        public object[] Call(params object[] args)
        {
            ThrowIfDisposed();
            LuaState s = State;
            int top = s.Enter();
            try
            {
                IntPtr L = s.CurrentL;
                int n = args?.Length ?? 0;
                if (lua_checkstack(L, n + 8) == 0) throw new LuaException("too many arguments for a Lua call", "", null);
                PushSelf(L);
                for (int i = 0; i < n; i++) s.Push(L, args[i]);
                return s.ProtectedCall(top, n);
            }
            finally { s.Leave(top); }
        }

        /// <summary>Calls with no arguments and no results, allocating nothing.</summary>
        public void Invoke()
        {
            ThrowIfDisposed();
            LuaState s = State;
            int top = s.Enter();
            try
            {
                PushSelf(s.CurrentL);
                s.ProtectedCallNoResults(top, 0);
            }
            finally { s.Leave(top); }
        }

        /// <summary>Calls with number arguments and yields the first result as a number (0 when none), allocating nothing.</summary>
        public double Invoke(double a)
        {
            ThrowIfDisposed();
            LuaState s = State;
            int top = s.Enter();
            try
            {
                IntPtr L = s.CurrentL;
                PushSelf(L);
                lua_pushnumber(L, a);
                return s.ProtectedCallNumber(top, 1);
            }
            finally { s.Leave(top); }
        }

        public double Invoke(double a, double b)
        {
            ThrowIfDisposed();
            LuaState s = State;
            int top = s.Enter();
            try
            {
                IntPtr L = s.CurrentL;
                PushSelf(L);
                lua_pushnumber(L, a);
                lua_pushnumber(L, b);
                return s.ProtectedCallNumber(top, 2);
            }
            finally { s.Leave(top); }
        }

        /// <summary>A delegate of type T that calls this function (its results converted to T's return type).</summary>
        public T ToDelegate<T>() where T : Delegate => (T)LuaDelegateFactory.Create(typeof(T), this);

        public override string ToString() => IsDisposed ? "LuaFunction (released)" : "LuaFunction";
    }
}
