// A table of slots indexed like an array, kept in pages of 256 made on first use. The per-code-unit
// tables cover tens of thousands of code units of which a lesson's texts touch a few hundred, so a table
// costs about the pages of what was looked up instead of a slot for every code unit.
using System;
using System.Threading;

namespace Vellumark
{
    internal sealed class PagedSlots<T> where T : class
    {
        const int PageShift = 8, PageSize = 1 << PageShift;
        readonly T[][] pages;
        readonly int length;

        internal PagedSlots(int length)
        {
            if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
            this.length = length;
            pages = new T[(length + PageSize - 1) >> PageShift][];
        }

        internal int Length => length;

        /// <summary>The slot at an index, its page made if it has none yet (a page is published whole, once).</summary>
        internal ref T Slot(int index)
        {
            if ((uint)index >= (uint)length) throw new IndexOutOfRangeException();
            T[] page = Volatile.Read(ref pages[index >> PageShift]);
            if (page == null)
            {
                page = new T[PageSize];
                page = Interlocked.CompareExchange(ref pages[index >> PageShift], page, null) ?? page;
            }
            return ref page[index & (PageSize - 1)];
        }

        /// <summary>What the slot at an index holds (null where nothing was stored), making no page.</summary>
        internal T Peek(int index)
        {
            if ((uint)index >= (uint)length) throw new IndexOutOfRangeException();
            T[] page = Volatile.Read(ref pages[index >> PageShift]);
            return page?[index & (PageSize - 1)];
        }
    }
}
