// The painter's stamp blend: straight-alpha "over" of stamp texels onto canvas texels, in bytes, exactly as
//   sa = s.a,  da = d.a × (255 − sa) / 255,  oa = sa + da,  c = (s.c × sa + d.c × da) / oa   (integer division)
// with s.a = 0 leaving the texel alone. No division is done per texel: x / 255 is (x + 1 + (x >> 8)) >> 8
// (exact for x ≤ 255 × 255), and x / oa is x × ceil(2^24 / oa) >> 24, or in vectors x × (1 / oa) + 0.001
// truncated (both exact for x ≤ 255 × oa). Sixteen or eight texels go at a time, as wide as the machine's
// vectors; texels whose colour already equals the stamp's (or that the canvas adds nothing to) keep the
// stamp's colour with the new alpha, which is what the formula gives them, so only mixed colours take the
// reciprocal path.
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine;

namespace CharacterDraw
{
    internal static class StampBlend
    {
        static readonly uint[] s_reciprocal24 = MakeReciprocal24();
        static readonly float[] s_reciprocal = MakeReciprocal();

        static uint[] MakeReciprocal24()
        {
            var r = new uint[256];
            for (int i = 1; i < 256; i++) r[i] = (uint)(((1 << 24) + i - 1) / i);
            return r;
        }

        static float[] MakeReciprocal()
        {
            var r = new float[256];
            for (int i = 1; i < 256; i++) r[i] = 1f / i;
            return r;
        }

        static readonly int s_lanes = Vector512.IsHardwareAccelerated ? 16 : 8;

        /// <summary><paramref name="n"/> texels rounded up to whole vectors.</summary>
        internal static int Whole(int n) => (n + s_lanes - 1) & -s_lanes;

        /// <summary>One texel, the reference form of the blend.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static uint Texel(uint s, uint d)
        {
            uint sa = s >> 24;
            if (sa == 0) return d;
            uint x = (d >> 24) * (255 - sa);
            uint da = (x + 1 + (x >> 8)) >> 8;
            uint oa = sa + da;
            if (da == 0 || ((s ^ d) & 0xFFFFFF) == 0) return (s & 0xFFFFFF) | (oa << 24);
            ulong r = s_reciprocal24[oa];
            uint q0 = (uint)(((s & 0xFF) * sa + (d & 0xFF) * da) * r >> 24);
            uint q1 = (uint)((((s >> 8) & 0xFF) * sa + ((d >> 8) & 0xFF) * da) * r >> 24);
            uint q2 = (uint)((((s >> 16) & 0xFF) * sa + ((d >> 16) & 0xFF) * da) * r >> 24);
            return q0 | (q1 << 8) | (q2 << 16) | (oa << 24);
        }

        /// <summary>Lays <paramref name="stamp"/> over <paramref name="canvas"/> texel by texel (same lengths).</summary>
        internal static void Row(ReadOnlySpan<Color32> stamp, Span<Color32> canvas)
        {
            var s = MemoryMarshal.Cast<Color32, uint>(stamp);
            var d = MemoryMarshal.Cast<Color32, uint>(canvas);
            int n = Math.Min(s.Length, d.Length), i = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                ref uint sp = ref MemoryMarshal.GetReference(s);
                ref uint dp = ref MemoryMarshal.GetReference(d);
                if (Vector512.IsHardwareAccelerated)
                    for (; i + 16 <= n; i += 16)
                    {
                        var sv = Vector512.LoadUnsafe(ref sp, (nuint)i);
                        var dv = Vector512.LoadUnsafe(ref dp, (nuint)i);
                        Blend16(sv, dv).StoreUnsafe(ref dp, (nuint)i);
                    }
                for (; i + 8 <= n; i += 8)
                {
                    var sv = Vector256.LoadUnsafe(ref sp, (nuint)i);
                    var dv = Vector256.LoadUnsafe(ref dp, (nuint)i);
                    Blend8(sv, dv).StoreUnsafe(ref dp, (nuint)i);
                }
            }
            for (; i < n; i++) d[i] = Texel(s[i], d[i]);
        }

