// Room for LuaJIT's compiled code. LuaJIT places trace code within about 1 GB of its own library (traces
// reach the interpreter with 32-bit jumps). Left to the loader, the library lands at the top of whatever
// gap the allocator finds first; in this process that is a narrow gap between the runtime's reservations
// (2 GB for jitted code, tens of GB for the garbage collector), and the native libraries and thread arenas
// mapped afterwards fill the rest of the window, so compiled code often has no room at all and every hot
// loop stays in the interpreter.
//
// Placement: before the library is loaded, a large PROT_NONE reservation is made (it goes to the top of
// the highest gap big enough, with free space below it) and every gap above it is covered with a PROT_NONE
// placeholder; the top-down allocator then has nowhere to put the library but directly below that
// reservation. All of it is unmapped right after the load, which leaves the library with free space on
// both sides: new mappings fill the freed reservation from its far end first, so the window around the
// library stays free until the process has mapped gigabytes more. Linux x64 only; any failure leaves the
// placement to the loader, as before.
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;

namespace Engine
{
    internal static class LuaCodeRoom
    {
        /// <summary>How far from the library LuaJIT may place trace code (its jump range less a safety margin).</summary>
        public const long Reach = (1L << 30) - (1L << 21);

        /// <summary>Size of the reservation the library is placed under (address space only: no memory is committed).</summary>
        const long Headroom = 8L << 30;

        const int PROT_NONE = 0, MAP_PRIVATE = 0x2, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000,
            MAP_FIXED_NOREPLACE = 0x100000;
        static readonly IntPtr MapFailed = new IntPtr(-1);

        [DllImport("libc.so.6", EntryPoint = "mmap")]
        static extern IntPtr mmap(IntPtr addr, UIntPtr length, int prot, int flags, int fd, IntPtr offset);
        [DllImport("libc.so.6", EntryPoint = "munmap")]
        static extern int munmap(IntPtr addr, UIntPtr length);

        static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

        /// <summary>One line of /proc/self/maps: [Start, End) and the path or tag ("[stack]"), empty for anonymous memory.</summary>
        // A class, and no lambdas or tuples below: this runs once at start-up, and shared generic code over
        // reference types comes precompiled where value-type instantiations would be jitted first.
        internal sealed class Mapping
        {
            public readonly ulong Start, End;
            public readonly string Name;
            public Mapping(ulong start, ulong end, string name) { Start = start; End = end; Name = name; }
        }

        /// <summary>The process's mappings in address order; empty when they can't be read.</summary>
        internal static List<Mapping> ReadMaps()
        {
            var list = new List<Mapping>();
            try
            {
                foreach (string line in File.ReadAllLines("/proc/self/maps"))
                {
                    int dash = line.IndexOf('-'), space = line.IndexOf(' ');
                    if (dash <= 0 || space <= dash) continue;
                    int slash = line.IndexOf('/'), bracket = line.IndexOf('[');
                    int name = slash < 0 ? bracket : bracket < 0 ? slash : Math.Min(slash, bracket);
                    list.Add(new Mapping(Hex(line, 0, dash), Hex(line, dash + 1, space), name < 0 ? "" : line.Substring(name)));
                }
            }
            catch (Exception) { list.Clear(); }
            return list;
        }

        static ulong Hex(string s, int from, int to)
        {
            ulong v = 0;
            for (int i = from; i < to; i++)
            {
                char c = s[i];
                int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
                if (d < 0) throw new FormatException("not a hexadecimal address: " + s);
                v = v << 4 | (uint)d;
            }
            return v;
        }

        /// <summary>Free bytes within LuaJIT's reach of an address in its library; -1 when unknown.</summary>
        internal static long FreeNear(IntPtr anchor) => FreeNear(ReadMaps(), (ulong)anchor);

        internal static long FreeNear(List<Mapping> maps, ulong anchor)
        {
            if (maps.Count == 0 || anchor == 0) return -1;
            ulong lo = anchor > (ulong)Reach + 0x10000 ? anchor - (ulong)Reach : 0x10000, hi = anchor + (ulong)Reach;
            long free = 0;
            ulong cursor = lo;
            foreach (var m in maps)
            {
                if (m.End <= cursor) continue;
                if (m.Start >= hi) break;
                if (m.Start > cursor) free += (long)(m.Start - cursor);
                cursor = m.End;
                if (cursor >= hi) break;
            }
            if (cursor < hi) free += (long)(hi - cursor);
            return free;
        }

        /// <summary>
        /// Reserves the space that steers the next library load to a roomy place; the caller loads the library
        /// and then disposes the result (which unmaps everything). Null where placement isn't supported or fails.
        /// </summary>
        internal static Placeholders PrepareLoad()
        {
            if (!Supported) return null;
            var held = new Placeholders();
            try
            {
                IntPtr top = mmap(IntPtr.Zero, (UIntPtr)(ulong)Headroom, PROT_NONE,
                    MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, IntPtr.Zero);
                if (top == MapFailed) return null;
                held.Add((ulong)top, (ulong)Headroom);
                ulong above = (ulong)top + (ulong)Headroom;

                var maps = ReadMaps();
                int stack = -1;
                for (int i = 0; i < maps.Count && stack < 0; i++) if (maps[i].Name == "[stack]") stack = i;
                if (stack < 0) { held.Dispose(); return null; }
                // The gaps between mappings above the reservation, up to the last mapping below the stack; the gap
                // just under the stack is left alone (the stack grows into it).
                for (int i = 1; i < stack; i++)
                {
                    ulong start = maps[i - 1].End, end = maps[i].Start;
                    if (start < above || end <= start) continue;
                    IntPtr got = mmap((IntPtr)(long)start, (UIntPtr)(end - start), PROT_NONE,
                        MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, IntPtr.Zero);
                    if (got == MapFailed) continue;             // taken meanwhile: that gap just stays as it is
                    held.Add((ulong)got, end - start);          // a kernel without NOREPLACE may put it elsewhere: freed all the same
                }
                return held;
            }
            catch (Exception)
            {
                held.Dispose();
                return null;
            }
        }

        internal sealed class Placeholders : IDisposable
        {
            ulong[] _held = new ulong[64];   // start, length, start, length, ...
            int _count;

            public void Add(ulong start, ulong length)
            {
                if (_count + 2 > _held.Length) Array.Resize(ref _held, _held.Length * 2);
                _held[_count++] = start;
                _held[_count++] = length;
            }

            public void Dispose()
            {
                for (int i = 0; i < _count; i += 2) munmap((IntPtr)(long)_held[i], (UIntPtr)_held[i + 1]);
                _count = 0;
            }
        }
    }
}
