// The spectrum visualisers on fake spectra (subclasses that hand out chosen bins): band sums, relative values
// with no sound yet, fall sequences, stick copies, the checks at start, and no allocation per frame on a
// real playing source.
using System;
using System.Collections.Generic;
using Engine;
using Xunit;
using Vellumark.Testing;

namespace Vellumark.Tests.Audio
{
    /// <summary>
    /// Feeds AudioSpectrum a spectrum chosen by the test: the override replaces only the reading of
    /// the bins, so band sums, peaks and start checks run as they do in the base class. The three
    /// fakes after it do the same for the other visualisers. VisualizerTests sets the bins, moves
    /// time on with FrameDriver.Run or by raising the start and update calls by hand, and reads the
    /// resulting bands and scales. AudioVisable publishes its bands in static arrays that ParamCube
    /// reads, so those arrays are cleared before each test.
    /// </summary>
    sealed class FakeSpectrum : AudioSpectrum
    {
        /// <summary>
        /// All zeros, which is silence, until a test swaps in another array.
        /// </summary>
        public float[] bins = new float[512];
        /// <summary>
        /// Copies as many bins as the caller's buffer holds, so bins must be at least that long or
        /// Array.Copy throws; extra bins are simply not handed over.
        /// </summary>
        protected internal override void ReadSpectrum(float[] samples) => Array.Copy(bins, samples, samples.Length);
    }

    sealed class FakeVisable : MyAudioVisable
    {
        public float[] bins = new float[512];
        protected internal override void ReadSpectrum(float[] samples) => Array.Copy(bins, samples, samples.Length);
    }

    /// <summary>
    /// By default this visualiser asks for 256 bins, so the upper half of the fake's 512 never
    /// reaches it.
    /// </summary>
    sealed class FakeBars : AudioVisualization2D
    {
        public float[] bins = new float[512];
        protected internal override void ReadSpectrum(float[] samples) => Array.Copy(bins, samples, samples.Length);
    }

    sealed class FakeBands : AudioVisable
    {
        public float[] bins = new float[512];
        protected internal override void ReadSpectrum(float[] into) => Array.Copy(bins, into, into.Length);
    }

    public sealed class VisualizerTests : IDisposable
    {
        /// <summary>
        /// Holds messages of type Error only; warnings do not count towards the totals checked
        /// below.
        /// </summary>
        readonly List<string> _errors = new();
        /// <summary>
        /// Kept in a field so that Dispose unsubscribes the very delegate that was added; the event
        /// is static and would otherwise keep calling into finished tests.
        /// </summary>
        readonly LogCallback _listen;

        public VisualizerTests()
        {
            FrameLoop.Reset();
            // Static arrays outlive a test, and values left by an earlier one would drive a cube
            // here.
            Array.Clear(AudioVisable._audioBand); Array.Clear(AudioVisable._audioBandBuffer);
            _listen = (text, _, type) => { if (type == LogType.Error) _errors.Add(text); };
            Application.logMessageReceived += _listen;
        }

        public void Dispose() => Application.logMessageReceived -= _listen;

        static float[] Ones() { var b = new float[512]; Array.Fill(b, 1f); return b; }

        /// <summary>Band i of all-ones bins: the mean of (bin number + 1) over its bins, × 10.</summary>
        static float OnesBand(int i)
        {
            // Band i covers 2^(i+1) bins starting at 2^(i+1) − 2. Band 0 is bins 0 and 1 with mean
            // 1.5, so 15; band 3 is bins 14 to 29, so 225; band 7 is bins 254 to 509 with mean
            // 382.5, so 3825.
            int first = (1 << (i + 1)) - 2, count = 1 << (i + 1);
            return (first + (count + 1) / 2f) * 10f;
        }

