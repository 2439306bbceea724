// Press and release edges straight from the window library. The window library polls its events once per
// frame and keeps only each button's and key's latest level, so a press and release that arrive in the same
// poll (a quick tap, a synthetic click) leave no trace in it. Its event callbacks see every edge, but the
// bindings expose neither the callbacks nor the functions that set them: they live, unexported, inside the
// native library. This hook finds them by name in the library's own symbol table (the file is not
// stripped), relative to an exported function whose address the loader gives, puts its own mouse-button and
// key callbacks in front of the library's, and feeds every edge into Input before handing it on. When the
// library cannot be found or read, Install says so and input falls back to the once-per-frame levels.
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine
{
    internal static unsafe class GlfwInputHook
    {
        const string LibraryFile = "libraylib.so";
        const string Anchor = "GetWindowHandle";   // exported: the loader gives its address, the file its offset

        static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_nextMouse;
        static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_nextKey;
        static IReadOnlyDictionary<int, KeyCode> s_keys;
        static readonly string[] Wanted = { Anchor, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback" };

        /// <summary>Puts the edge callbacks on the current window; null when done, else why it could not be.</summary>
        internal static string Install(IReadOnlyDictionary<int, KeyCode> keys)
        {
            try
            {
                string path = LoadedPath();
                if (path == null) return LibraryFile + " is not mapped into the process";
                var symbols = ReadSymbols(path, Wanted);
                foreach (var (name, value) in symbols) if (value == 0) return name + " not in the symbol table of " + path;
                if (!NativeLibrary.TryLoad(path, out var lib)) return "cannot open " + path;
                nint bias = NativeLibrary.GetExport(lib, Anchor) - (nint)symbols[Anchor];
                var current = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
                var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
                var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]);
                nint window = current();
                if (window == 0) return "no current window";
                s_keys = keys;
                s_nextMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
                s_nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
                return null;
            }
            catch (Exception e)
            {
                // Best effort: whatever stops the hook (an unreadable or unexpected file), the window still runs.
                return e.GetType().Name + ": " + e.Message;
            }
        }

        // Runs inside the window library's event poll, on the main thread. Nothing may escape into native code.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void OnMouseButton(nint window, int button, int action, int mods)
        {
            if (s_nextMouse != null) s_nextMouse(window, button, action, mods);
            try { if (button is >= 0 and < 3 && action is 0 or 1) Input.SimulateButton(button, action == 1); }
            catch (Exception) { }
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void OnKey(nint window, int key, int scancode, int action, int mods)
        {
            if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
            try { if (action is 0 or 1 && s_keys != null && s_keys.TryGetValue(key, out var k)) Input.SimulateKey(k, action == 1); }
            catch (Exception) { }
        }

        static string LoadedPath()
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int at = line.IndexOf('/');
                if (at >= 0 && line.EndsWith("/" + LibraryFile, StringComparison.Ordinal)) return line.Substring(at);
            }
            return null;
        }

        /// <summary>The values of the named symbols in the ELF64 file's symbol table (0 for a name not found).</summary>
        internal static Dictionary<string, ulong> ReadSymbols(string path, string[] names)
        {
            var found = new Dictionary<string, ulong>();
            foreach (var n in names) found[n] = 0;
            var wanted = Array.ConvertAll(names, n => Encoding.ASCII.GetBytes(n));
            byte[] f = File.ReadAllBytes(path);
            if (f.Length < 64 || f[0] != 0x7F || f[1] != 'E' || f[2] != 'L' || f[3] != 'F' || f[4] != 2 || f[5] != 1)
                throw new FormatException(path + " is not a little-endian 64-bit ELF file");
            ulong shoff = BitConverter.ToUInt64(f, 0x28);
            int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
            for (int i = 0; i < shnum; i++)
            {
                long sh = checked((long)shoff + (long)i * shentsize);
                if (sh + 64 > f.Length) throw new FormatException(path + ": section table out of range");
                if (BitConverter.ToUInt32(f, (int)sh + 4) != 2) continue;            // SHT_SYMTAB
                long off = (long)BitConverter.ToUInt64(f, (int)sh + 24), size = (long)BitConverter.ToUInt64(f, (int)sh + 32);
                long entsize = (long)BitConverter.ToUInt64(f, (int)sh + 56);
                long strSh = checked((long)shoff + BitConverter.ToUInt32(f, (int)sh + 40) * (long)shentsize);
                long strOff = (long)BitConverter.ToUInt64(f, (int)strSh + 24);
                if (entsize < 24 || off + size > f.Length) throw new FormatException(path + ": symbol table out of range");
                for (long s = off; s + 24 <= off + size; s += entsize)
                {
                    long nameAt = strOff + BitConverter.ToUInt32(f, (int)s);
                    if (nameAt >= f.Length) continue;
                    int end = Array.IndexOf(f, (byte)0, (int)nameAt);
                    if (end < 0) continue;
                    var name = f.AsSpan((int)nameAt, end - (int)nameAt);   // compared as bytes: no string per symbol
                    for (int w = 0; w < wanted.Length; w++)
                        if (name.SequenceEqual(wanted[w]) && found[names[w]] == 0) found[names[w]] = BitConverter.ToUInt64(f, (int)s + 8);
                }
            }
            return found;
        }
    }
}
