// What the player hears: the whole mix. Its statics set the master volume and pause, and give the mix's
// output data and spectrum (the same history and window rules as a single source's).
namespace Engine
{
    public sealed class AudioListener : Behaviour
    {
        static float s_volume = 1f;

        /// <summary>Master volume from 0 to 1.</summary>
        public static float volume { get => s_volume; set => s_volume = value < 0 ? 0 : value > 1 ? 1 : value; }

        /// <summary>While true the mix is silent (sources keep their place).</summary>
        public static bool pause { get; set; }

        /// <summary>
        /// N = samples.Length bins (a power of two from 64 to 8192): |FFT|/N of the last 2N mixed samples of
        /// <paramref name="channel"/> (0 left, 1 right) under <paramref name="window"/>.
        /// </summary>
        public static void GetSpectrumData(float[] samples, int channel, FFTWindow window) =>
            AudioMixer.Listener.Spectrum(samples, channel, window);

        /// <summary>The last samples.Length mixed values of <paramref name="channel"/>, oldest first.</summary>
        public static void GetOutputData(float[] samples, int channel) => AudioMixer.Listener.Output(samples, channel);
    }

    public static class AudioSettings
    {
        public static int outputSampleRate => AudioMixer.OutputRate;
        /// <summary>Seconds of audio mixed so far: the audio clock, advancing with the frames.</summary>
        public static double dspTime => (double)AudioMixer.MixedFrames / AudioMixer.OutputRate;
    }
}
