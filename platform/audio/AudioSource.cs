// A player of one clip on a game object: play, pause, stop, loop, time, volume, pitch. The mixer pulls its
// samples each frame while it plays; clips at another rate than the mix are resampled (linear). What the
// source contributed is kept as its history, so its spectrum is the sound at its play cursor. A disabled or
// inactive source is silent and stops; enabling it again with playOnAwake starts the clip again.
// Stop and the end of a clip that does not loop rewind to 0 and clear the history; Pause keeps both.
// Destroying the source drops its clip and history.
using System;

namespace Engine
{
    public sealed class AudioSource : GameBehaviour
    {
        // Serialized so that copies and scene files keep the clip and levels.
        [SerializeField] AudioClip _clip;
        [SerializeField] float _volume = 1f;
        [SerializeField] float _pitch = 1f;
        double _position;      // in clip frames
        bool _playing, _paused;
        AudioHistory _history;

        public bool playOnAwake = true;
        public bool loop;
        public bool mute;

        public AudioClip clip
        {
            get => _clip;
            set { if (value == _clip) return; Stop(); _clip = value; }
        }

        public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

        /// <summary>Playback speed: 2 plays an octave higher in half the time. Kept within 0.01 to 3.</summary>
        public float pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0.01f, 3f); }

        public bool isPlaying => _playing && !_paused;

        /// <summary>Play position in seconds; setting it seeks (clamped into the clip).</summary>
        public float time
        {
            get => _clip == null ? 0f : (float)(_position / _clip.frequency);
            set { if (_clip != null) _position = Math.Clamp((double)value * _clip.frequency, 0, Math.Max(0, _clip.samples - 1)); }
        }

        /// <summary>Play position in sample frames of the clip.</summary>
        public int timeSamples
        {
            get => (int)_position;
            set { if (_clip != null) _position = Math.Clamp(value, 0, Math.Max(0, _clip.samples - 1)); }
        }

        protected override void OnEnable()
        {
            AudioMixer.Register(this);
            if (playOnAwake && _clip != null) Play();
        }

        protected override void OnDisable()
        {
            Stop();
            AudioMixer.Unregister(this);
        }

        // A destroyed source lets go of its clip and its history: a script may still hold the component (a Lua
        // reference lasts until that side collects), and the samples should not live on with it.
        protected override void OnDestroy()
        {
            AudioMixer.Unregister(this);
            Stop();
            _clip = null;
            _history = null;
        }

        /// <summary>Plays the clip from the start, or from where it was paused.</summary>
        public void Play()
        {
            if (!isActiveAndEnabled) { Debug.LogWarning($"AudioSource '{name}': cannot play a disabled audio source"); return; }
            if (_clip == null || _clip.IsDestroyed) { Debug.LogWarning($"AudioSource '{name}': no clip to play"); return; }
            if (!_paused) { _position = 0; _history?.Clear(); }
            _playing = true; _paused = false;
            AudioMixer.Register(this);
            AudioMixer.SourceStarted();
        }

        public void Pause() { if (_playing) _paused = true; }

        public void UnPause() { if (_playing) _paused = false; }

        public void Stop()
        {
            _playing = false; _paused = false; _position = 0;
            _history?.Clear();
        }

        /// <summary>
        /// N = samples.Length bins (a power of two from 64 to 8192): |FFT|/N of the last 2N samples this
        /// source played on <paramref name="channel"/> (0 left, 1 right; a mono clip plays on both).
        /// </summary>
        public void GetSpectrumData(float[] samples, int channel, FFTWindow window) => History.Spectrum(samples, channel, window);

        /// <summary>The last samples.Length values this source played on <paramref name="channel"/>, oldest first.</summary>
        public void GetOutputData(float[] samples, int channel) => History.Output(samples, channel);

        AudioHistory History => _history ??= new AudioHistory();

        /// <summary>Adds <paramref name="n"/> frames of this source into the mix and its history.</summary>
        internal void Render(float[] mixL, float[] mixR, int n)
        {
            var c = _clip;
            var data = c?.Data;
            if (data == null) { Stop(); return; }
            var h = History;
            int ch = c.channels, frames = c.samples;
            double step = (double)c.frequency * _pitch / AudioMixer.OutputRate;
            float gain = mute ? 0f : _volume;
            for (int f = 0; f < n; f++)
            {
                int i0 = (int)_position;
                float frac = (float)(_position - i0);
                int i1 = i0 + 1;
                if (i1 >= frames) i1 = loop ? 0 : i0;
                float l0 = data[i0 * ch], l1 = data[i1 * ch];
                float l = l0 + (l1 - l0) * frac, r = l;
                if (ch > 1)
                {
                    float r0 = data[i0 * ch + 1], r1 = data[i1 * ch + 1];
                    r = r0 + (r1 - r0) * frac;
                }
                l *= gain; r *= gain;
                mixL[f] += l; mixR[f] += r;
                h.Push(l, r);
                _position += step;
                if (_position >= frames)
                {
                    if (!loop) { Stop(); return; }
                    _position %= frames;
                }
            }
        }
    }
}
