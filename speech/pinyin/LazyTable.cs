// A process-wide table built on first use and kept for the life of the process (the reading and surname
// tables). The first reader builds it under a lock, so it is built once even when threads race for it;
// later reads are one volatile load. A build that throws leaves nothing behind and the next read tries
// again (System.Lazy would keep the exception, or build the table on every racing thread).
using System;
using System.Threading;

namespace morvesti.qelk.data
{
    internal sealed class LazyTable<T> where T : class
    {
        readonly Func<T> build;
        readonly object buildLock = new object();
        T table;

        internal LazyTable(Func<T> build) => this.build = build ?? throw new ArgumentNullException(nameof(build));

        internal T Value
        {
            get
            {
                T built = Volatile.Read(ref table);
                if (built != null) return built;
                lock (buildLock)
                {
                    built = table ?? build();
                    Volatile.Write(ref table, built);
                    return built;
                }
            }
        }
    }
}
