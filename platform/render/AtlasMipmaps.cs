// The font atlas's mipmap levels, made on the CPU and sent with each block of the atlas that changed. Asking
// the GL driver for them (glGenerateMipmap) is quick once it runs, but a software driver first compiles the
// shaders it makes them with: about 70 ms in the app's first frame, more than all the rest of that frame.
// Each level is the 2 x 2 box average of the one below, of the coverage alone (the atlas is white throughout),
// and there are Levels of them: glyphs are rasterised at 64 px and drawn down to a few pixels, and a block of
// level 0 aligned to the coarsest level's texels holds all it needs, so a few new glyphs remake only their box.
// The GL entry points are the window library's own (its loader's exported function pointer variables, filled
// when a window opens); where they are missing, or the atlas's size is not a multiple of that block, the driver
// makes the levels as before.
using System;
using System.Runtime.InteropServices;

namespace Engine
{
    internal static unsafe class AtlasMipmaps
    {
        /// <summary>Level 0 and five halvings: a 64 px glyph sampled down to 2 px.</summary>
        internal const int Levels = 6;
        const int Align = 1 << (Levels - 1);
        const uint Texture2DTarget = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;
        const uint BaseLevel = 0x813C, MaxLevel = 0x813D;
        const int StagingPixels = 4096;

        // The loader's pointer variables, not their values: the window library lets the GL library go when its
        // window closes and loads it again (perhaps elsewhere) for the next, refilling them.
        static bool s_looked;
        static IntPtr* s_bindSlot, s_imageSlot, s_subSlot, s_paramSlot;
        static delegate* unmanaged<uint, uint, void> BindTexture => (delegate* unmanaged<uint, uint, void>)*s_bindSlot;
        static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D =>
            (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*s_imageSlot;
        static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D =>
            (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*s_subSlot;
        static delegate* unmanaged<uint, uint, int, void> TexParameteri => (delegate* unmanaged<uint, uint, int, void>)*s_paramSlot;
        static readonly Color32[] s_staging = new Color32[StagingPixels];
        static byte[] s_levels = Array.Empty<byte>();

        /// <summary>True when the levels of <paramref name="atlas"/> can be made here (the GL context must be open).</summary>
        internal static bool CanMake(Texture atlas) =>
            atlas is FontAtlas && atlas.width % Align == 0 && atlas.height % Align == 0 && Resolve();

        /// <summary>Gives a GPU texture just made with its level 0 the other levels (their texels made by <see cref="Update"/>).</summary>
        internal static void Allocate(ref Raylib_cs.Texture2D tex)
        {
            BindTexture(Texture2DTarget, tex.Id);
            for (int k = 1; k < Levels; k++)
                TexImage2D(Texture2DTarget, k, (int)Rgba8, tex.Width >> k, tex.Height >> k, 0, Rgba, UnsignedByte, null);
            TexParameteri(Texture2DTarget, BaseLevel, 0);
            TexParameteri(Texture2DTarget, MaxLevel, Levels - 1);
            BindTexture(Texture2DTarget, 0);
            tex.Mipmaps = Levels;
        }

        /// <summary>Remakes every level above 0 over the block (x, y, w, h) of level 0, from the atlas's coverage.</summary>
        internal static void Update(uint id, Texture atlas, int x, int y, int w, int h)
        {
            var a = (FontAtlas)atlas;
            int x0 = x & ~(Align - 1), y0 = y & ~(Align - 1);
            int x1 = Math.Min(a.width, (x + w + Align - 1) & ~(Align - 1)), y1 = Math.Min(a.height, (y + h + Align - 1) & ~(Align - 1));
            int lw = x1 - x0, lh = y1 - y0;
            if (lw <= 0 || lh <= 0) return;
            int need = 0;
            for (int k = 1; k < Levels; k++) need += (lw >> k) * (lh >> k);
            if (s_levels.Length < need) s_levels = new byte[need];
            ReadOnlySpan<byte> src = a.Coverage;
            int stride = a.width, from = y0 * a.width + x0, at = 0;
            BindTexture(Texture2DTarget, id);
            for (int k = 1; k < Levels; k++)
            {
                int nw = lw >> 1, nh = lh >> 1;
                var dst = s_levels.AsSpan(at, nw * nh);
                for (int j = 0; j < nh; j++)
                {
                    var lo = src.Slice(from + 2 * j * stride, lw);
                    var hi = src.Slice(from + (2 * j + 1) * stride, lw);
                    var row = dst.Slice(j * nw, nw);
                    for (int i = 0; i < nw; i++)
                        row[i] = (byte)((lo[2 * i] + lo[2 * i + 1] + hi[2 * i] + hi[2 * i + 1] + 2) >> 2);
                }
                Send(k, x0 >> k, y0 >> k, nw, nh, dst);
                src = s_levels; from = at; stride = nw; at += nw * nh;
                lw = nw; lh = nh;
            }
            BindTexture(Texture2DTarget, 0);
            if (s_levels.Length > 65536) s_levels = Array.Empty<byte>();   // a whole atlas's levels are not kept
        }

        // One level's block, expanded to white texels with the coverage in alpha, in bands of rows.
        static void Send(int level, int x, int y, int w, int h, ReadOnlySpan<byte> coverage)
        {
            int rows = Math.Clamp(StagingPixels / w, 1, h);
            for (int r0 = 0; r0 < h; r0 += rows)
            {
                int band = Math.Min(rows, h - r0);
                var cov = coverage.Slice(r0 * w, band * w);
                for (int i = 0; i < cov.Length; i++) s_staging[i] = new Color32(255, 255, 255, cov[i]);
                fixed (Color32* p = s_staging)
                    TexSubImage2D(Texture2DTarget, level, x, y + r0, w, band, Rgba, UnsignedByte, p);
            }
        }

        static bool Resolve()
        {
            if (!RenderBackend.Ready) return false;   // the entries are filled when the window opens
            if (!s_looked)
            {
                s_looked = true;
                if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr lib))
                {
                    s_bindSlot = Slot(lib, "glad_glBindTexture"); s_imageSlot = Slot(lib, "glad_glTexImage2D");
                    s_subSlot = Slot(lib, "glad_glTexSubImage2D"); s_paramSlot = Slot(lib, "glad_glTexParameteri");
                }
            }
            return s_bindSlot != null && s_imageSlot != null && s_subSlot != null && s_paramSlot != null &&
                *s_bindSlot != IntPtr.Zero && *s_imageSlot != IntPtr.Zero && *s_subSlot != IntPtr.Zero && *s_paramSlot != IntPtr.Zero;
        }

        static IntPtr* Slot(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out IntPtr slot) ? (IntPtr*)slot : null;
    }
}
