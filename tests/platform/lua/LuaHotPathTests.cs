// The hot paths (static call with number arguments, instance method, host->script call with numbers)
// allocate nothing per call.
using System;
using Engine;
using Vellumark.Fixtures;
using Vellumark.Testing;
using Xunit;

namespace Engine.Tests.Lua
{
    public class LuaHotPathTests : LuaTestBase
    {
        long AllocatedBy(string loopBody, int n)
        {
            Lua.DoString($"local Calc = Vellumark.Fixtures.Calc; local c = Vellumark.Fixtures.Counter.New(1); for i = 1, {n} do {loopBody} end");
            long before = GC.GetAllocatedBytesForCurrentThread();
            Lua.DoString($"local Calc = Vellumark.Fixtures.Calc; local c = Vellumark.Fixtures.Counter.New(1); for i = 1, {n} do {loopBody} end");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        [Theory]
        [InlineData("Calc.Add(i, 2)")]
        [InlineData("c:Scale(i)")]
        [InlineData("local v = c.Value")]
        public void Lua_to_host_calls_allocate_nothing_per_call(string body)
        {
            long few = AllocatedBy(body, 10);
            long many = AllocatedBy(body, 20000);
            Assert.True(many - few < 2048, $"{many - few} bytes for 19990 more calls");
        }

        [Fact]
        public void Host_to_lua_number_call_allocates_nothing()
        {
            var f = (LuaFunction)Lua.DoString("return function(a, b) return a + b end")[0];
            f.Invoke(1, 2);
            double sum = 0;
            // The quietest of a few rounds: a recompilation of the hot loop may allocate once on this thread.
            long allocated = AllocationProbe.Least(() =>
            {
                sum = 0;
                for (int i = 0; i < 10000; i++) sum += f.Invoke(i, 1);
            });
            Assert.True(allocated < 1024, $"{allocated} bytes for 10000 calls");
            Assert.Equal(50005000.0, sum);
        }
    }
}
