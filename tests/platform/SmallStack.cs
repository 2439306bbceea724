// Runs code on a thread with a small stack, so that a walk that recurses once per item of its input fails
// loudly (a stack overflow ends the whole test run) on inputs far smaller than the main thread would need.
using System;
using System.Threading;

namespace Vellumark.Testing
{
    static class SmallStack
    {
        public const int Bytes = 256 * 1024;

        public static void Run(Action body)
        {
            Exception failure = null;
            var t = new Thread(() => { try { body(); } catch (Exception e) { failure = e; } }, Bytes);
            t.Start();
            t.Join();
            if (failure != null) throw new AggregateException("on the small-stack thread", failure);
        }

        public static T Run<T>(Func<T> body)
        {
            T result = default;
            Run(() => { result = body(); });
            return result;
        }
    }
}
