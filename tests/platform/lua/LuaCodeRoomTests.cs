// Room for LuaJIT's compiled code: the library is placed with free space within its reach, and a machine whose
// JIT finds none (the whole window taken by PROT_NONE mappings here) says so in one warning and still runs.
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Engine;
using Xunit;

namespace Engine.Tests.Lua
{
    [Collection("lua")]
    public class LuaCodeRoomTests : IDisposable
    {
        readonly List<(LogType type, string text)> _lines = new();
        readonly LogCallback _capture;

        public LuaCodeRoomTests()
        {
            Debug.Output = null;
            _capture = (text, stack, type) => { lock (_lines) _lines.Add((type, text)); };
            Application.logMessageReceived += _capture;
            new LuaState().Dispose();     // the library is in from here on
        }

        public void Dispose() => Application.logMessageReceived -= _capture;

        List<string> Warnings()
        {
            lock (_lines) return _lines.FindAll(l => l.type == LogType.Warning).ConvertAll(l => l.text);
        }

        [Fact]
        public void The_library_has_room_for_compiled_code_and_machines_do_not_warn()
        {
            // The window around the library fills as the process maps more (other tests here map large arrays and
            // windows), so ask for far more than the compiled code takes (a few MB) but not for the whole window;
            // a library left to the loader has next to nothing free and fails this.
            long free = LuaCodeRoom.FreeNear(LuaNative.CodeAnchor);
            Assert.True(free >= 256L << 20, $"only {free >> 20} MB free within reach of the library");
            using var lua = new LuaState();
            Assert.DoesNotContain(Warnings(), w => w.Contains("LuaJIT"));
        }

        [Fact]
        public void A_machine_without_room_for_compiled_code_warns_once_and_still_runs()
        {
            using var crowd = new Crowd(LuaNative.CodeAnchor);
            long left = LuaCodeRoom.FreeNear(LuaNative.CodeAnchor);
            Assert.True(left < 1 << 20, $"{left} bytes left");
            using var lua = new LuaState();
            var warned = Warnings().FindAll(w => w.Contains("could not place compiled code"));
            Assert.Single(warned);
            Assert.Contains("MB free within its reach", warned[0]);
            Assert.Equal(500500.0, lua.DoString("local s = 0 for i = 1, 1000 do s = s + i end return s")[0]);
        }

        /// <summary>PROT_NONE mappings over every free byte around an address, a little beyond LuaJIT's reach.</summary>
        sealed class Crowd : IDisposable
        {
            readonly List<(IntPtr at, UIntPtr length)> _held = new();

            public Crowd(IntPtr anchor)
            {
                ulong reach = (ulong)LuaCodeRoom.Reach + (8UL << 20);
                ulong lo = ((ulong)anchor - reach) & ~0xfffUL, hi = ((ulong)anchor + reach) & ~0xfffUL, cursor = lo;
                foreach (var m in LuaCodeRoom.ReadMaps())
                {
                    if (m.End <= cursor) continue;
                    if (m.Start >= hi) break;
                    if (m.Start > cursor) Hold(cursor, m.Start);
                    cursor = Math.Max(cursor, m.End);
                }
                if (cursor < hi) Hold(cursor, hi);
            }

            void Hold(ulong start, ulong end)
            {
                IntPtr got = mmap((IntPtr)(long)start, (UIntPtr)(end - start), 0, 0x2 | 0x20 | 0x4000 | 0x100000, -1, IntPtr.Zero);
                if (got != new IntPtr(-1)) _held.Add((got, (UIntPtr)(end - start)));
            }

            public void Dispose()
            {
                foreach (var (at, length) in _held) munmap(at, length);
            }

            [DllImport("libc.so.6")] static extern IntPtr mmap(IntPtr addr, UIntPtr length, int prot, int flags, int fd, IntPtr offset);
            [DllImport("libc.so.6")] static extern int munmap(IntPtr addr, UIntPtr length);
        }
    }
}