        [Fact]
        public void AudioSpectrumSumsWeightedBinsPerBandAndIgnoresTheLastTwoBins()
        {
            var a = new GameObject("a").AddComponent<FakeSpectrum>();
            a.bins = Ones();
            // Eight bands use 2 + 4 + … + 256 = 510 bins, so these two lie past the end. If they
            // were summed, band 7 would be far from 3825.
            a.bins[510] = a.bins[511] = 1e6f;
            FrameDriver.Run(1);
            for (int i = 0; i < 8; i++) Assert.Equal(OnesBand(i), a.audioBands[i], 2);
            // The shown value is the band divided by its highest so far, and on the first loud
            // frame the two are equal.
            Assert.All(a.audioBandsToShow, v => Assert.Equal(1f, v));
            Assert.Equal(OnesBand(7), a.maxAmplitude, 2);

            a.bins = new float[512];
            a.bins[0] = 2f; // band 0 alone: (2 × 1) ÷ 2 × 10
            FrameDriver.Run(1);
            Assert.Equal(10f, a.audioBands[0], 4);
            // 10 ÷ 15, about 0.667: the divisor is still the peak of the first frame.
            Assert.Equal(10f / OnesBand(0), a.audioBandsToShow[0], 4);
            Assert.Equal(0f, a.audioBands[3]);
            // The peak stays at 225 although the band itself has dropped to zero.
            Assert.Equal(OnesBand(3), a._audioBandsHighest[3], 2);
        }

        /// <summary>
        /// With no sound yet the highest value is zero, and a plain division would give 0 ÷ 0,
        /// which is NaN and would spread to the scales and the amplitude.
        /// </summary>
        [Fact]
        public void SilenceBeforeAnySoundShowsZeroNotNaN()
        {
            var a = new GameObject("a").AddComponent<FakeSpectrum>();
            var cube = new GameObject("cube").AddComponent<ParamCube>();
            var v = new GameObject("v").AddComponent<FakeBands>();
            FrameDriver.Run(2);
            Assert.All(a.audioBandsToShow, x => Assert.Equal(0f, x));
            Assert.All(AudioVisable._audioBandBuffer, x => Assert.Equal(0f, x));
            Assert.Equal(0f, AudioVisable._Amplitude);
        }

        [Theory]
        [InlineData(0, 512)]
        [InlineData(9, 512)]   // 9 bands read 1022 bins
        [InlineData(8, 500)]   // not a length the spectrum is read at
        [InlineData(9, 1024)]  // fits: no error
        public void TheStickCountIsCheckedAtStart(int sticks, int bins)
        {
            var a = new GameObject("a").AddComponent<FakeSpectrum>();
            // These are set before the first frame because the check happens when the components
            // start. The fake keeps at least 512 bins so that its copy cannot fail in place of the
            // check.
            a.stickNum = sticks; a._sampleLenght = bins; a.bins = new float[Math.Max(bins, 512)];
            var m = new GameObject("m").AddComponent<FakeVisable>();
            m.stickNum = sticks; m._sampleLenght = bins; m.stickTemplate = new GameObject("stick"); m.bins = a.bins;
            FrameDriver.Run(2);
            bool fits = sticks == 9 && bins == 1024;
            Assert.Equal(fits, a.enabled);
            Assert.Equal(fits, m.enabled);
            // One error from each of the two components, although two frames ran: a refused
            // component is disabled and does not report again.
            Assert.Equal(fits ? 0 : 2, _errors.Count);
            // MyAudioVisable makes one stick more than stickNum, and none when it is refused.
            Assert.Equal(fits ? sticks + 1 : 0, m._stickList.Count);
        }