        static readonly Vector256<uint> Byte = Vector256.Create(0xFFu), Rgb = Vector256.Create(0xFFFFFFu), Max = Vector256.Create(255u);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<uint> Blend8(Vector256<uint> s, Vector256<uint> d)
        {
            var sa = Vector256.ShiftRightLogical(s, 24);
            var keep = Vector256.Equals(sa, Vector256<uint>.Zero);
            if (keep == Vector256<uint>.AllBitsSet) return d;
            var x = Vector256.ShiftRightLogical(d, 24) * (Max - sa);
            var da = Vector256.ShiftRightLogical(x + Vector256<uint>.One + Vector256.ShiftRightLogical(x, 8), 8);
            var oa = sa + da;
            var plain = (s & Rgb) | Vector256.ShiftLeft(oa, 24);
            var simple = Vector256.Equals(da, Vector256<uint>.Zero) | Vector256.Equals((s ^ d) & Rgb, Vector256<uint>.Zero);
            Vector256<uint> result = simple == Vector256<uint>.AllBitsSet ? plain : Vector256.ConditionalSelect(simple, plain, Mixed(s, d, sa, da, oa));
            return Vector256.ConditionalSelect(keep, d, result);
        }

        static readonly Vector512<uint> Rgb16 = Vector512.Create(0xFFFFFFu), Max16 = Vector512.Create(255u);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector512<uint> Blend16(Vector512<uint> s, Vector512<uint> d)
        {
            var sa = Vector512.ShiftRightLogical(s, 24);
            var keep = Vector512.Equals(sa, Vector512<uint>.Zero);
            if (keep == Vector512<uint>.AllBitsSet) return d;
            var x = Vector512.ShiftRightLogical(d, 24) * (Max16 - sa);
            var da = Vector512.ShiftRightLogical(x + Vector512<uint>.One + Vector512.ShiftRightLogical(x, 8), 8);
            var oa = sa + da;
            var plain = (s & Rgb16) | Vector512.ShiftLeft(oa, 24);
            var simple = Vector512.Equals(da, Vector512<uint>.Zero) | Vector512.Equals((s ^ d) & Rgb16, Vector512<uint>.Zero);
            Vector512<uint> result = plain;
            if (simple != Vector512<uint>.AllBitsSet)
            {
                var mixed = Vector512.Create(
                    Mixed(s.GetLower(), d.GetLower(), sa.GetLower(), da.GetLower(), oa.GetLower()),
                    Mixed(s.GetUpper(), d.GetUpper(), sa.GetUpper(), da.GetUpper(), oa.GetUpper()));
                result = Vector512.ConditionalSelect(simple, plain, mixed);
            }
            return Vector512.ConditionalSelect(keep, d, result);
        }

        // The colour of texels where stamp and canvas colours differ: three quotients by oa through its reciprocal.
        static Vector256<uint> Mixed(Vector256<uint> s, Vector256<uint> d, Vector256<uint> sa, Vector256<uint> da, Vector256<uint> oa)
        {
            if (!Avx2.IsSupported)
            {
                Span<uint> sl = stackalloc uint[8], dl = stackalloc uint[8];
                s.CopyTo(sl); d.CopyTo(dl);
                for (int k = 0; k < 8; k++) sl[k] = Texel(sl[k], dl[k]);
                return Vector256.Create<uint>(sl);
            }
            Vector256<float> r;
            unsafe
            {
                fixed (float* table = s_reciprocal) r = Avx2.GatherVector256(table, oa.AsInt32(), 4);
            }
            var eps = Vector256.Create(0.001f);
            var q0 = Quotient((s & Byte) * sa + (d & Byte) * da, r, eps);
            var q1 = Quotient((Vector256.ShiftRightLogical(s, 8) & Byte) * sa + (Vector256.ShiftRightLogical(d, 8) & Byte) * da, r, eps);
            var q2 = Quotient((Vector256.ShiftRightLogical(s, 16) & Byte) * sa + (Vector256.ShiftRightLogical(d, 16) & Byte) * da, r, eps);
            return q0 | Vector256.ShiftLeft(q1, 8) | Vector256.ShiftLeft(q2, 16) | Vector256.ShiftLeft(oa, 24);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<uint> Quotient(Vector256<uint> n, Vector256<float> reciprocal, Vector256<float> eps) =>
            Vector256.ConvertToInt32(Vector256.ConvertToSingle(n.AsInt32()) * reciprocal + eps).AsUInt32();
    }
}
