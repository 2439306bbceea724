// The only ways Lua reaches managed code: two static [UnmanagedCallersOnly] functions taken by address.
// Every host function seen by scripts is a C closure over `Call` whose one upvalue packs the machine's index
// and the id of a compiled stub (a LuaCallStub built once per member). `Call` catches everything and hands
// back (error marker, message), which the wrapper in bridge.lua raises as a Lua error; no managed exception
// ever crosses the native frame and managed code never calls lua_error.
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;
using static Engine.LuaNative;

namespace Engine
{
    /// <summary>A compiled host entry: reads its arguments from L, acts, pushes results, returns their count.</summary>
    internal delegate int LuaCallStub(LuaState state, IntPtr L);

    internal static unsafe class LuaEntry
    {
        static LuaCallStub[] s_stubs = new LuaCallStub[256];
        static int s_count;
        static readonly object s_lock = new();

        /// <summary>Adds a stub to the process-wide table and yields its id (stubs are shared by all machines).</summary>
        public static int AddStub(LuaCallStub stub)
        {
            lock (s_lock)
            {
                if (s_count == s_stubs.Length)
                {
                    var bigger = new LuaCallStub[s_stubs.Length * 2];
                    Array.Copy(s_stubs, bigger, s_count);
                    Volatile.Write(ref s_stubs, bigger);
                }
                s_stubs[s_count] = stub;
                return s_count++;
            }
        }

        /// <summary>
        /// Adds a stub compiled on its first call (binding a type then costs reflection only; each member's
        /// expression tree is compiled when a script first uses it). The compiled stub replaces the builder.
        /// </summary>
        public static int AddLazyStub(Func<LuaCallStub> build)
        {
            int id = -1;
            LuaCallStub first = (state, L) => Built(id, build)(state, L);
            id = AddStub(first);
            lock (s_lock)
            {
                if (s_builders.Length <= id) Array.Resize(ref s_builders, Math.Max(id + 1, s_builders.Length * 2));
                s_builders[id] = build;
            }
            return id;
        }

        // The builders of lazy stubs not compiled yet, by id (guarded by s_lock).
        static Func<LuaCallStub>[] s_builders = new Func<LuaCallStub>[256];
        // Which lazy stubs have been compiled, by id (guarded by s_lock).
        static bool[] s_built = new bool[256];

        /// <summary>Whether the lazy stub <paramref name="id"/> has been compiled (false for a stub that was never lazy).</summary>
        public static bool IsBuilt(int id)
        {
            lock (s_lock) return (uint)id < (uint)s_built.Length && s_built[id];
        }

        // Compiles a lazy stub (outside the lock: the builder itself compiles once) and puts it in its place.
        static LuaCallStub Built(int id, Func<LuaCallStub> build)
        {
            LuaCallStub real = build();
            lock (s_lock)
            {
                s_stubs[id] = real;
                if (id < s_builders.Length) s_builders[id] = null;
                if (s_built.Length <= id) Array.Resize(ref s_built, Math.Max(id + 1, s_built.Length * 2));
                s_built[id] = true;
            }
            return real;
        }

        /// <summary>Compiles the stub <paramref name="id"/> now if it is a lazy one not compiled yet (any thread).</summary>
        public static void Prepare(int id)
        {
            Func<LuaCallStub> build;
            lock (s_lock) build = (uint)id < (uint)s_builders.Length ? s_builders[id] : null;
            if (build != null) Built(id, build);
        }

        /// <summary>
        /// Pushes a host function: a closure with (machine, stub) packed in its upvalue, over the member's direct
        /// entry when it has one (LuaDirectEntries), else over the shared Call.
        /// </summary>
        public static void PushFunction(IntPtr L, int stateIndex, int stubId, IntPtr direct = default)
        {
            lua_pushnumber(L, ((long)stateIndex << 32) | (uint)stubId);
            if (direct != IntPtr.Zero) lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)direct, 1);
            else lua_pushcclosure(L, &Call, 1);
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static int Call(IntPtr L) => Shared(L);

        // The first half of a direct entry of an instance member (the emitted entry inlines it, then calls the
        // member's body inside its own guard and puts `outer` back with Leave): the machine and self come from
        // self's block (no upvalue read, no stub table, no delegate). False for anything but one of a live
        // machine's objects as self: the entry then takes the shared path, whose stub reports it as it always has.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool EnterInstance(IntPtr L, out LuaState state, out object self, out IntPtr outer)
        {
            state = null; self = null; outer = default;
            if (lua_type(L, 1) != LUA_TUSERDATA) return false;
            int* p = (int*)lua_touserdata(L, 1);
            if (p[0] != LuaState.Magic) return false;
            state = LuaState.FromIndex(p[2]);
            if (state == null) return false;
            self = state.ObjectInSlot(p[1]);
            outer = state.CurrentL;
            state.CurrentL = L;
            return true;
        }

        /// <summary>The direct entry's guard: a host exception becomes the error marker.</summary>
        public static int Fail(LuaState state, IntPtr L, Exception e) => state.ReturnError(L, e);

        /// <summary>Puts back the thread that was current when a direct entry began.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Leave(LuaState state, IntPtr outer) => state.CurrentL = outer;

        /// <summary>The shared entry's body, also taken by a direct entry whose self is not one of a machine's objects.</summary>
        public static int Shared(IntPtr L)
        {
            long packed = lua_tointeger(L, LUA_GLOBALSINDEX - 1);
            LuaState state = LuaState.FromIndex((int)(packed >> 32));
            if (state == null) return 0;
            IntPtr outer = state.CurrentL;
            state.CurrentL = L;
            try
            {
                return Volatile.Read(ref s_stubs)[(int)(packed & 0xFFFFFFFF)](state, L);
            }
            catch (Exception e)
            {
                return state.ReturnError(L, e);
            }
            finally
            {
                state.CurrentL = outer;
            }
        }
    }

    /// <summary>Thrown by host entries for bad script arguments; becomes a Lua error at the caller's line.</summary>
    public sealed class LuaArgumentException : Exception
    {
        public LuaArgumentException(string message) : base(message) { }
    }
}
