// The band rule the spectrum analysers share: band i takes the next 2^(i+1) bins from bin 0 on, and each bin
// counts with its bin number + 1 as weight; the band pass that turns one frame's bins into band values with
// their running highest values; and the checks each analyser makes at start, so a band count or an array that
// doesn't fit is reported once instead of failing every frame.
using System;

namespace Vellumark
{
    internal static class SpectrumBands
    {
        /// <summary>The spectrum lengths the engine analyses: powers of two from 64 to 8192.</summary>
        public const int MinBins = 64, MaxBins = 8192;

        /// <summary>Σ bins[b] × (b + 1) over <paramref name="count"/> bins from <paramref name="first"/>.</summary>
        public static float WeightedSum(float[] bins, int first, int count)
        {
            float s = 0f;
            for (int b = first, end = first + count; b < end; b++) s += bins[b] * (b + 1);
            return s;
        }

        /// <summary>
        /// One frame's band pass: band i of <paramref name="count"/> is 10 × the weighted mean of its bins, written
        /// to <paramref name="bands"/>[i], and raises <paramref name="highest"/>[i] when it is above it. Returns the
        /// largest band value of the frame (0 when every band is silent).
        /// </summary>
        public static float Measure(float[] bins, int count, float[] bands, float[] highest)
        {
            float max = 0f;
            int first = 0;
            for (int i = 0; i < count; i++)
            {
                int width = 1 << (i + 1);
                float s = WeightedSum(bins, first, width);
                if (s != 0f) s /= width;
                first += width;
                float v = s * 10f;
                bands[i] = v;
                if (v > highest[i]) highest[i] = v;
                if (v > max) max = v;
            }
            return max;
        }

        /// <summary>value ÷ highest, with 0 where both are 0 (no sound heard yet) instead of no number.</summary>
        public static float Ratio(float value, float highest) => highest == 0f ? 0f : value / highest;

        /// <summary>Bins read by <paramref name="bands"/> bands: 2 + 4 + … + 2^bands.</summary>
        public static long BinsRead(int bands) => bands <= 0 ? 0 : (1L << (bands + 1)) - 2;

        public static bool IsSpectrumLength(int n) => n >= MinBins && n <= MaxBins && (n & (n - 1)) == 0;

        /// <summary>Null when <paramref name="bands"/> bands fit in <paramref name="bins"/> bins, else the reason.</summary>
        public static string CheckBands(int bands, int bins)
        {
            if (!IsSpectrumLength(bins)) return $"{bins} bins: the spectrum length must be a power of two from {MinBins} to {MaxBins}";
            if (bands < 1) return $"stick count {bands}: at least one band is needed";
            if (BinsRead(bands) > bins) return $"stick count {bands}: {bands} bands read {BinsRead(bands)} bins, only {bins} are analysed";
            return null;
        }
    }
}
