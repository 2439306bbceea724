// The holder of the process-wide pinyin tables: one build however many threads ask first, and a build that
// throws is not remembered.
using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using morvesti.qelk.data;
using Xunit;

namespace Vellumark.Tests.Speech
{
    /// <summary>
    /// Drives LazyTable with counting factories, once from many threads and once with a factory
    /// that fails first, and checks both the number of builds and the value read.
    /// </summary>
    public class LazyTableTests
    {
        [Fact]
        public void Threads_asking_at_once_share_one_build()
        {
            int builds = 0;
            // Counted with Interlocked because a broken holder could run the factory on several
            // threads at once, and a plain increment might lose one.
            var table = new LazyTable<object>(() => { Interlocked.Increment(ref builds); return new object(); });
            const int threads = 8;
            using var start = new Barrier(threads);
            // The first ToArray starts all eight tasks before any Result blocks; without it the
            // first task would wait at the barrier for tasks not yet started.
            object[] seen = Enumerable.Range(0, threads)
                .Select(_ => Task.Factory.StartNew(() => { start.SignalAndWait(); return table.Value; },
                    TaskCreationOptions.LongRunning))
                .ToArray()
                .Select(t => t.Result)
                .ToArray();
            Assert.Equal(1, builds);
            Assert.All(seen, v => Assert.Same(seen[0], v));
            Assert.Same(seen[0], table.Value);
        }

        [Fact]
        public void A_failed_build_is_tried_again_on_the_next_read()
        {
            int builds = 0;
            var table = new LazyTable<string>(() =>
                ++builds == 1 ? throw new InvalidOperationException("table missing") : "built");
            Assert.Throws<InvalidOperationException>(() => table.Value);
            Assert.Equal("built", table.Value);
            // This third read must come from the stored value, which keeps builds at 2.
            Assert.Equal("built", table.Value);
            Assert.Equal(2, builds);
        }
    }
}