        [Fact]
        public void ASpectrumUIStickFallsFasterEachFrameThenSnapsToItsTarget()
        {
            var a = new GameObject("a").AddComponent<FakeSpectrum>();
            var ui = new GameObject("ui").AddComponent<AudioSpectrumUI>();
            var stick = new GameObject("stick").transform;
            // The target height is startScale + shown value × maxScale: 1 + 1 × 5 = 6 at full
            // level and 1 in silence.
            ui.audioSpectrum = a; ui.sticks = new[] { stick }; ui.startScale = 1f; ui.maxScale = 5f;
            a.RaiseStart(); ui.RaiseStart();

            var heights = new List<float>();
            a.bins = Ones();
            for (int frame = 0; frame < 40; frame++)
            {
                if (frame == 1) a.bins = new float[512];
                // The spectrum has to update first, or the sticks would show the bands of the
                // frame before.
                a.RaiseUpdate(); ui.RaiseUpdate();
                heights.Add(stick.localScale.y);
            }
            Assert.Equal(6f, heights[0]);
            // The fall starts at 0.05 and grows by a factor of 1.2 per frame, so the heights run
            // 6, 5.95, 5.89, 5.818.
            float[] falls = { 0.05f, 0.06f, 0.072f, 0.0864f };
            for (int i = 0; i < falls.Length; i++) Assert.Equal(falls[i], heights[i] - heights[i + 1], 4);
            // After k falls the stick has dropped 0.25 × (1.2^k − 1). That passes the needed 5 at
            // k = 17, where the height is about 0.70; the range leaves room around it.
            int below = heights.FindIndex(h => h <= 1f);
            Assert.InRange(below, 10, 30);
            // the frame that passes the target shows the overshoot; the next one snaps to the target and stays
            Assert.All(heights.GetRange(below + 1, heights.Count - below - 1), h => Assert.Equal(1f, h));
        }

        [Fact]
        public void ASpectrumUIStickDoesNotFallBeforeItsFirstRiseAndTheVolumeBarStopsAt10()
        {
            var a = new GameObject("a").AddComponent<FakeSpectrum>();
            var ui = new GameObject("ui").AddComponent<AudioSpectrumUI>();
            var stick = new GameObject("stick").transform;
            var volume = new GameObject("volume").transform;
            // A height of 3 is above the silent target of 1, so a stick that fell from the outset
            // would have moved within the five frames.
            stick.localScale = new Vector3(1, 3, 1);
            ui.audioSpectrum = a; ui.sticks = new[] { stick }; ui.volume = volume; ui.startScale = 1f;
            a.RaiseStart(); ui.RaiseStart();
            for (int i = 0; i < 5; i++) { a.RaiseUpdate(); ui.RaiseUpdate(); }
            Assert.Equal(3f, stick.localScale.y);

            a.bins = Ones(); // maxAmplitude far above 10
            // maxAmplitude is 3825 here, so the bar is held by its limit. The lower bound of 9.99
            // allows for a smoothed approach that has not quite arrived.
            for (int i = 0; i < 200; i++) { a.RaiseUpdate(); ui.RaiseUpdate(); }
            Assert.InRange(volume.localScale.y, 9.99f, 10f);
        }

        /// <summary>
        /// Five sticks on four bands would read past the band array. The spectrum is valid by
        /// itself, so the single error belongs to the UI component.
        /// </summary>
        [Fact]
        public void ASpectrumUIWithMoreSticksThanBandsIsRefused()
        {
            var a = new GameObject("a").AddComponent<FakeSpectrum>();
            a.stickNum = 4;
            var ui = new GameObject("ui").AddComponent<AudioSpectrumUI>();
            ui.audioSpectrum = a;
            ui.sticks = new Transform[5];
            for (int i = 0; i < 5; i++) ui.sticks[i] = new GameObject("s" + i).transform;
            FrameDriver.Run(2);
            Assert.False(ui.enabled);
            Assert.Single(_errors);
        }

