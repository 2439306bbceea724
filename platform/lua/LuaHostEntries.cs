// The bridge's own host entries handed to bridge.lua: logging, object identity and text, IsNil, __gc,
// lazy class binding and script file loading. Each is a LuaCallStub registered once per process.
using System;
using static Engine.LuaNative;

namespace Engine
{
    /// <summary>
    /// Stubs take arguments by stack position on `L`, push results and return how many they pushed.
    /// They keep no machine state of their own, since the machine arrives as `s`. An exception that
    /// escapes one is caught in LuaEntry.Shared and becomes the error marker.
    /// </summary>
    internal static unsafe class LuaHostEntries
    {
        /// <summary>
        /// Ids follow registration order in the process-wide table, so refer to these fields and
        /// never to literal numbers.
        /// </summary>
        public static readonly int Log = LuaEntry.AddStub(LogStub);
        public static readonly int Equal = LuaEntry.AddStub(EqualStub);
        public static readonly int ToText = LuaEntry.AddStub(ToTextStub);
        public static readonly int IsNil = LuaEntry.AddStub(IsNilStub);
        public static readonly int Collect = LuaEntry.AddStub(CollectStub);
        public static readonly int Bind = LuaEntry.AddStub(BindStub);
        public static readonly int LoadFile = LuaEntry.AddStub(LoadFileStub);

        /// <summary>Identity as scripts see it: null and destroyed engine objects are all "nil".</summary>
        public static bool SameObject(object a, object b)
        {
            // `Object` is the engine's type with IsDestroyed, not System.Object.
            bool aNil = a == null || (a is Object ea && ea.IsDestroyed);
            bool bNil = b == null || (b is Object eb && eb.IsDestroyed);
            // Two different destroyed objects therefore compare equal, and either one equals null.
            if (aNil || bNil) return aNil && bNil;
            if (ReferenceEquals(a, b)) return true;
            // Boxing gives each copy of a value its own reference, so value types compare by
            // content: two boxed 3s match, while two distinct string instances with the same text
            // do not.
            return a.GetType().IsValueType && a.Equals(b);
        }

        static int LogStub(LuaState s, IntPtr L)
        {
            // A non-number reads as 0 and so logs as info.
            int level = (int)lua_tonumber(L, 1);
            string text = LuaState.ToStringRaw(L, 2) ?? "";
            if (level >= 2) LuaLog.Error(text);
            else if (level == 1) LuaLog.Warning(text);
            else LuaLog.Info(text);
            return 0;
        }

        static int EqualStub(LuaState s, IntPtr L)
        {
            lua_pushboolean(L, SameObject(s.ObjectAt(L, 1), s.ObjectAt(L, 2)) ? 1 : 0);
            return 1;
        }

        static int ToTextStub(LuaState s, IntPtr L)
        {
            object o = s.ObjectAt(L, 1);
            // Only null gives "nil" here; a destroyed object still answers through its own
            // ToString.
            LuaState.PushString(L, o == null ? "nil" : (o.ToString() ?? o.GetType().Name));
            return 1;
        }

        static int IsNilStub(LuaState s, IntPtr L)
        {
            object o = s.ObjectAt(L, 1);
            // The userdata test keeps plain Lua values, nil included, from counting as a nil host
            // object.
            bool isNil = lua_type(L, 1) == LUA_TUSERDATA && (o == null || (o is Object eo && eo.IsDestroyed));
            lua_pushboolean(L, isNil ? 1 : 0);
            return 1;
        }

        static int CollectStub(LuaState s, IntPtr L)
        {
            try
            {
                if (lua_type(L, 1) != LUA_TUSERDATA) return 0;
                int* p = (int*)lua_touserdata(L, 1);
                // The block holds the magic at [0] and the slot at [1], as in EnterInstance;
                // userdata without the magic frees nothing.
                if (p != null && p[0] == LuaState.Magic) s.FreeSlot(p[1]);
            }
            catch (Exception) { /* a finaliser never fails */ }
            return 0;
        }

        static int BindStub(LuaState s, IntPtr L)
        {
            int cls = s.BindByKey((int)lua_tonumber(L, 1));
            // Zero means no class was bound; any other value is a registry reference to push.
            if (cls == 0) { lua_pushnil(L); return 1; }
            lua_rawgeti(L, LUA_REGISTRYINDEX, cls);
            return 1;
        }

        // (name, isModule) -> chunk | nil, message. A module name has its dots turned into "/".
        static int LoadFileStub(LuaState s, IntPtr L)
        {
            string name = LuaState.ToStringRaw(L, 1);
            bool isModule = lua_toboolean(L, 2) != 0;
            if (string.IsNullOrEmpty(name)) { lua_pushnil(L); LuaState.PushString(L, "empty script name"); return 2; }
            string readName = isModule ? name.Replace('.', '/') : name;
            byte[] code;
            // A throwing reader gives nil and a message, like a missing script, rather than a
            // raised error.
            try { code = s.Reader.ReadFile(readName); }
            catch (Exception e)
            {
                lua_pushnil(L);
                LuaState.PushString(L, $"cannot read {readName}: {e.Message}");
                return 2;
            }
            if (code == null)
            {
                lua_pushnil(L);
                LuaState.PushString(L, isModule ? $"no script '{readName}' in the script reader" : $"cannot open {readName}");
                return 2;
            }
            // The leading "@" makes Lua treat the name as a file name in messages and tracebacks.
            string chunkName = "@" + (isModule ? readName + ".lua" : readName);
            if (LuaState.Load(L, code, chunkName) != LUA_OK)
            {
                // A failed load leaves its message on top; pushing nil and inserting it below
                // turns (message) into (nil, message).
                lua_pushnil(L);
                lua_insert(L, -2);
                return 2;
            }
            return 1;
        }
    }
}
