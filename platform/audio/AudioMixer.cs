// The mixer: once a frame, in the frame loop's Audio phase, it mixes every playing source into stereo at
// OutputRate and hands the block to the output device. How many sample frames a frame mixes follows the
// frame's unscaled delta (with the fraction carried over), so headless runs mix exactly the same samples
// every time. Each source keeps a history of what it contributed, and the listener keeps one of the whole
// mix; spectra and output data are read from those histories at the play cursor.
// Device: the null device unless a window is open and VELLUMARK_AUDIO is not "null", in which case the
// first Play (or OpenDevice) tries the sound device through Raylib and falls back to the null device.
using System;
using System.Collections.Generic;

namespace Engine
{
    public static class AudioMixer
    {
        public const int OutputRate = 44100;
        public const int OutputChannels = 2;
        /// <summary>Frames of history kept per channel: enough for the largest spectrum (2 × its bins).</summary>
        internal const int HistoryFrames = 2 * SpectrumAnalyzer.MaxBins;
        const int ChunkFrames = 1024;

        static readonly List<AudioSource> s_sources = new();
        static readonly float[] s_mixL = new float[ChunkFrames], s_mixR = new float[ChunkFrames];
        static readonly float[] s_block = new float[ChunkFrames * OutputChannels];
        internal static readonly AudioHistory Listener = new();
        static IAudioOutput s_output = NullAudioOutput.Instance;
        static bool s_deviceTried;
        static double s_pending;
        static int s_lastFrame;
        static IDisposable s_hook;

        /// <summary>"null" or "raylib": where the mix goes.</summary>
        public static string DeviceName => s_output.Name;

        /// <summary>Sample frames mixed since start (or since the loop was reset).</summary>
        public static long MixedFrames { get; private set; }

        static void EnsureHooked() => s_hook ??= FrameLoop.AddSystem(FrameOrder.AudioMixer, Step);

        /// <summary>
        /// Tries the sound device (unless VELLUMARK_AUDIO is "null"); true when the mix now goes to it.
        /// On failure the null device stays and a warning is logged.
        /// </summary>
        public static bool OpenDevice()
        {
            EnsureHooked();
            s_deviceTried = true;
            if (s_output != NullAudioOutput.Instance) return true;
            if (string.Equals(Environment.GetEnvironmentVariable("VELLUMARK_AUDIO"), "null", StringComparison.OrdinalIgnoreCase)) return false;
            var device = RaylibAudioOutput.TryOpen();
            if (device == null) { Debug.LogWarning("audio: no sound device; mixing to the null device"); return false; }
            s_output = device;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => CloseDevice();
            return true;
        }

        /// <summary>Back to the null device.</summary>
        public static void CloseDevice()
        {
            var o = s_output;
            s_output = NullAudioOutput.Instance;
            if (o != NullAudioOutput.Instance) o.Close();
        }

        internal static void Register(AudioSource s)
        {
            EnsureHooked();
            if (!s_sources.Contains(s)) s_sources.Add(s);
        }

        internal static void Unregister(AudioSource s) => s_sources.Remove(s);

        /// <summary>Called by a source that starts to play: the first one may bring up the device.</summary>
        internal static void SourceStarted()
        {
            EnsureHooked();
            if (s_deviceTried) return;
            bool window;
            try { window = Raylib_cs.Raylib.IsWindowReady(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { window = false; }
            if (window) OpenDevice();
        }

        static void Step()
        {
            // The loop was reset (tests): forget what was heard before.
            if (Time.frameCount <= s_lastFrame) ResetState();
            s_lastFrame = Time.frameCount;
            s_pending += Time.unscaledDeltaTime * (double)OutputRate;
            int frames = (int)s_pending;
            s_pending -= frames;
            Mix(frames);
        }

        /// <summary>Mixes <paramref name="frames"/> sample frames now (the frame loop calls it with the frame's share).</summary>
        internal static void Mix(int frames)
        {
            while (frames > 0)
            {
                int n = Math.Min(frames, ChunkFrames);
                Array.Clear(s_mixL, 0, n); Array.Clear(s_mixR, 0, n);
                for (int i = s_sources.Count - 1; i >= 0; i--)
                {
                    var s = s_sources[i];
                    if (s.IsDestroyed) { s_sources.RemoveAt(i); continue; }
                    if (s.isPlaying) s.Render(s_mixL, s_mixR, n);
                }
                float gain = AudioListener.pause ? 0f : AudioListener.volume;
                for (int f = 0; f < n; f++)
                {
                    float l = s_mixL[f] * gain, r = s_mixR[f] * gain;
                    s_block[2 * f] = l; s_block[2 * f + 1] = r;
                    Listener.Push(l, r);
                }
                s_output.Write(s_block, n);
                MixedFrames += n;
                frames -= n;
            }
        }

        static void ResetState()
        {
            Listener.Clear();
            s_pending = 0;
            MixedFrames = 0;
            for (int i = s_sources.Count - 1; i >= 0; i--) if (s_sources[i].IsDestroyed) s_sources.RemoveAt(i);
        }

        /// <summary>Forgets the mix history and the device choice (tests).</summary>
        internal static void ResetForTests()
        {
            ResetState();
            s_lastFrame = 0;
            s_deviceTried = false;
            AudioListener.volume = 1f;
            AudioListener.pause = false;
        }
    }

    /// <summary>The newest mixed stereo frames, as a ring per channel.</summary>
    internal sealed class AudioHistory
    {
        readonly float[] _l = new float[AudioMixer.HistoryFrames], _r = new float[AudioMixer.HistoryFrames];
        int _pos;

        public void Push(float l, float r)
        {
            _l[_pos] = l; _r[_pos] = r;
            if (++_pos == AudioMixer.HistoryFrames) _pos = 0;
        }

        public void Clear() { Array.Clear(_l); Array.Clear(_r); _pos = 0; }

        public void Spectrum(float[] bins, int channel, FFTWindow window)
        {
            if (bins == null) throw new ArgumentNullException(nameof(bins));
            SpectrumAnalyzer.CheckBinCount(bins.Length);
            SpectrumAnalyzer.Analyze(Channel(channel), AudioMixer.HistoryFrames, _pos, bins, window);
        }

        /// <summary>The last samples.Length values of one channel, oldest first.</summary>
        public void Output(float[] samples, int channel)
        {
            if (samples == null) throw new ArgumentNullException(nameof(samples));
            if (samples.Length > AudioMixer.HistoryFrames)
                throw new ArgumentException($"output data holds at most {AudioMixer.HistoryFrames} samples; got {samples.Length}");
            var h = Channel(channel);
            int start = _pos - samples.Length; if (start < 0) start += AudioMixer.HistoryFrames;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = h[start]; if (++start == AudioMixer.HistoryFrames) start = 0;
            }
        }

        float[] Channel(int channel) => channel switch
        {
            0 => _l,
            1 => _r,
            _ => throw new ArgumentOutOfRangeException(nameof(channel), $"channel {channel}: the mix has channels 0 and 1"),
        };
    }
}
