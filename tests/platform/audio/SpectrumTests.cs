// Spectrum data: the bins are |FFT|/N of the last 2N mixed samples at the play cursor, windowed; the same
// frames give the same figures; bad arrays are refused; reading allocates nothing once warm.
using System;
using Engine;
using Xunit;
using Vellumark.Testing;

namespace Vellumark.Platform.Tests.Audio
{
    /// <summary>
    /// Checks spectrum figures against values worked out by hand from known sines. A test plays a
    /// clip for enough frames to fill the 2N samples that N bins need, then reads the bins from the
    /// source, the listener or both. With a single source playing, the two must agree exactly. The
    /// frame loop and mixer are static and are reset before each case.
    /// </summary>
    public class SpectrumTests
    {
        public SpectrumTests() { FrameLoop.Reset(); AudioMixer.ResetForTests(); }

        /// <summary>
        /// Returns the index of the largest bin. The comparison is strict, so the lowest index wins
        /// a tie, and an empty array gives 0.
        /// </summary>
        static int Peak(float[] bins)
        {
            int best = 0;
            for (int i = 1; i < bins.Length; i++) if (bins[i] > bins[best]) best = i;
            return best;
        }

        [Theory]
        [InlineData(512, FFTWindow.Blackman)]
        [InlineData(512, FFTWindow.BlackmanHarris)]
        [InlineData(2048, FFTWindow.BlackmanHarris)]
        public void A1kHzSinePeaksAtItsBin(int n, FFTWindow window)
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(1000, seconds: 2));
            s.Play();
            FrameDriver.Run(30);
            var bins = new float[n];
            s.GetSpectrumData(bins, 0, window);
            // A bin is OutputRate / 2n wide. At 44100 Hz, 1000 Hz falls at 23.2 for 512 bins and
            // at 92.9 for 2048, so the peaks are bins 23 and 93.
            Assert.Equal((int)Math.Round(1000.0 * 2 * n / AudioMixer.OutputRate), Peak(bins));
            var heard = new float[n];
            AudioListener.GetSpectrumData(heard, 0, window);
            Assert.Equal(bins, heard);
        }

        [Theory]
        [InlineData(FFTWindow.Blackman, 0.42)]
        [InlineData(FFTWindow.BlackmanHarris, 0.35875)]
        [InlineData(FFTWindow.Rectangular, 1.0)]
        public void ABinCentredSineGivesItsAmplitudeTimesTheWindowMean(FFTWindow window, double mean)
        {
            const int n = 512, bin = 40;
            // Puts exactly 40 cycles in the 1024 samples analysed, so even the rectangular window
            // spreads nothing into other bins.
            double hz = bin * (double)AudioMixer.OutputRate / (2 * n);
            var s = AudioTestClips.Player(AudioTestClips.Sine(hz, amplitude: 0.8f));
            s.Play();
            FrameDriver.Run(20);
            var bins = new float[n];
            s.GetSpectrumData(bins, 0, window);
            // A sine of amplitude A sums to A * N over 2N samples, and dividing by N gives A back.
            // The window scales that by its mean: 0.8 * 0.42 = 0.336 for Blackman.
            Assert.Equal(0.8 * mean, bins[bin], 2);
        }

        [Fact]
        public void TheSameFramesGiveTheSameSpectrum()
        {
            float[] Run()
            {
                // Run is called twice within one test, so the constructor's reset is not enough;
                // both runs must start from the same state.
                FrameLoop.Reset(); AudioMixer.ResetForTests();
                var s = AudioTestClips.Player(AudioTestClips.Sine(1234, seconds: 2), loop: true);
                s.Play();
                FrameDriver.Run(17, 1f / 60f);
                var bins = new float[1024];
                AudioListener.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
                return bins;
            }
            Assert.Equal(Run(), Run());
        }

        [Fact]
        public void StopSilencesTheSourceSpectrum()
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(1000));
            s.Play();
            FrameDriver.Run(10);
            // Ten frames left 7350 samples behind, more than the 1024 analysed here, so Stop has
            // to drop that history as well as end playback.
            s.Stop();
            var bins = new float[512];
            s.GetSpectrumData(bins, 0, FFTWindow.Blackman);
            Assert.All(bins, v => Assert.Equal(0f, v));
        }

        [Theory]
        [InlineData(64, true)]
        [InlineData(128, true)]
        [InlineData(256, true)]
        [InlineData(8192, true)]
        [InlineData(32, false)]
        [InlineData(96, false)]
        [InlineData(1000, false)]
        [InlineData(16384, false)]
        [InlineData(0, false)]
        public void EveryPowerOfTwoFrom64To8192IsAnalysedAndOtherLengthsAreRefused(int length, bool accepted)
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(1000, seconds: 2));
            s.Play();
            // 30 frames are 22050 samples, enough for the longest accepted array, whose 8192 bins
            // need 16384.
            FrameDriver.Run(30);
            var bins = new float[length];
            if (accepted)
            {
                s.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
                Assert.Equal((int)Math.Round(1000.0 * 2 * length / AudioMixer.OutputRate), Peak(bins));
                AudioListener.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
                return;
            }
            var e = Assert.Throws<ArgumentException>(() => s.GetSpectrumData(bins, 0, FFTWindow.Blackman));
            Assert.Contains("power-of-two length from 64 to 8192", e.Message);
            Assert.Throws<ArgumentException>(() => AudioListener.GetSpectrumData(bins, 0, FFTWindow.Blackman));
        }

        [Fact]
        public void OnlyTheTwoMixChannelsExist()
        {
            // Channels count from 0, so 2 is the first one out of range. The length is valid,
            // which leaves the channel as the only reason to refuse.
            Assert.Throws<ArgumentOutOfRangeException>(() => AudioListener.GetSpectrumData(new float[512], 2, FFTWindow.Blackman));
        }

        [Fact]
        public void ReadingASpectrumEveryFrameAllocatesNothingOnceWarm()
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(1000));
            s.Play();
            FrameDriver.Run(5);
            var bins = new float[512];
            // These first reads use the same length and window as the measured ones, so anything
            // built on first use is already there. The array and source are also made outside the
            // measured code.
            s.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
            AudioListener.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
            Assert.Equal(0, AllocationProbe.Least(() =>
            {
                for (int i = 0; i < 100; i++)
                {
                    s.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
                    AudioListener.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
                }
            }));
        }
    }
}
