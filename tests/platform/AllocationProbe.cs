// Measures what a piece of code allocates on the calling thread. The runtime may allocate once while it
// recompiles a hot method, so the quietest of a few rounds counts: an allocation made by the code itself shows
// in every round.
using System;

namespace Vellumark.Testing
{
    static class AllocationProbe
    {
        public static long Least(Action body, int rounds = 3)
        {
            long least = long.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                body();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
    }
}
