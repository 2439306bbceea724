// Typed readers and pushers that the compiled member stubs call. The number, bool and string paths are
// specialised so that a call with number arguments and a number result allocates nothing; other types go
// through LuaState.ToTyped / Push (boxing).
using System;
using System.Reflection;
using static Engine.LuaNative;

namespace Engine
{
    internal static unsafe class LuaMarshal
    {
        // ---- which reader and pusher a stub calls (the compiled and the emitted stubs choose alike)

        /// <summary>The reader for a value of type t: a typed one for numbers, bool and string, else ReadAny of t.</summary>
        internal static MethodInfo ReaderFor(Type t)
        {
            string name = t == typeof(double) ? nameof(ReadDouble)
                : t == typeof(float) ? nameof(ReadSingle)
                : t == typeof(int) ? nameof(ReadInt32)
                : t == typeof(long) ? nameof(ReadInt64)
                : t == typeof(bool) ? nameof(ReadBoolean)
                : t == typeof(string) ? nameof(ReadString)
                : null;
            return name != null ? typeof(LuaMarshal).GetMethod(name) : typeof(LuaMarshal).GetMethod(nameof(ReadAny)).MakeGenericMethod(t);
        }

        /// <summary>
        /// The pusher for a value of type t and the type it takes the value as: numbers and enums (through their
        /// underlying type) as double, bool and string as themselves, anything else as object.
        /// </summary>
        internal static MethodInfo PusherFor(Type t, out Type argument)
        {
            Type num = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
            string name;
            if (num == typeof(double) || num == typeof(float) || num == typeof(int) || num == typeof(long) ||
                num == typeof(short) || num == typeof(sbyte) || IsUnsigned(num)) { name = nameof(PushDouble); argument = typeof(double); }
            else if (t == typeof(bool)) { name = nameof(PushBoolean); argument = t; }
            else if (t == typeof(string)) { name = nameof(PushString); argument = t; }
            else { name = nameof(PushObject); argument = typeof(object); }
            return typeof(LuaMarshal).GetMethod(name);
        }

        /// <summary>The unsigned integer types (converted to double as unsigned).</summary>
        internal static bool IsUnsigned(Type t) => t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

        // ---- readers: (state, L, stack index) -> value; throw LuaArgumentException on a mismatch

        public static double ReadDouble(LuaState s, IntPtr L, int idx)
        {
            double d = lua_tonumber(L, idx);
            if (d == 0 && lua_type(L, idx) != LUA_TNUMBER) throw LuaState.Mismatch(L, idx, typeof(double));
            return d;
        }

        public static float ReadSingle(LuaState s, IntPtr L, int idx) => (float)ReadDouble(s, L, idx);
        public static int ReadInt32(LuaState s, IntPtr L, int idx) => (int)ReadDouble(s, L, idx);
        public static long ReadInt64(LuaState s, IntPtr L, int idx) => (long)ReadDouble(s, L, idx);

        public static bool ReadBoolean(LuaState s, IntPtr L, int idx)
        {
            if (lua_type(L, idx) != LUA_TBOOLEAN) throw LuaState.Mismatch(L, idx, typeof(bool));
            return lua_toboolean(L, idx) != 0;
        }

        public static string ReadString(LuaState s, IntPtr L, int idx)
        {
            int t = lua_type(L, idx);
            if (t == LUA_TSTRING || t == LUA_TNUMBER) return LuaState.ToStringRaw(L, idx);
            if (t == LUA_TNIL) return null;
            throw LuaState.Mismatch(L, idx, typeof(string));
        }

        public static T ReadAny<T>(LuaState s, IntPtr L, int idx) => (T)s.ToTyped(L, idx, typeof(T));

        /// <summary>The values from `from` to `top` as a params array.</summary>
        public static T[] ReadRest<T>(LuaState s, IntPtr L, int from, int top)
        {
            int n = top - from + 1;
            if (n <= 0) return Array.Empty<T>();
            var arr = new T[n];
            for (int i = 0; i < n; i++) arr[i] = (T)s.ToTyped(L, from + i, typeof(T));
            return arr;
        }

        /// <summary>The object a method was called on (stack index 1).</summary>
        public static T Self<T>(LuaState s, IntPtr L)
        {
            object o = s.ObjectAt(L, 1);
            if (o is T t) return t;
            throw BadSelf(s, L, typeof(T));
        }

        /// <summary>The error for a call whose self (stack index 1) is not a `expected`.</summary>
        public static LuaArgumentException BadSelf(LuaState s, IntPtr L, Type expected)
        {
            object o = s.ObjectAt(L, 1);
            string got = o == null ? LuaState.TypeName(L, 1) : LuaTypeBinding.LuaName(o.GetType());
            return new LuaArgumentException(
                $"{LuaTypeBinding.LuaName(expected)} expected as self, got {got} (call methods with ':')");
        }

        // ---- pushers

        public static void PushDouble(LuaState s, IntPtr L, double v) => lua_pushnumber(L, v);
        public static void PushBoolean(LuaState s, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
        public static void PushString(LuaState s, IntPtr L, string v) => LuaState.PushString(L, v);
        public static void PushObject(LuaState s, IntPtr L, object v) => s.Push(L, v);
        public static void ReplaceSelf(LuaState s, IntPtr L, object v) => s.ReplaceObjectAt(L, 1, v);
    }
}
