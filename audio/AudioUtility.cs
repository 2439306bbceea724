// Audio files for scripts: load a clip from an MP3 or WAV file, convert MP3 to WAV and WAV to MP3.
// MP3 is decoded in process (NLayer) and encoded by the engine's Mp3Encoder (128 kbit/s ABR). Loading a clip
// gives null for a path without an .mp3 or .wav extension; every call passes its errors to the caller, and the
// conversions write their target through a temporary file, so a failed conversion leaves the target as it was.
using System;
using System.IO;
using Engine;
using NLayer;

namespace Vellumark
{
    public static class AudioUtility
    {
        const string FileScheme = "file://";

        /// <summary>
        /// A clip decoded from an .mp3 or .wav file (extension in any case); null for any other extension (or no
        /// path). A file that cannot be read or decoded throws to the caller.
        /// </summary>
        public static AudioClip LoadAudioClip(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            string file = StripScheme(path);
            string ext = Path.GetExtension(file);
            if (ext.Equals(".mp3", StringComparison.OrdinalIgnoreCase)) return DecodeMp3(file, Path.GetFileNameWithoutExtension(file));
            if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return WavUtility.ToAudioClip(file);
            return null;
        }

        /// <summary>Decodes an MP3 file and writes it as a 16-bit PCM WAV file, replacing any file there.</summary>
        public static void Mp3ToWav(string mp3Path, string wavPath)
        {
            if (string.IsNullOrEmpty(wavPath)) throw new ArgumentException("no WAV path", nameof(wavPath));
            string file = StripScheme(mp3Path);
            float[] data = DecodeMp3Samples(File.ReadAllBytes(file), file, out int channels, out int rate);
            WavUtility.WriteFileAtomically(wavPath, WavUtility.Encode(data, channels, rate));
        }

        /// <summary>Encodes a WAV file as MP3 (128 kbit/s average), replacing any file there.</summary>
        public static void WavToMp3(string wavPath, string mp3Path) => WavToMp3(wavPath, mp3Path, null);

        /// <summary>The same, telling <paramref name="progress"/> the share encoded so far (0 to 1) as it goes.</summary>
        internal static void WavToMp3(string wavPath, string mp3Path, Action<double> progress)
        {
            if (string.IsNullOrEmpty(mp3Path)) throw new ArgumentException("no MP3 path", nameof(mp3Path));
            byte[] wavBytes = File.ReadAllBytes(StripScheme(wavPath));
            short[] pcm = ReadPcm16(wavBytes, out int channels, out int rate);

            WavUtility.ReplaceFile(StripScheme(mp3Path), output => Mp3Encoder.Encode(pcm, channels, rate, output, progress));
        }

        internal static string StripScheme(string path)
        {
            if (path == null) throw new ArgumentNullException(nameof(path));
            return path.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? path.Substring(FileScheme.Length) : path;
        }

        /// <summary>The whole MP3 file as a clip; throws when the file can't be read or holds no audio.</summary>
        internal static AudioClip DecodeMp3(string file, string name) => DecodeMp3(File.ReadAllBytes(file), name, file);

        /// <summary>MP3 bytes as a clip; throws when they hold no audio (<paramref name="file"/> names them in errors).</summary>
        internal static AudioClip DecodeMp3(byte[] bytes, string name, string file)
        {
            float[] data = DecodeMp3Samples(bytes, file, out int channels, out int rate);
            var clip = AudioClip.Create(name, data.Length / channels, channels, rate, false);
            clip.SetData(data, 0);
            return clip;
        }

        /// <summary>
        /// MP3 bytes as interleaved samples (whole sample frames); throws when they hold no audio. Makes no engine
        /// object, so it runs on any thread.
        /// </summary>
        internal static float[] DecodeMp3Samples(byte[] bytes, string file, out int channels, out int rate)
        {
            float[] data;
            using (var mpeg = new MpegFile(new MemoryStream(bytes, false)))
            {
                channels = mpeg.Channels;
                rate = mpeg.SampleRate;
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{file}: no MP3 audio found");
                var buffer = new float[Math.Max(4096, (int)Math.Min(mpeg.Length / sizeof(float), 1 << 26))];
                int count = 0;
                var chunk = new float[8192 * channels];
                int got;
                while ((got = mpeg.ReadSamples(chunk, 0, chunk.Length)) > 0)
                {
                    if (count + got > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, count + got));
                    Array.Copy(chunk, 0, buffer, count, got);
                    count += got;
                }
                data = buffer;
                int frames = count / channels;
                if (frames == 0) throw new InvalidDataException($"{file}: no MP3 audio found");
                if (data.Length != frames * channels) Array.Resize(ref data, frames * channels);
                return data;
            }
        }

        /// <summary>
        /// WAV bytes as interleaved 16-bit PCM for the encoder, through the WAV reader (any bit depth it reads).
        /// Values past full scale (a float file's overshoot, the 8-bit byte 0 at −128/127) are held at the
        /// 16-bit limits: the encoder takes what any player would play.
        /// </summary>
        static short[] ReadPcm16(byte[] wavBytes, out int channels, out int rate)
        {
            var info = WavUtility.Parse(wavBytes);
            channels = info.Channels; rate = info.SampleRate;
            if (info.BitsPerSample == 16 && !info.IsFloat)
            {
                int n = (int)(info.DataSize / 2 / channels * channels);
                var pcm = new short[n];
                Buffer.BlockCopy(wavBytes, (int)info.DataStart, pcm, 0, n * 2);
                if (!BitConverter.IsLittleEndian) for (int i = 0; i < n; i++) pcm[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pcm[i]);
                return pcm;
            }
            var clip = WavUtility.ToAudioClip(wavBytes);
            try
            {
                var samples = new float[(long)clip.samples * clip.channels];
                clip.GetData(samples, 0);
                var pcm = new short[samples.Length];
                for (int i = 0; i < samples.Length; i++)
                {
                    double v = float.IsNaN(samples[i]) ? 0 : Math.Round(samples[i] * 32767.0, MidpointRounding.ToEven);
                    pcm[i] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
                }
                return pcm;
            }
            finally { Engine.Object.DestroyImmediate(clip); }
        }
    }
}
