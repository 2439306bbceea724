// Spectrum of the newest samples of a history: N bins are |FFT|/N of the last 2N samples, each multiplied by
// a window of length 2N. One in-place radix-2 FFT; the bit-reversal table, twiddles and windows are made once
// per size and kept, so reading a spectrum every frame allocates nothing after the first read of a size.
using System;
using System.Collections.Generic;

namespace Engine
{
    internal static class SpectrumAnalyzer
    {
        public const int MinBins = 64;
        public const int MaxBins = 8192;

        sealed class Plan
        {
            public int Size;                 // FFT length = 2 × bins
            public int[] BitReverse;
            public float[] Cos, Sin;         // twiddles for Size/2 angles
            public float[] Re, Im;           // work buffers
            public readonly float[][] Windows = new float[6][];
        }

        static readonly Dictionary<int, Plan> s_plans = new();

        /// <summary>Throws a clear error unless <paramref name="bins"/> is a power of two in range.</summary>
        public static void CheckBinCount(int bins)
        {
            if (bins < MinBins || bins > MaxBins || (bins & (bins - 1)) != 0)
                throw new ArgumentException($"spectrum arrays must have a power-of-two length from {MinBins} to {MaxBins}; got {bins}");
        }

        /// <summary>
        /// Writes the spectrum of the last 2N values of <paramref name="history"/> into <paramref name="bins"/>
        /// (N = its length). <paramref name="history"/> is a ring of length <paramref name="ringLength"/> whose
        /// newest value sits just before <paramref name="writePos"/>.
        /// </summary>
        public static void Analyze(float[] history, int ringLength, int writePos, float[] bins, FFTWindow window)
        {
            int n = bins.Length;
            var plan = GetPlan(2 * n);
            var w = GetWindow(plan, window);
            var re = plan.Re; var im = plan.Im;
            int size = plan.Size;
            int start = writePos - size;
            while (start < 0) start += ringLength;
            for (int i = 0; i < size; i++)
            {
                int src = start + i; if (src >= ringLength) src -= ringLength;
                int dst = plan.BitReverse[i];
                re[dst] = history[src] * w[i];
                im[dst] = 0f;
            }
            Transform(plan);
            float scale = 1f / n;
            for (int k = 0; k < n; k++) bins[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
        }

        static Plan GetPlan(int size)
        {
            if (s_plans.TryGetValue(size, out var p)) return p;
            int bits = 0; while ((1 << bits) < size) bits++;
            p = new Plan { Size = size, BitReverse = new int[size], Cos = new float[size / 2], Sin = new float[size / 2], Re = new float[size], Im = new float[size] };
            for (int i = 0; i < size; i++)
            {
                int r = 0;
                for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
                p.BitReverse[i] = r;
            }
            for (int i = 0; i < size / 2; i++)
            {
                double a = -2.0 * Math.PI * i / size;
                p.Cos[i] = (float)Math.Cos(a); p.Sin[i] = (float)Math.Sin(a);
            }
            s_plans[size] = p;
            return p;
        }

        static float[] GetWindow(Plan p, FFTWindow window)
        {
            int idx = (int)window;
            if ((uint)idx >= p.Windows.Length) throw new ArgumentOutOfRangeException(nameof(window), $"unknown window {window}");
            return p.Windows[idx] ??= MakeWindow(window, p.Size);
        }

        internal static float[] MakeWindow(FFTWindow window, int size)
        {
            var w = new float[size];
            double m = size - 1;
            for (int i = 0; i < size; i++)
            {
                double x = 2.0 * Math.PI * i / m;
                w[i] = (float)(window switch
                {
                    FFTWindow.Rectangular => 1.0,
                    FFTWindow.Triangle => 1.0 - Math.Abs((i - m / 2) / (m / 2)),
                    FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                    FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                    FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                    FFTWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                    _ => 1.0,
                });
            }
            return w;
        }

        // Iterative decimation-in-time over data already in bit-reversed order.
        static void Transform(Plan p)
        {
            var re = p.Re; var im = p.Im; int size = p.Size;
            for (int len = 2; len <= size; len <<= 1)
            {
                int half = len >> 1, step = size / len;
                for (int i = 0; i < size; i += len)
                {
                    for (int j = 0, t = 0; j < half; j++, t += step)
                    {
                        float wr = p.Cos[t], wi = p.Sin[t];
                        int a = i + j, b = a + half;
                        float xr = re[b] * wr - im[b] * wi;
                        float xi = re[b] * wi + im[b] * wr;
                        re[b] = re[a] - xr; im[b] = im[a] - xi;
                        re[a] += xr; im[a] += xi;
                    }
                }
            }
        }
    }
}
