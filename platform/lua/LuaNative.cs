// P/Invoke declarations of the LuaJIT 2.1 C API (the Lua 5.1 API), written by hand: there are no headers on
// the build machine and the library is loaded by its soname, "libluajit-5.1.so.2".
//
// Functions marked [SuppressGCTransition] are leaf calls that never allocate, never run a collection step and
// so never reach a __gc finaliser (which would call back into managed code). Everything that may allocate
// (strings, tables, userdata, loading, calls) keeps the normal transition.
//
// None of these may be called in a way that raises a Lua error while a managed frame is on the stack: LuaJIT
// unwinds with the system unwinder and would tear through the managed frames. Inside callbacks only raw,
// non-raising calls are used; anything that can raise runs inside lua_pcall.
using System;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine
{
    internal static unsafe class LuaNative
    {
        public const string Library = "libluajit-5.1.so.2";

        public const int LUA_REGISTRYINDEX = -10000;
        public const int LUA_ENVIRONINDEX = -10001;
        public const int LUA_GLOBALSINDEX = -10002;
        public const int LUA_MULTRET = -1;

        public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
            LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

        public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

        public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;
        public const int LUA_REFNIL = -1, LUA_NOREF = -2;

        public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

        static LuaNative()
        {
            NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
        }

        static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        {
            if (name != Library) return IntPtr.Zero;
            if (NativeLibrary.TryLoad(Library, assembly, path, out IntPtr h)) return h;
            if (NativeLibrary.TryLoad("/usr/lib/x86_64-linux-gnu/" + Library, out h)) return h;
            throw new DllNotFoundException(
                $"The script machine needs {Library} (Debian package libluajit-5.1-2); it could not be loaded.");
        }

        /// <summary>
        /// Forces the library to load now, so a missing library fails with a clear message, and makes its symbols
        /// global: C modules built for Lua 5.1 (such as the system's cjson.so) are not linked against any Lua
        /// library and take the API from the process, which a library loaded the .NET way (local scope) hides.
        /// </summary>
        public static void EnsureLoaded()
        {
            if (s_global) return;
            lock (s_loadLock)
            {
                if (s_global) return;
                // Placed where its compiled code has room (see LuaCodeRoom); the placeholders go as soon as it is in.
                using (LuaCodeRoom.PrepareLoad())
                    s_handle = NativeLibrary.Load(Library, typeof(LuaNative).Assembly, null);
                // RTLD_NOLOAD finds the copy loaded above and only widens its scope; a failure leaves C modules unloadable
                // (require reports it) but the machine itself works.
                dlopen(Library, RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD);
                s_global = true;
            }
        }

        /// <summary>An address in the library's code (where LuaJIT measures its compiled code's reach from); zero before loading.</summary>
        public static IntPtr CodeAnchor =>
            s_handle != IntPtr.Zero && NativeLibrary.TryGetExport(s_handle, "luaL_newstate", out IntPtr p) ? p : IntPtr.Zero;

        static readonly object s_loadLock = new();
        static IntPtr s_handle;
        static volatile bool s_global;
        const int RTLD_NOW = 0x2, RTLD_NOLOAD = 0x4, RTLD_GLOBAL = 0x100;
        [DllImport("libc.so.6", EntryPoint = "dlopen")] static extern IntPtr dlopen(string file, int mode);

        /// <summary>Where the system keeps C modules built for Lua 5.1 (Debian's lua-cjson puts cjson.so there).</summary>
        public const string SystemCModules = "/usr/lib/x86_64-linux-gnu/lua/5.1/?.so";

        // --- state
        [DllImport(Library)] public static extern IntPtr luaL_newstate();
        [DllImport(Library)] public static extern void lua_close(IntPtr L);
        [DllImport(Library)] public static extern void luaL_openlibs(IntPtr L);
        [DllImport(Library)] public static extern IntPtr lua_newthread(IntPtr L);

        // --- stack
        [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
        [DllImport(Library)] public static extern int lua_checkstack(IntPtr L, int extra);
        public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

        // --- access
        [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
        [DllImport(Library), SuppressGCTransition] public static extern UIntPtr lua_objlen(IntPtr L, int idx);
        /// <summary>Converts numbers in place to strings (allocates); returns a pointer to the bytes.</summary>
        [DllImport(Library)] public static extern byte* lua_tolstring(IntPtr L, int idx, out UIntPtr len);
        [DllImport(Library)] public static extern IntPtr lua_typename(IntPtr L, int tp);

        // --- push
        [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
        [DllImport(Library)] public static extern void lua_pushlstring(IntPtr L, byte* s, UIntPtr len);
        [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

        // --- tables
        [DllImport(Library)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
        [DllImport(Library)] public static extern void* lua_newuserdata(IntPtr L, UIntPtr size);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
        [DllImport(Library), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
        [DllImport(Library)] public static extern void lua_rawset(IntPtr L, int idx);
        [DllImport(Library)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
        [DllImport(Library), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
        [DllImport(Library)] public static extern int lua_setmetatable(IntPtr L, int idx);
        [DllImport(Library)] public static extern int lua_next(IntPtr L, int idx);
        // lua_getfield/lua_gettable may run __index and raise: used only on tables we built, outside callbacks.
        [DllImport(Library)] public static extern void lua_getfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

        // --- calls and loading
        [DllImport(Library)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
        [DllImport(Library)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, UIntPtr sz, byte* name);
        [DllImport(Library)] public static extern int lua_gc(IntPtr L, int what, int data);

        // --- references
        [DllImport(Library)] public static extern int luaL_ref(IntPtr L, int t);
        [DllImport(Library)] public static extern void luaL_unref(IntPtr L, int t, int r);
    }
}