        [Fact]
        public void MyAudioVisableCopiesItsSticksAndDrivesThem()
        {
            var parent = new GameObject("parent").transform;
            var m = new GameObject("m").AddComponent<FakeVisable>();
            m.stickParent = parent; m.stickTemplate = new GameObject("template"); m.stickDistance = 2f;
            m.bins = Ones();
            FrameDriver.Run(1);
            // Eight band sticks and one extra, the last, which shows the loudest band.
            Assert.Equal(9, parent.childCount);
            for (int i = 0; i < 9; i++)
            {
                Assert.Equal($"Sample[{i + 1}]", parent.GetChild(i).name);
                Assert.Equal(2f * i, parent.GetChild(i).localPosition.x);
            }
            // A full band stands at 11, which is 1 plus 10 times the shown value of 1.
            for (int i = 0; i < 8; i++) Assert.Equal(11f, m._stickList[i].localScale.y, 4);
            // The last stick takes the amplitude as it is, 3825, with no scaling or smoothing,
            // which is why it drops straight to 0 on the silent frame below.
            Assert.Equal(OnesBand(7), m._stickList[8].localScale.y, 2);

            m.bins = new float[512];
            FrameDriver.Run(1); // sinks towards 1 by frame time × 12 = 0.2 of the way
            // 11 + (1 − 11) × 0.2 = 9.
            Assert.Equal(9f, m._stickList[0].localScale.y, 3);
            Assert.Equal(0f, m._stickList[8].localScale.y);
        }

        [Fact]
        public void AudioVisualization2DShowsTheFirstBinsAsBarsUpTo30()
        {
            var parent = new GameObject("bars").transform;
            var v = new GameObject("v").AddComponent<FakeBars>();
            v._uiParentRect = parent; v._barTemplate = new GameObject("bar"); v._uiDistance = 3f; v.UpLerp = 60f;
            // The expected heights fit a weight of 30 + i² ÷ 2 for bin i: 30 × 1 = 30, 42.5 × 0.01
            // = 0.425 and 230 × 0.13 = 29.9. Bin 255 would go far beyond and is cut at 30. Bin 300
            // lies outside the 256 bins read, so its 9 must have no effect.
            v.bins[0] = 1f; v.bins[5] = 0.01f; v.bins[20] = 0.13f; v.bins[255] = 5f; v.bins[300] = 9f;
            FrameDriver.Run(1, 1f / 60f); // follow factor 1: bars reach their targets at once
            Assert.Equal(256, v._uiList.Count);
            Assert.Equal(256, v._samples.Length); // a 256-bin spectrum, one bar per bin
            Assert.Equal("Sample[256]", parent.GetChild(255).name);
            Assert.Equal(3f * 255, parent.GetChild(255).localPosition.x);
            Assert.Equal(30f, v._uiList[0].localScale.y, 4);
            Assert.Equal(0.425f, v._uiList[5].localScale.y, 4);
            Assert.Equal(29.9f, v._uiList[20].localScale.y, 3);
            Assert.Equal(30f, v._uiList[255].localScale.y, 4);
            Assert.Equal(0f, v._uiList[100].localScale.y);
        }

        [Fact]
        public void AudioVisualization2DReadsA256BinSpectrumOfItsPlayerAndItsBarsShowTheTone()
        {
            // bin 20 of 256 is 20 × 44100 ÷ 512 Hz; with 512 bins the same tone would sit in bin 40
            var player = new GameObject("player").AddComponent<AudioSource>();
            var clip = AudioClip.Create("tone", 44100, 1, 44100, false);
            var tone = new float[44100];
            // About 1723 Hz, exactly 20 cycles in 512 samples, so the tone sits at the centre of
            // its bin and leaks little into the others.
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 20 * 44100 / 512f * i / 44100);
            clip.SetData(tone, 0);
            player.clip = clip; player.loop = true;
            player.Play();
            var parent = new GameObject("bars").transform;
            var v = new GameObject("v").AddComponent<AudioVisualization2D>();
            v._audio = player; v._uiParentRect = parent; v._barTemplate = new GameObject("bar"); v.UpLerp = 60f;
            // A third of a second, so that the source has played a stretch of the tone before the
            // spectrum is judged.
            FrameDriver.Run(20, 1f / 60f);

