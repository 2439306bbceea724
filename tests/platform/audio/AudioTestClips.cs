// Clips the audio tests play: sines at a given frequency and amplitude.
using System;
using Engine;

namespace Vellumark.Platform.Tests.Audio
{
    /// <summary>
    /// Builds clips from computed samples, so a test knows the exact frequency, level and length it
    /// plays.
    /// </summary>
    static class AudioTestClips
    {
        public static AudioClip Sine(double hz, float amplitude = 0.5f, float seconds = 1f, int rate = 44100, int channels = 1)
        {
            int frames = (int)(seconds * rate);
            var clip = AudioClip.Create("sine", frames, channels, rate, false);
            var data = new float[frames * channels];
            // Samples are interleaved by frame. Channels after the first get half the amplitude,
            // so they can be told apart.
            for (int f = 0; f < frames; f++)
                for (int c = 0; c < channels; c++)
                    data[f * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * f / rate) * (c == 0 ? 1 : 0.5f);
            clip.SetData(data, 0);
            return clip;
        }

        /// <summary>
        /// The clip is set after the component is added to an active object, so callers start
        /// playback with Play.
        /// </summary>
        public static AudioSource Player(AudioClip clip, bool loop = false)
        {
            var go = new GameObject("player");
            var s = go.AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = loop;
            return s;
        }
    }
}
