// Raw access to the arguments of a host function published with LuaState.SetGlobalFunction, for functions
// that need Lua's own view of values (type names, identity addresses, number text). Valid only during the call.
using System;
using static Engine.LuaNative;

namespace Engine
{
    public enum LuaValueType { None = -1, Nil = 0, Boolean = 1, LightUserdata = 2, Number = 3, String = 4, Table = 5, Function = 6, Userdata = 7, Thread = 8 }

    public readonly unsafe struct LuaStack
    {
        readonly LuaState _state;
        readonly IntPtr _L;

        internal LuaStack(LuaState state, IntPtr L) { _state = state; _L = L; }

        /// <summary>Number of arguments (the stack top).</summary>
        public int Count => lua_gettop(_L);

        public LuaValueType TypeAt(int i) => (LuaValueType)lua_type(_L, i);

        /// <summary>The type name as Lua names it ("table", "userdata", ...).</summary>
        public string TypeNameAt(int i) => LuaState.TypeName(_L, i);

        public double ToNumber(int i) => lua_tonumber(_L, i);
        public bool ToBoolean(int i) => lua_toboolean(_L, i) != 0;

        /// <summary>A string, or a number in Lua's own number-to-text form; null for other values.</summary>
        public string ToText(int i) => LuaState.ToStringRaw(_L, i);

        public object ToObject(int i) => _state.ToObject(_L, i);

        /// <summary>The identity address of a table, function, userdata or thread (0 for other values).</summary>
        public IntPtr Identity(int i) => lua_topointer(_L, i);

        public void Push(object value) => _state.Push(_L, value);
        public void PushNil() => lua_pushnil(_L);
    }
}
