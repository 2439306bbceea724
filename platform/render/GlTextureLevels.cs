// Uploads into one mipmap level of a GPU texture, straight through the system's GL library: the window
// library's own texture update writes level 0 only, and rebuilding a whole chain after a small change (a
// few new glyphs in a 2048-wide font atlas) measured 2-30 ms a frame on a software renderer under load,
// where writing the changed blocks of each level costs well under one. Works only with the window's GL
// context current on the calling thread; where the library or its entry points are missing, Available turns
// false and callers rebuild the chain as before.
using System;
using System.Runtime.InteropServices;

namespace Engine
{
    internal static unsafe class GlTextureLevels
    {
        const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, TextureBinding2D = 0x8069;
        const string Lib = "libGL.so.1";

        [DllImport(Lib)] static extern void glBindTexture(uint target, uint texture);
        [DllImport(Lib)] static extern void glGetIntegerv(uint name, int* data);
        [DllImport(Lib)] static extern void glTexSubImage2D(uint target, int level, int x, int y, int w, int h, uint format, uint type, void* pixels);

        static bool s_failed;

        /// <summary>False once a call found no GL library or entry point.</summary>
        public static bool Available => !s_failed && OperatingSystem.IsLinux();

        /// <summary>Writes RGBA rows (w x h) at (x, y) of level <paramref name="level"/> of texture <paramref name="id"/>; false when it cannot.</summary>
        public static bool Write(uint id, int level, int x, int y, int w, int h, Color32* rgba)
        {
            if (!Available) return false;
            try
            {
                int bound;
                glGetIntegerv(TextureBinding2D, &bound);
                glBindTexture(Texture2D, id);
                glTexSubImage2D(Texture2D, level, x, y, w, h, Rgba, UnsignedByte, rgba);
                glBindTexture(Texture2D, (uint)bound);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_failed = true;
                return false;
            }
        }
    }
}