            Assert.Equal(256, v._samples.Length);
            Assert.Equal(256, parent.childCount);
            int peak = 0;
            for (int i = 1; i < 256; i++) if (v._samples[i] > v._samples[peak]) peak = i;
            Assert.Equal(20, peak);
            Assert.Equal(30f, v._uiList[20].localScale.y, 3);   // (200 + 30) × about 0.09: full height
            // By the weight of 30 + i² ÷ 2, bar 120 multiplies its bin by 7230, so staying below 1
            // means the leakage there is under about 0.00014.
            Assert.True(v._uiList[120].localScale.y < 1f);
        }

        /// <summary>
        /// Both ends of the accepted range start. 300 lies inside the range but is no power of two,
        /// and 32 is a power of two but too short.
        /// </summary>
        [Theory]
        [InlineData(64, true)]
        [InlineData(8192, true)]
        [InlineData(300, false)]
        [InlineData(32, false)]
        public void AudioVisualization2DTakesTheSpectrumLengthsTheEngineAnalyses(int bins, bool starts)
        {
            var v = new GameObject("v").AddComponent<FakeBars>();
            v._uiParentRect = new GameObject("bars").transform; v._barTemplate = new GameObject("bar");
            v._sampleLenght = bins; v.bins = new float[Math.Max(bins, 512)];
            FrameDriver.Run(1);
            Assert.Equal(starts, v.enabled);
            Assert.Equal(starts ? bins : 0, v._uiList.Count);
            if (!starts) Assert.Contains("power of two from 64 to 8192", Assert.Single(_errors));
        }

        /// <summary>
        /// Here a band is divided by the count of bins read so far, not by its own bins. The two
        /// agree only in band 0; band 7 comes to about 1932, against 3825 in AudioSpectrum.
        /// </summary>
        [Fact]
        public void AudioVisableDividesByTheRunningBinCountAndItsBuffersDecay()
        {
            var v = new GameObject("v").AddComponent<FakeBands>();
            v.bins = Ones();
            FrameDriver.Run(1);
            Assert.Equal(15f, v.freqBand[0], 4);                                // (1 + 2) ÷ 2 × 10
            Assert.Equal((255 + 512) / 2f * 258 / 512 * 10, v.freqBand[7], 1); // bins 254..511 ÷ 512
            Assert.All(AudioVisable._audioBandBuffer, x => Assert.Equal(1f, x));
            Assert.Equal(1f, AudioVisable._Amplitude);

            v.bins = new float[512];
            var buffer = new List<float>();
            for (int i = 0; i < 4; i++) { FrameDriver.Run(1); buffer.Add(v.bandBuffer[0]); }
            // The buffer falls by 0.005, 0.006, 0.0072 and 0.00864, a step that grows by a factor
            // of 1.2, while the band itself goes to 0 at once.
            Assert.Equal(new[] { 14.995f, 14.989f, 14.9818f, 14.97316f }, buffer.ToArray(), new Near(1e-4f));
            // The static copy is the buffer divided by the band's highest value, still 15 from the
            // loud frame: about 0.9982.
            Assert.Equal(14.97316f / 15f, AudioVisable._audioBandBuffer[0], 4);
            Assert.Equal(0f, AudioVisable._audioBand[0]);
        }

