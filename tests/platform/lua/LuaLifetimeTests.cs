// Objects handed to Lua are collected once Lua drops them; handles dropped by the host are released.
using System;
using System.Runtime.CompilerServices;
using Engine;
using Vellumark.Fixtures;
using Xunit;

namespace Engine.Tests.Lua
{
    public class LuaLifetimeTests : LuaTestBase
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        WeakReference HandToLua()
        {
            var c = new Counter(9);
            Lua.SetGlobal("held", c);
            Lua.DoString("list = { held, held }");
            return new WeakReference(c);
        }

        [Fact]
        public void Object_dropped_by_lua_is_collected()
        {
            WeakReference w = HandToLua();
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            Assert.True(w.IsAlive);                     // Lua still holds it
            Assert.Equal(1, Lua.LiveObjectCount);
            Lua.DoString("held = nil; list = nil");
            Lua.FullGC();
            Assert.Equal(0, Lua.LiveObjectCount);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            Assert.False(w.IsAlive);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void DropHandles()
        {
            for (int i = 0; i < 50; i++) Lua.DoString("return {}, function() end");
        }

        [Fact]
        public void Handles_dropped_by_the_host_are_released_at_the_next_entry()
        {
            Lua.FullGC();
            int before = Lua.MemoryKB;
            for (int round = 0; round < 20; round++)
            {
                DropHandles();
                GC.Collect(); GC.WaitForPendingFinalizers();
                Lua.FullGC();
            }
            Lua.FullGC();
            Assert.InRange(Lua.MemoryKB, 0, before + 64);
        }
    }
}
