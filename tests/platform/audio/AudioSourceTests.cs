// Sources and the mixer: playback advances with the frames (no device needed), pause, stop, loop, the end
// of a clip, volume, resampling, and the null device as the headless default.
using System;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Audio
{
    /// <summary>
    /// Tests sources and the mixer without a sound card: a test makes a source, runs a number of
    /// frames, then reads its position, play state or mixed samples. Frames alone move the time, so
    /// the figures are exact: 60 frames of 1/60 s are one second, or 44100 samples of a 44100 Hz
    /// clip. The frame loop and mixer are static, so they are reset before each case.
    /// </summary>
    public class AudioSourceTests
    {
        /// <summary>
        /// xUnit makes a new instance for each test case, theory rows included, so no source or
        /// clock carries over from one case to the next.
        /// </summary>
        public AudioSourceTests() { FrameLoop.Reset(); AudioMixer.ResetForTests(); }

        [Fact]
        public void HeadlessTheMixGoesToTheNullDeviceAndAdvancesWithFrames()
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(440, seconds: 3));
            s.Play();
            FrameDriver.Run(60, 1f / 60f);
            Assert.Equal("null", AudioMixer.DeviceName);
            Assert.True(s.isPlaying);
            Assert.Equal(44100, s.timeSamples);
            Assert.Equal(1f, s.time, 4);
            Assert.Equal(1.0, AudioSettings.dspTime, 6);
        }

        [Fact]
        public void PauseHoldsThePlaceStopRewinds()
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(440, seconds: 3));
            s.Play();
            FrameDriver.Run(30);
            s.Pause();
            int at = s.timeSamples;
            FrameDriver.Run(30);
            Assert.False(s.isPlaying);
            Assert.Equal(at, s.timeSamples);
            s.Play(); // resumes a paused source
            FrameDriver.Run(30);
            // Only the 60 frames spent playing count, 22050 samples before the pause and 22050
            // after it; the 30 paused frames add nothing.
            Assert.Equal(44100, s.timeSamples);
            s.Stop();
            Assert.Equal((false, 0), (s.isPlaying, s.timeSamples));
        }

        [Theory]
        [InlineData(false, false, 0)]
        [InlineData(true, true, 22050)] // 1.5 s into a 1 s looping clip
        public void TheEndOfAClipStopsItOrLoops(bool loop, bool playing, int position)
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(440, seconds: 1), loop);
            s.Play();
            // 90 frames are 66150 samples, past the clip's 44100. Looping leaves 66150 - 44100 =
            // 22050; without it the source stops and its position goes back to 0.
            FrameDriver.Run(90);
            Assert.Equal((playing, position), (s.isPlaying, s.timeSamples));
        }

        [Fact]
        public void VolumeScalesWhatTheSourceAndTheListenerHear()
        {
            // 441 Hz at 44100 Hz is exactly 100 samples a cycle, so a sample falls on the crest
            // and the peak comes to the volume, 0.25.
            var s = AudioTestClips.Player(AudioTestClips.Sine(441, amplitude: 1f));
            s.volume = 0.25f;
            s.Play();
            FrameDriver.Run(10);
            var own = new float[1024];
            var heard = new float[1024];
            s.GetOutputData(own, 0);
            AudioListener.GetOutputData(heard, 0);
            float peak = 0; foreach (var v in own) peak = Math.Max(peak, Math.Abs(v));
            Assert.InRange(peak, 0.24f, 0.25f);
            Assert.Equal(own, heard);
        }

        [Fact]
        public void AClipAtAnotherRateIsResampledToTheMix()
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(440, seconds: 2, rate: 22050));
            s.Play();
            FrameDriver.Run(60);
            // The position counts the clip's own samples, so one second is 22050 here.
            Assert.Equal(22050, s.timeSamples);
        }

        [Fact]
        public void ADisabledSourceCannotPlayAndDisablingStopsIt()
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(440));
            s.Play();
            FrameDriver.Run(5);
            s.enabled = false;
            Assert.False(s.isPlaying);
            s.Play();
            Assert.False(s.isPlaying);
        }

        [Fact]
        public void PlayOnAwakeStartsWhenTheSourceIsEnabled()
        {
            var go = new GameObject("p");
            // Inactive while the component is added, so the clip is in place before the source is
            // first enabled.
            go.SetActive(false);
            var s = go.AddComponent<AudioSource>();
            s.clip = AudioTestClips.Sine(440);
            go.SetActive(true);
            Assert.True(s.isPlaying);
        }
    
        [Fact]
        public void ACopyKeepsClipAndLevelsAndPlaysOnItsOwn()
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(440, seconds: 2));
            // With playOnAwake off, the copy stays silent until Play is called on it.
            s.volume = 0.3f; s.pitch = 2f; s.playOnAwake = false;
            var copy = Engine.Object.Instantiate(s.gameObject).GetComponent<AudioSource>();
            Assert.Equal((s.clip, 0.3f, 2f), (copy.clip, copy.volume, copy.pitch));
            copy.Play();
            FrameDriver.Run(30);
            Assert.Equal((false, 0), (s.isPlaying, s.timeSamples));
            Assert.Equal(44100, copy.timeSamples); // half a second at twice the speed
        }
    
        [Fact]
        public void ADestroyedSourceStillReferencedLetsGoOfItsClipAndHistory()
        {
            var (s, clip) = PlayedAndDestroyed();
            // The second collection takes what waited for a finalizer in the first. The source
            // itself stays reachable, because s is read again below.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(clip.IsAlive);
            Assert.Equal((null, false), (s.clip, s.isPlaying));
            var output = new float[256];
            s.GetOutputData(output, 0);
            Assert.All(output, v => Assert.Equal(0f, v));
        }

        // Kept out of line so that no local of the test holds the clip.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static (AudioSource, WeakReference) PlayedAndDestroyed()
        {
            var s = AudioTestClips.Player(AudioTestClips.Sine(440, seconds: 3));
            s.Play();
            FrameDriver.Run(10);
            // Taken before the destruction, because s.clip is null afterwards.
            var clip = new WeakReference(s.clip);
            Engine.Object.DestroyImmediate(s.gameObject);
            return (s, clip);
        }

        [Fact]
        public void VELLUMARK_AUDIO_nullKeepsTheNullDeviceWithoutTryingASoundCard()
        {
            // The variable belongs to the whole process, so the old value goes back even when an
            // assertion fails; a null value removes it again.
            string before = Environment.GetEnvironmentVariable("VELLUMARK_AUDIO");
            Environment.SetEnvironmentVariable("VELLUMARK_AUDIO", "null");
            try
            {
                Assert.False(AudioMixer.OpenDevice());
                Assert.Equal("null", AudioMixer.DeviceName);
            }
            finally { Environment.SetEnvironmentVariable("VELLUMARK_AUDIO", before); }
        }
    }
}
