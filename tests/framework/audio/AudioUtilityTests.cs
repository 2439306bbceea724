// MP3 and WAV conversion with the real encoder and decoder on files in a temporary folder, and clip loading
// by extension, with errors reaching the caller.
using System;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Audio
{
    /// <summary>
    /// Exercises the conversions between WAV and MP3, and the loading of clips by file extension,
    /// by running the codec on small files made on the spot. ToneWav synthesises a sine and writes
    /// it as a WAV; a test then converts it and inspects the bytes, the loaded clip or the folder.
    /// The folder listing is part of several checks, because a temporary file left behind by a
    /// conversion would show up there. The failure tests put known content at the target first, so
    /// they can tell an untouched file from a rewritten one.
    /// </summary>
    public sealed class AudioUtilityTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test case, so the GUID gives each case its own
        /// folder and the exact listings below see no other test's files.
        /// </summary>
        readonly string _dir = Path.Combine(Path.GetTempPath(), "vm-mp3-" + Guid.NewGuid().ToString("N"));

        public AudioUtilityTests()
        {
            FrameLoop.Reset();
            Directory.CreateDirectory(_dir);
        }

        public void Dispose() => Directory.Delete(_dir, true);

        string P(string name) => Path.Combine(_dir, name);

        /// <summary>A stereo WAV: 1 kHz on the left, 1 kHz at half level on the right.</summary>
        string ToneWav(string name, float seconds = 3f, int rate = 44100, int channels = 2)
        {
            int frames = (int)(seconds * rate);
            var clip = AudioClip.Create("tone", frames, channels, rate, false);
            // Samples are interleaved: frame f of channel c sits at f × channels + c, so the array
            // holds frames × channels values while AudioClip.Create takes frames alone.
            var v = new float[frames * channels];
            // The 0.5 peak keeps the tone well inside ±1, so neither the 16-bit writer nor the
            // decoded MP3 overflows. Channels after the first get a peak of 0.25, in the
            // six-channel file too.
            for (int f = 0; f < frames; f++)
                for (int c = 0; c < channels; c++) v[f * channels + c] = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * f / rate) * (c == 0 ? 1f : 0.5f);
            clip.SetData(v, 0);
            File.WriteAllBytes(P(name), WavUtility.FromAudioClip(clip));
            return P(name);
        }

        /// <summary>
        /// Returns the loudest of n bins in the left channel, the lowest index winning a tie. The
        /// clip needs at least 2n frames after its middle.
        /// </summary>
        static int PeakBin(AudioClip clip, int n)
        {
            var all = new float[clip.samples * clip.channels];
            clip.GetData(all, 0);
            var left = new float[2 * n];
            // Starting at the middle keeps clear of the silence and padding an MP3 encoder adds at
            // the ends.
            int mid = clip.samples / 2;
            for (int i = 0; i < left.Length; i++) left[i] = all[(mid + i) * clip.channels];
            var bins = new float[n];
            SpectrumAnalyzer.Analyze(left, left.Length, 0, bins, FFTWindow.BlackmanHarris);
            int best = 0;
            for (int i = 1; i < n; i++) if (bins[i] > bins[best]) best = i;
            return best;
        }

        [Fact]
        public void StereoRoundTripThroughMp3()
        {
            string wav = ToneWav("tone.wav");
            AudioUtility.WavToMp3(wav, P("tone.mp3"));

            byte[] mp3 = File.ReadAllBytes(P("tone.mp3"));
            // A frame sync is eleven set bits: the whole first byte and the top three of the
            // second. A leading tag would fail this.
            Assert.True(mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0, "the file starts with an MP3 frame sync");
            // Bits over the three seconds of ToneWav's default length; 110 to 145 kbps means
            // 41,250 to 54,375 bytes.
            double kbps = mp3.Length * 8 / 3.0 / 1000;
            Assert.InRange(kbps, 110, 145);

            AudioUtility.Mp3ToWav(P("tone.mp3"), P("back.wav"));
            var back = WavUtility.ToAudioClip(P("back.wav"));
            Assert.Equal((44100, 2), (back.frequency, back.channels));
            // MP3 stores whole frames plus codec delay, so the length comes back close but not
            // exact.
            Assert.InRange(back.length, 2.9f, 3.1f);
            // A bin is 44100 ÷ 1024, about 43 Hz, wide, so 1 kHz falls at 23.2 and is expected in
            // bin 23.
            Assert.Equal((int)Math.Round(1000.0 * 1024 / 44100), PeakBin(back, 512));
            // Directory.GetFiles promises no order, hence the sort.
            Assert.Equal(new[] { "back.wav", "tone.mp3", "tone.wav" }, Array.ConvertAll(Directory.GetFiles(_dir), Path.GetFileName).Order());
        }

        [Fact]
        public void MonoEncodesAtTheSameRate()
        {
            AudioUtility.WavToMp3(ToneWav("mono.wav", 1f, 22050, 1), P("mono.mp3"));
            var clip = AudioUtility.LoadAudioClip(P("mono.mp3"));
            Assert.Equal((22050, 1), (clip.frequency, clip.channels));
            Assert.InRange(clip.length, 0.9f, 1.1f);
        }

        /// <summary>
        /// The d.ogg row holds valid WAV bytes, so its null result comes from the extension and not
        /// from the content. The upper-case rows show that case is ignored.
        /// </summary>
        [Theory]
        [InlineData("a.wav", true)]
        [InlineData("b.WAV", true)]
        [InlineData("c.MP3", true)]
        [InlineData("d.ogg", false)]
        public void LoadAudioClipChoosesTheDecoderByExtension(string name, bool loads)
        {
            string wav = ToneWav("src.wav", 0.5f);
            if (name.EndsWith("3", StringComparison.Ordinal)) AudioUtility.WavToMp3(wav, P(name));
            else File.Copy(wav, P(name));
            var clip = AudioUtility.LoadAudioClip(P(name));
            Assert.Equal(loads, clip != null);
            if (loads) Assert.Equal(2, clip.channels);
        }

        [Fact]
        public void AFileUrlIsReadAsItsPath()
        {
            AudioUtility.WavToMp3(ToneWav("src.wav", 0.5f), P("u.mp3"));
            Assert.NotNull(AudioUtility.LoadAudioClip("file://" + P("u.mp3")));
        }

        [Theory]
        [InlineData("missing.mp3", typeof(FileNotFoundException))]
        [InlineData("missing.wav", typeof(FileNotFoundException))]
        [InlineData("garbage.mp3", typeof(InvalidDataException))]
        [InlineData("garbage.wav", typeof(InvalidDataException))]
        public void LoadAudioClipLetsErrorsReachTheCaller(string name, Type error)
        {
            File.WriteAllBytes(P("garbage.mp3"), new byte[3000]);
            File.WriteAllBytes(P("garbage.wav"), new byte[3000]);
            // IsType wants the exact type, so a wrapped or derived exception fails, and so does
            // the null that Record.Exception returns when nothing was thrown.
            Assert.IsType(error, Record.Exception(() => AudioUtility.LoadAudioClip(P(name))));
        }

        [Fact]
        public void AnMp3WhoseDecodedSamplesOvershootFailsToConvertAndLeavesTheTargetUntouched()
        {
            // A full-scale square wave: its MP3 decodes with overshoot past ±1 at every edge.
            const int rate = 44100;
            var clip = AudioClip.Create("square", rate, 1, rate, false);
            var v = new float[rate];
            // Fifty samples up and fifty down make a 441 Hz wave.
            for (int i = 0; i < v.Length; i++) v[i] = (i / 50) % 2 == 0 ? 1f : -1f;
            clip.SetData(v, 0);
            File.WriteAllBytes(P("square.wav"), WavUtility.FromAudioClip(clip));
            AudioUtility.WavToMp3(P("square.wav"), P("square.mp3"));
            var decoded = AudioUtility.LoadAudioClip(P("square.mp3"));
            var got = new float[decoded.samples * decoded.channels];
            decoded.GetData(got, 0);
            // This proves the premise: 1.0001 × 32767 is about 32770, which cannot round into 16
            // bits, so the loader has not clamped and the WAV writer must overflow.
            Assert.Contains(got, f => MathF.Abs(f) > 1.0001f);

            File.WriteAllBytes(P("keep.wav"), File.ReadAllBytes(P("square.wav")));
            string before = Sha256(P("keep.wav"));
            Assert.Throws<OverflowException>(() => AudioUtility.Mp3ToWav(P("square.mp3"), P("keep.wav")));
            Assert.Equal(before, Sha256(P("keep.wav")));
            // The same failure with no earlier target: nothing may be created.
            Assert.Throws<OverflowException>(() => AudioUtility.Mp3ToWav(P("square.mp3"), P("new.wav")));
            Assert.False(File.Exists(P("new.wav")));
            Assert.Equal(new[] { "keep.wav", "square.mp3", "square.wav" }, Array.ConvertAll(Directory.GetFiles(_dir), Path.GetFileName).Order());
        }

        static string Sha256(string path) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));

        [Fact]
        public void AFailedConversionLeavesNoFileAndKeepsWhatWasThere()
        {
            File.WriteAllBytes(P("bad.wav"), new byte[100]);
            File.WriteAllBytes(P("bad.mp3"), new byte[3000]);
            // Plain text is enough here, as the target is only compared and never decoded.
            File.WriteAllText(P("keep.mp3"), "old");
            Assert.Throws<InvalidDataException>(() => AudioUtility.WavToMp3(P("bad.wav"), P("keep.mp3")));
            Assert.Throws<InvalidDataException>(() => AudioUtility.Mp3ToWav(P("bad.mp3"), P("out.wav")));
            Assert.Throws<FileNotFoundException>(() => AudioUtility.WavToMp3(P("none.wav"), P("x.mp3")));
            // a format the reader does not decode is refused before anything is encoded or written
            File.WriteAllBytes(P("ulaw.wav"), WavBytes.Simple(7, 1, 8000, 8, new byte[400]));
            Assert.Throws<NotSupportedException>(() => AudioUtility.WavToMp3(P("ulaw.wav"), P("keep.mp3")));
            Assert.Equal("old", File.ReadAllText(P("keep.mp3")));
            // Neither out.wav nor x.mp3 is in the list, so the failed calls created no target.
            Assert.Equal(new[] { "bad.mp3", "bad.wav", "keep.mp3", "ulaw.wav" }, Array.ConvertAll(Directory.GetFiles(_dir), Path.GetFileName).Order());
        }

        // Kept because the encoder takes one or two channels: more would write a broken MP3.
        [Fact]
        public void MoreThanTwoChannelsIsAClearError()
        {
            // ToneWav also runs inside the lambda, so the message check below is what ties the
            // exception to the encoder's channel limit.
            var e = Assert.Throws<NotSupportedException>(() => AudioUtility.WavToMp3(ToneWav("six.wav", 0.1f, 44100, 6), P("six.mp3")));
            Assert.Contains("1 or 2 channels", e.Message);
            Assert.False(File.Exists(P("six.mp3")));
        }
    }
}
