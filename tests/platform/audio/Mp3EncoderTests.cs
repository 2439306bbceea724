// The engine's MP3 encoder: a tone comes out as MP3 frames; inputs it can't encode are refused before anything
// is written. (The WAV to MP3 conversion above it is checked against an outside decoder in the framework tests.)
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Audio
{
    public class Mp3EncoderTests
    {
        static short[] Tone(int frames, int channels)
        {
            var pcm = new short[frames * channels];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(8000 * Math.Sin(i / channels * 2 * Math.PI * 440 / 22050));
            return pcm;
        }

        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        public void A_tone_becomes_a_stream_of_mp3_frames(int channels)
        {
            using var output = new MemoryStream();
            Mp3Encoder.Encode(Tone(22050, channels), channels, 22050, output);
            byte[] mp3 = output.ToArray();
            Assert.True(mp3.Length > 1000, $"only {mp3.Length} bytes");
            Assert.Equal(0xFF, mp3[0]);                 // frame sync at the very start: the header frame
            Assert.Equal(0xE0, mp3[1] & 0xE0);
        }

        sealed class ForwardOnly : MemoryStream { public override bool CanSeek => false; }

        public static TheoryData<string, int, int, Stream, Type> Refused => new()
        {
            { "three channels", 3, 22050, new MemoryStream(), typeof(NotSupportedException) },
            { "no sample rate", 1, 0, new MemoryStream(), typeof(ArgumentOutOfRangeException) },
            { "output that can't seek", 1, 22050, new ForwardOnly(), typeof(ArgumentException) },
        };

        [Theory]
        [MemberData(nameof(Refused))]
        public void Inputs_it_cannot_encode_are_refused_before_writing(string what, int channels, int rate, Stream output, Type error)
        {
            var e = Record.Exception(() => Mp3Encoder.Encode(Tone(100, Math.Min(channels, 2)), channels, rate, output));
            Assert.True(e != null && e.GetType() == error, $"{what}: {e}");
            Assert.Equal(0, output.Length);
        }
    }
}
