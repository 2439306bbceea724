// The painter's stamp blend: straight-alpha "over" of stamp texels onto canvas texels, in bytes, exactly as
//   sa = s.a,  da = d.a × (255 − sa) / 255,  oa = sa + da,  c = (s.c × sa + d.c × da) / oa   (integer division)
// with s.a = 0 leaving the texel alone. No division is done per texel: x / 255 is (x + 1 + (x >> 8)) >> 8, or
// in 16-bit lanes the high half of x × 0x8081 shifted right by 7 (both exact for x ≤ 255 × 255), and x / oa is
// x × ceil(2^24 / oa) >> 24, or in vectors x × r + 0.001 truncated, r a reciprocal estimate of oa refined once
// (both exact for x ≤ 255 × oa). Eight texels go at a time where the machine has AVX2 and FMA (texel by texel
// otherwise), each block sorted by the cheapest form that gives the formula's bytes: an opaque stamp is a copy;
// over an opaque canvas oa is 255 and the channels go sixteen to a vector; over a clear canvas the stamp's
// texel is the result; over the stamp's own colour only the alpha changes; only the rest takes the quotient.
// The conversions are the plain truncating instructions: the portable saturating ones cost several
// instructions each, and no value here is out of range.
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

        static uint[] MakeReciprocal24()
        {
            var r = new uint[256];
            for (int i = 1; i < 256; i++) r[i] = (uint)(((1 << 24) + i - 1) / i);
            return r;
        }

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

        /// <summary>Lays <paramref name="stamp"/> over <paramref name="canvas"/> (same lengths), eight texels at a time where it can.</summary>
        internal static void Row(ReadOnlySpan<Color32> stamp, Span<Color32> canvas)
        {
            var s = MemoryMarshal.Cast<Color32, uint>(stamp);
            var d = MemoryMarshal.Cast<Color32, uint>(canvas);
            int n = Math.Min(s.Length, d.Length), i = 0;
            if (Avx2.IsSupported && Fma.IsSupported && n >= 8)
            {
                ref uint sp = ref MemoryMarshal.GetReference(s);
                ref uint dp = ref MemoryMarshal.GetReference(d);
                // A row that is not a whole number of vectors ends with a vector over its last eight texels,
                // blended from the canvas as it was and stored last: the texels it shares with the one before
                // get the same values again.
                nuint last = (nuint)(n - 8);
                bool ragged = (n & 7) != 0;
                var tail = ragged ? Blend8(Vector256.LoadUnsafe(ref sp, last), Vector256.LoadUnsafe(ref dp, last)) : default;
                for (; i + 8 <= n; i += 8)
                {
                    var sv = Vector256.LoadUnsafe(ref sp, (nuint)i);
                    // an opaque stamp texel replaces what is under it
                    if (Avx.TestC(sv, AlphaBits)) { sv.StoreUnsafe(ref dp, (nuint)i); continue; }
                    var dv = Vector256.LoadUnsafe(ref dp, (nuint)i);
                    Blend8(sv, dv).StoreUnsafe(ref dp, (nuint)i);
                }
                if (ragged) tail.StoreUnsafe(ref dp, last);
                return;
            }
            for (; i < n; i++) d[i] = Texel(s[i], d[i]);
        }

        /// <summary>
        /// Lays a block of <paramref name="rows"/> rows of <paramref name="width"/> texels over the canvas: row r of
        /// the stamp starts at r × <paramref name="stampStride"/>, the canvas's at r × <paramref name="canvasStride"/>.
        /// For the short rows of a canvas kept by tile: one call for them all, and where the width is whole vectors
        /// no tail; clear stamp texels (the padding beside the ink) leave the canvas alone.
        /// </summary>
        internal static void Block(ReadOnlySpan<Color32> stamp, int stampStride, Span<Color32> canvas, int canvasStride, int width, int rows)
        {
            if (rows <= 0 || width <= 0) return;
            // every row inside both spans, or none is touched
            if ((long)(rows - 1) * stampStride + width > stamp.Length || (long)(rows - 1) * canvasStride + width > canvas.Length
                || stampStride < width || canvasStride < width)
                throw new ArgumentOutOfRangeException(nameof(rows), $"a block of {rows} x {width} texels does not fit its spans");
            if (!Avx2.IsSupported || !Fma.IsSupported || (width & 7) != 0)
            {
                for (int r = 0; r < rows; r++) Row(stamp.Slice(r * stampStride, width), canvas.Slice(r * canvasStride, width));
                return;
            }
            ref uint sp = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetReference(stamp));
            ref uint dp = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetReference(canvas));
            if (width == 32)
            {
                // a tile's row: its four vectors written out (a loop over them costs more than their blends save)
                for (int r = 0; r < rows; r++)
                {
                    ref uint srow = ref Unsafe.Add(ref sp, r * stampStride);
                    ref uint drow = ref Unsafe.Add(ref dp, r * canvasStride);
                    Blend8At(ref srow, ref drow, 0); Blend8At(ref srow, ref drow, 8);
                    Blend8At(ref srow, ref drow, 16); Blend8At(ref srow, ref drow, 24);
                }
                return;
            }
            for (int r = 0; r < rows; r++)
            {
                ref uint srow = ref Unsafe.Add(ref sp, r * stampStride);
                ref uint drow = ref Unsafe.Add(ref dp, r * canvasStride);
                for (int i = 0; i < width; i += 8) Blend8At(ref srow, ref drow, (nuint)i);
            }
        }

        // Eight texels of a block: a clear stamp leaves them, an opaque one replaces them, the rest blends.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void Blend8At(ref uint stamp, ref uint canvas, nuint i)
        {
            var sv = Vector256.LoadUnsafe(ref stamp, i);
            if (Avx.TestZ(sv, AlphaBits)) return;
            if (Avx.TestC(sv, AlphaBits)) { sv.StoreUnsafe(ref canvas, i); return; }
            Blend8(sv, Vector256.LoadUnsafe(ref canvas, i)).StoreUnsafe(ref canvas, i);
        }

        /// <summary>
        /// The same blend where stamp and canvas hold ink of one colour (the canvas's clear texels read as that
        /// colour with alpha 0): only the alpha changes, oa = sa + d.a × (255 − sa) / 255, the formula's bytes.
        /// Both spans are coverage bytes of the same length; 32 texels at a time where the machine has AVX2.
        /// </summary>
        internal static void CoverageRow(ReadOnlySpan<byte> stamp, Span<byte> coverage)
        {
            int n = Math.Min(stamp.Length, coverage.Length), i = 0;
            if (Avx2.IsSupported)
            {
                ref byte sp = ref MemoryMarshal.GetReference(stamp);
                ref byte dp = ref MemoryMarshal.GetReference(coverage);
                for (; i + 32 <= n; i += 32)
                {
                    var s = Vector256.LoadUnsafe(ref sp, (nuint)i);
                    if (s == Vector256<byte>.Zero) continue;
                    var d = Vector256.LoadUnsafe(ref dp, (nuint)i);
                    var rest = s ^ Vector256<byte>.AllBitsSet;                     // 255 − sa
                    var lo = Avx2.UnpackLow(d, Vector256<byte>.Zero).AsUInt16() * Avx2.UnpackLow(rest, Vector256<byte>.Zero).AsUInt16();
                    var hi = Avx2.UnpackHigh(d, Vector256<byte>.Zero).AsUInt16() * Avx2.UnpackHigh(rest, Vector256<byte>.Zero).AsUInt16();
                    lo = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(lo, By255Magic), 7);
                    hi = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(hi, By255Magic), 7);
                    (Avx2.PackUnsignedSaturate(lo.AsInt16(), hi.AsInt16()) + s).StoreUnsafe(ref dp, (nuint)i);
                }
            }
            for (; i < n; i++)
            {
                uint sa = stamp[i];
                if (sa == 0) continue;
                uint x = coverage[i] * (255 - sa);
                coverage[i] = (byte)(sa + ((x + 1 + (x >> 8)) >> 8));
            }
        }

        static readonly Vector256<uint> Rgb = Vector256.Create(0xFFFFFFu), Max = Vector256.Create(255u);

        // Eight texels, sorted by what the canvas holds under them: opaque everywhere, clear everywhere, the
        // stamp's colour everywhere, or anything (the general quotient).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<uint> Blend8(Vector256<uint> s, Vector256<uint> d)
        {
            if (Avx.TestC(d, AlphaBits)) return OverOpaque(s, d);
            var sa = Vector256.ShiftRightLogical(s, 24);
            var keep = Vector256.Equals(sa, Vector256<uint>.Zero);
            if (Avx.TestZ(d, AlphaBits)) return Vector256.ConditionalSelect(keep, d, s);
            // da = d.a × (255 − sa) / 255 in the low 16 bits of each lane: the product fits there, and its
            // quotient by 255 is the same high multiply as over an opaque canvas
            var x = Avx2.MultiplyLow(Vector256.ShiftRightLogical(d, 24).AsUInt16(), (sa ^ Max).AsUInt16());
            var da = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(x, By255Magic).AsUInt32(), 7);
            var oa = sa + da;
            // where the colours agree the colour stays (and sa = 0 gives d back)
            if (Avx.TestZ(s ^ d, Rgb)) return (s & Rgb) | Vector256.ShiftLeft(oa, 24);
            return Avx2.BlendVariable(Mixed(s, d, sa, da, oa).AsByte(), d.AsByte(), keep.AsByte()).AsUInt32();
        }

        static readonly Vector256<uint> AlphaBits = Vector256.Create(0xFF000000u);

        // Eight texels over an opaque canvas: there da = 255 − sa and oa = 255 for every texel, so each channel is
        // (s.c × sa + d.c × (255 − sa)) / 255, sixteen channels to a vector in 16-bit lanes (the numerator is at
        // most 255 × 255), the quotient by 255 a high multiply by 0x8081 and a shift (exact below 65281). The
        // alpha channel takes the same sum with 255 for both colours and so comes out 255; sa = 0 gives back d.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<uint> OverOpaque(Vector256<uint> s, Vector256<uint> d)
        {
            var zero = Vector256<byte>.Zero;
            var sb = (s | AlphaBits).AsByte(); var db = d.AsByte();
            var rest = (s ^ AlphaBits).AsByte(); // its alpha byte is 255 − sa
            var lo = Avx2.UnpackLow(sb, zero).AsUInt16() * Avx2.Shuffle(s.AsByte(), s_alphaLo).AsUInt16()
                + Avx2.UnpackLow(db, zero).AsUInt16() * Avx2.Shuffle(rest, s_alphaLo).AsUInt16();
            var hi = Avx2.UnpackHigh(sb, zero).AsUInt16() * Avx2.Shuffle(s.AsByte(), s_alphaHi).AsUInt16()
                + Avx2.UnpackHigh(db, zero).AsUInt16() * Avx2.Shuffle(rest, s_alphaHi).AsUInt16();
            lo = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(lo, By255Magic), 7);
            hi = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(hi, By255Magic), 7);
            return Avx2.PackUnsignedSaturate(lo.AsInt16(), hi.AsInt16()).AsUInt32();
        }

        static readonly Vector256<ushort> By255Magic = Vector256.Create((ushort)0x8081);

        // Byte shuffles that spread each texel's alpha over its four 16-bit channels, for the low and the high
        // two texels of each 128-bit half (the order the byte unpacks leave them in).
        static readonly Vector256<byte> s_alphaLo = SpreadAlpha(0), s_alphaHi = SpreadAlpha(8);

        static Vector256<byte> SpreadAlpha(int first)
        {
            var m = new byte[32];
            for (int i = 0; i < 32; i++) m[i] = (i & 1) != 0 ? (byte)0x80 : (byte)(first + (i & 15) / 8 * 4 + 3);
            return Vector256.Create<byte>(m);
        }

        // The colour of texels where stamp and canvas colours differ. Each channel's numerator
        // s.c × sa + d.c × da comes from one multiply-add of 16-bit pairs (s.c beside d.c against sa beside da),
        // and its quotient by oa from the reciprocal of oa, an estimate refined by one Newton step (relative
        // error about 3e-7, so x × r + 0.001, fused and truncated, is the integer x / oa for every x ≤ 255 × oa).
        // Lanes with oa = 0 come out as garbage and are thrown away by the caller (the stamp does not touch them).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<uint> Mixed(Vector256<uint> s, Vector256<uint> d, Vector256<uint> sa, Vector256<uint> da, Vector256<uint> oa)
        {
            var weights = (sa | Vector256.ShiftLeft(da, 16)).AsInt16();
            var of = Avx.ConvertToVector256Single(oa.AsInt32());
            var r = Avx.Reciprocal(of);
            r = Fma.MultiplyAddNegated(of, r, Vector256.Create(2f)) * r;
            var eps = Vector256.Create(0.001f);
            var sb = s.AsByte(); var db = d.AsByte();
            var q0 = Quotient(Pair(sb, db, s_pick0, d_pick0), weights, r, eps);
            var q1 = Quotient(Pair(sb, db, s_pick1, d_pick1), weights, r, eps);
            var q2 = Quotient(Pair(sb, db, s_pick2, d_pick2), weights, r, eps);
            // narrowed to bytes, each 128-bit half then holds its four texels channel by channel: interleave them
            var planar = Avx2.PackUnsignedSaturate(Avx2.PackUnsignedSaturate(q0.AsInt32(), q1.AsInt32()).AsInt16(),
                Avx2.PackUnsignedSaturate(q2.AsInt32(), oa.AsInt32()).AsInt16());
            return Avx2.Shuffle(planar, s_interleave).AsUInt32();
        }

        static readonly Vector256<byte> s_interleave = Vector256.Create((byte)0, 4, 8, 12, 1, 5, 9, 13, 2, 6, 10, 14, 3, 7, 11, 15,
            0, 4, 8, 12, 1, 5, 9, 13, 2, 6, 10, 14, 3, 7, 11, 15);

        // Byte shuffles that put channel c of the stamp in the low 16 bits of each lane and the canvas's in the high.
        static readonly Vector256<byte> s_pick0 = Pick(0, false), d_pick0 = Pick(0, true), s_pick1 = Pick(1, false),
            d_pick1 = Pick(1, true), s_pick2 = Pick(2, false), d_pick2 = Pick(2, true);

        static Vector256<byte> Pick(int channel, bool high)
        {
            var m = new byte[32];
            for (int i = 0; i < 32; i++)
            {
                int inLane = i & 3;
                m[i] = (byte)(inLane == (high ? 2 : 0) ? (i & ~3 & 15) + channel : 0x80);
            }
            return Vector256.Create<byte>(m);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<short> Pair(Vector256<byte> s, Vector256<byte> d, Vector256<byte> sp, Vector256<byte> dp) =>
            (Avx2.Shuffle(s, sp) | Avx2.Shuffle(d, dp)).AsInt16();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector256<uint> Quotient(Vector256<short> pair, Vector256<short> weights, Vector256<float> reciprocal, Vector256<float> eps)
        {
            var n = Avx.ConvertToVector256Single(Avx2.MultiplyAddAdjacent(pair, weights));
            return Avx.ConvertToVector256Int32WithTruncation(Fma.MultiplyAdd(n, reciprocal, eps)).AsUInt32();
        }
    }
}
