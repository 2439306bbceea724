// A host handle to a Lua table: raw reads and writes by string or integer key (no metamethods), length.
using System;
using static Engine.LuaNative;

namespace Engine
{
    /// <summary>
    /// Each access pushes the table on the machine's current stack between Enter and Leave, so the
    /// finally blocks run Leave even when a read or write throws.
    /// </summary>
    public sealed class LuaTable : LuaRef
    {
        internal LuaTable(LuaState state, int reference) : base(state, reference) { }

        public object this[string key]
        {
            get => Get(key);
            set => Set(key, value);
        }

        public object this[int index]
        {
            // The index goes to Lua unshifted: 1 is the first element of a Lua sequence, and 0 is
            // an ordinary key outside it.
            get => Get(index);
            set => Set(index, value);
        }

        object Get(object key)
        {
            ThrowIfDisposed();
            LuaState s = State;
            int top = s.Enter();
            try
            {
                IntPtr L = s.CurrentL;
                PushSelf(L);
                s.Push(L, key);
                // The key lies on top of the table, hence -2; the raw read replaces the key with
                // its value, which must be converted before Leave.
                lua_rawget(L, -2);
                return s.ToObject(L, -1);
            }
            finally { s.Leave(top); }
        }

        void Set(object key, object value)
        {
            // Only the string indexer can trip this, as a boxed int is never null; Lua rejects nil
            // keys on writes.
            if (key == null) throw new ArgumentNullException(nameof(key));
            ThrowIfDisposed();
            LuaState s = State;
            int top = s.Enter();
            try
            {
                IntPtr L = s.CurrentL;
                PushSelf(L);
                s.Push(L, key);
                s.Push(L, value);
                // With table, key and value stacked, the table is at -3; a nil value removes the
                // key.
                lua_rawset(L, -3);
            }
            finally { s.Leave(top); }
        }

        /// <summary>The border of the array part (the # operator without metamethods).</summary>
        public int Length
        {
            get
            {
                ThrowIfDisposed();
                LuaState s = State;
                int top = s.Enter();
                try
                {
                    PushSelf(s.CurrentL);
                    // With holes in the sequence, Lua may return any border, so this is no element
                    // count.
                    return (int)lua_objlen(s.CurrentL, -1);
                }
                finally { s.Leave(top); }
            }
        }

        public override string ToString() => IsDisposed ? "LuaTable (released)" : "LuaTable";
    }
}
