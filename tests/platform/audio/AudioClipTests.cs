// Clips: creation checks, sample access with wrap-around, lengths in frames, destroyed clips.
using System;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Audio
{
    /// <summary>
    /// Tests clips made in memory, with no playback. Lengths and offsets count frames, one sample
    /// per channel, while the arrays hold the channels interleaved, so an array needs frames times
    /// channels values.
    /// </summary>
    public class AudioClipTests
    {
        public AudioClipTests() { FrameLoop.Reset(); }

        [Fact]
        public void CreateGivesASilentClipWhoseLengthCountsFrames()
        {
            var clip = AudioClip.Create("c", 22050, 2, 44100, false);
            Assert.Equal(("c", 22050, 2, 44100), (clip.name, clip.samples, clip.channels, clip.frequency));
            // 22050 frames at 44100 per second last half a second; the channel count plays no
            // part.
            Assert.Equal(0.5f, clip.length, 6);
            var data = new float[44100];
            Assert.True(clip.GetData(data, 0));
            Assert.All(data, v => Assert.Equal(0f, v));
        }

        /// <summary>
        /// In the last row each number is valid alone, but 2,147,483,647 frames of two channels
        /// overflow an int, and the length is blamed.
        /// </summary>
        [Theory]
        [InlineData(0, 1, 44100, "lengthSamples")]
        [InlineData(10, 0, 44100, "channels")]
        [InlineData(10, 1, -1, "frequency")]
        [InlineData(int.MaxValue, 2, 44100, "lengthSamples")]
        public void CreateRefusesBadShapes(int length, int channels, int frequency, string param)
        {
            var e = Assert.Throws<ArgumentException>(() => AudioClip.Create("c", length, channels, frequency, false));
            Assert.Equal(param, e.ParamName);
        }

        [Fact]
        public void SetAndGetDataWorkInFramesAndWrapRoundTheEnd()
        {
            var clip = AudioClip.Create("c", 4, 2, 8000, false);
            clip.SetData(new float[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 0);
            clip.SetData(new float[] { 70, 80, 10, 20 }, 3); // frame 3, then wraps to frame 0
            var read = new float[6];
            // Six values are three frames: frame 2 is untouched, frame 3 holds 70 and 80, and
            // frame 0 holds the wrapped 10 and 20.
            Assert.True(clip.GetData(read, 2)); // frames 2, 3, then 0
            Assert.Equal(new float[] { 5, 6, 70, 80, 10, 20 }, read);
        }

        [Fact]
        public void BadOffsetsAndDestroyedClipsCopyNothing()
        {
            var clip = AudioClip.Create("c", 4, 1, 8000, false);
            var read = new float[] { 9, 9 };
            // Four frames are numbered 0 to 3, so offset 4 is the first one refused; it does not
            // wrap to 0.
            Assert.False(clip.GetData(read, 4));
            Assert.False(clip.SetData(read, -1));
            Engine.Object.DestroyImmediate(clip);
            Assert.False(clip.GetData(read, 0));
            Assert.Equal(new float[] { 9, 9 }, read);
        }
    }
}