        [Fact]
        public void ParamCubeFollowsItsBandThroughItsOwnMaterialAndKeepsStillOnNaN()
        {
            var own = new Material(Shader.Default);
            var cube = new GameObject("cube").AddComponent<ParamCube>();
            cube.gameObject.AddComponent<Image>().material = own;
            cube.band = 2; cube.startScale = 1f; cube.scaleMultiplier = 4f;
            // Unequal x and z show that the cube changes only its height.
            cube.transform.localScale = new Vector3(2, 1, 3);
            // a cube whose image draws with the shared UI material has no material of its own: it only scales
            var plain = new GameObject("plain").AddComponent<ParamCube>();
            plain.gameObject.AddComponent<Image>();
            plain.band = 2; plain.scaleMultiplier = 1f;

            // Written directly, since no AudioVisable exists in this test to overwrite it. The
            // height becomes 0.5 × 4 + 1 = 3 and the emission a grey of 0.5.
            AudioVisable._audioBandBuffer[2] = 0.5f;
            FrameDriver.Run(1);
            Assert.Same(own, cube.material);
            Assert.Equal(new Vector3(2, 3, 3), cube.transform.localScale);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), own.GetColor("_EmissionColor"));
            Assert.Null(plain.material);
            // Writing the colour to the shared material would tint other images that draw with it,
            // so the property must not appear there.
            Assert.False(Graphic.defaultGraphicMaterial.HasProperty("_EmissionColor"));

            // Scale and colour must both keep the values of the previous frame; a NaN in either
            // would stay visible.
            AudioVisable._audioBandBuffer[2] = float.NaN;
            FrameDriver.Run(1);
            Assert.Equal(new Vector3(2, 3, 3), cube.transform.localScale);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), own.GetColor("_EmissionColor"));
        }

        // Kept because a band outside the eight would throw an index error in every frame.
        [Theory]
        [InlineData(-1)]
        [InlineData(8)]
        public void ParamCubeRefusesABandOutsideTheEight(int band)
        {
            // The rows are the first values beyond each end of the valid range 0 to 7.
            var cube = new GameObject("cube").AddComponent<ParamCube>();
            cube.band = band;
            FrameDriver.Run(2);
            Assert.False(cube.enabled);
            Assert.Single(_errors);
        }

        [Fact]
        public void NoVisualiserAllocatesPerFrameOnAPlayingSource()
        {
            var go = new GameObject("player");
            // A real playing source, so the measured updates include the spectrum reading that the
            // fakes replace.
            var source = go.AddComponent<AudioSource>();
            var clip = AudioClip.Create("tone", 44100, 1, 44100, false);
            var tone = new float[44100];
            for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(i * 0.1f);
            clip.SetData(tone, 0);
            source.clip = clip; source.loop = true;
            source.Play();

            var spectrum = go.AddComponent<AudioSpectrum>(); spectrum.audioSource = source;
            var ui = go.AddComponent<AudioSpectrumUI>(); ui.audioSpectrum = spectrum;
            ui.sticks = new Transform[8];
            for (int i = 0; i < 8; i++) ui.sticks[i] = new GameObject("s").transform;
            ui.volume = new GameObject("vol").transform;
            var my = go.AddComponent<MyAudioVisable>(); my.audioSource = source; my.stickTemplate = new GameObject("t");
            var bars = go.AddComponent<AudioVisualization2D>(); bars._audio = source; bars._barTemplate = new GameObject("b");
            var bands = go.AddComponent<AudioVisable>();
            var cube = new GameObject("cube").AddComponent<ParamCube>();
            // The first frames run the start code, which creates sticks and buffers and may
            // allocate.
            FrameDriver.Run(5);

            // The delegates are made here, outside the measurement, because turning a method into
            // an Action allocates.
            var frame = new Action[] { spectrum.RaiseUpdate, ui.RaiseUpdate, my.RaiseUpdate, bars.RaiseUpdate, bands.RaiseUpdate, cube.RaiseUpdate };
            // One unmeasured pass through the same delegates, so that first-call costs are not
            // counted.
            foreach (var step in frame) step();
            foreach (var step in frame)
            {
                Assert.Equal(0, AllocationProbe.Least(() => { for (int i = 0; i < 20; i++) step(); }));
            }
        }

        /// <summary>
        /// Compares floats within a tolerance, for checking whole arrays element by element. Such
        /// equality is not transitive, so it does not suit a set or a dictionary.
        /// </summary>
        sealed class Near : IEqualityComparer<float>
        {
            readonly float _eps;
            public Near(float eps) { _eps = eps; }
            public bool Equals(float a, float b) => Math.Abs(a - b) <= _eps;
            /// <summary>
            /// Values that count as equal must share a hash code, and with a tolerance only a
            /// constant guarantees that.
            /// </summary>
            public int GetHashCode(float f) => 0;
        }
    }
}
