// A clip of sampled sound held in memory: interleaved float samples of one or more channels at one sample
// rate. Clips are made by code (AudioClip.Create, then SetData) or by decoders in the framework; sources
// play them through the mixer. "samples" counts sample frames (one value per channel), as lengths do
// everywhere in the engine.
using System;

namespace Engine
{
    public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

    public sealed class AudioClip : Object, IDestroyable
    {
        float[] _data;

        AudioClip() { }

        /// <summary>Sample frames per channel.</summary>
        public int samples { get; private set; }
        public int channels { get; private set; }
        /// <summary>Sample rate in Hz.</summary>
        public int frequency { get; private set; }
        /// <summary>Length in seconds.</summary>
        public float length => frequency > 0 ? (float)samples / frequency : 0f;
        /// <summary>Only recorded: the engine decodes every clip whole into memory.</summary>
        public bool isStreamed { get; private set; }
        public AudioDataLoadState loadState => IsDestroyed ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;

        /// <summary>The interleaved samples (frames × channels), for the mixer. Null once destroyed.</summary>
        internal float[] Data => _data;

        /// <summary>
        /// A silent clip of <paramref name="lengthSamples"/> frames. Refuses lengths, channel counts and rates
        /// that are not positive, and sizes past what one array holds.
        /// </summary>
        public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
        {
            if (lengthSamples <= 0) throw new ArgumentException($"AudioClip.Create: length of {lengthSamples} samples is not positive", nameof(lengthSamples));
            if (channels <= 0) throw new ArgumentException($"AudioClip.Create: {channels} channels is not positive", nameof(channels));
            if (frequency <= 0) throw new ArgumentException($"AudioClip.Create: frequency {frequency} Hz is not positive", nameof(frequency));
            long total = (long)lengthSamples * channels;
            if (total > Array.MaxLength) throw new ArgumentException($"AudioClip.Create: {lengthSamples} samples × {channels} channels is too large", nameof(lengthSamples));
            return new AudioClip
            {
                name = name ?? "",
                samples = lengthSamples,
                channels = channels,
                frequency = frequency,
                isStreamed = stream,
                _data = new float[total],
            };
        }

        /// <summary>
        /// Fills <paramref name="data"/> with interleaved samples from frame <paramref name="offsetSamples"/> on;
        /// the read wraps round the clip's end. False (and nothing copied) for a destroyed clip or a bad offset.
        /// </summary>
        public bool GetData(float[] data, int offsetSamples)
        {
            if (data == null) throw new ArgumentNullException(nameof(data));
            if (!CheckOffset(offsetSamples, "GetData")) return false;
            int pos = offsetSamples * channels;
            for (int done = 0; done < data.Length;)
            {
                int n = Math.Min(data.Length - done, _data.Length - pos);
                Array.Copy(_data, pos, data, done, n);
                done += n; pos = 0;
            }
            return true;
        }

        /// <summary>
        /// Writes interleaved samples from frame <paramref name="offsetSamples"/> on; writes past the end wrap
        /// round to the start. False (and nothing written) for a destroyed clip or a bad offset.
        /// </summary>
        public bool SetData(float[] data, int offsetSamples)
        {
            if (data == null) throw new ArgumentNullException(nameof(data));
            if (!CheckOffset(offsetSamples, "SetData")) return false;
            int pos = offsetSamples * channels;
            // More data than the clip holds: only the last clip-length of it survives the wrap; keep it simple
            // and exact by writing every value in order.
            for (int done = 0; done < data.Length;)
            {
                int n = Math.Min(data.Length - done, _data.Length - pos);
                Array.Copy(data, done, _data, pos, n);
                done += n; pos = 0;
            }
            return true;
        }

        bool CheckOffset(int offsetSamples, string what)
        {
            if (IsDestroyed || _data == null) { Debug.LogError($"AudioClip.{what}: the clip '{name}' was destroyed"); return false; }
            if (offsetSamples < 0 || offsetSamples >= samples)
            {
                Debug.LogError($"AudioClip.{what}: offset {offsetSamples} is outside the clip '{name}' of {samples} samples");
                return false;
            }
            return true;
        }

        void IDestroyable.OnDestroyed() { _data = null; }
    }
}
