// MP3 encoding for tools above the engine: 16-bit PCM in, an MP3 stream at 128 kbit/s average bit rate out.
// The native binding behind it (LameEncoder) stays inside the engine.
using System;
using System.IO;

namespace Engine
{
    public static class Mp3Encoder
    {
        /// <summary>The average bit rate of the streams it writes, in kbit/s.</summary>
        public const int BitRateKbps = LameEncoder.AbrPreset128;

        /// <summary>
        /// Encodes <paramref name="pcm"/> (interleaved, 1 or 2 channels, at <paramref name="sampleRate"/> Hz) into
        /// <paramref name="output"/>, which must be seekable: the header frame at its start is rewritten with the
        /// stream's totals once the body is written. Throws <see cref="DllNotFoundException"/> when the system's
        /// encoder library is missing, and on a channel count other than 1 or 2 or a rate that is not positive.
        /// </summary>
        public static void Encode(ReadOnlySpan<short> pcm, int channels, int sampleRate, Stream output) =>
            Encode(pcm, channels, sampleRate, output, null);

        /// <summary>The same, telling <paramref name="progress"/> (when given) the share encoded so far, 0 to 1, as it goes.</summary>
        public static void Encode(ReadOnlySpan<short> pcm, int channels, int sampleRate, Stream output, Action<double> progress)
        {
            ArgumentNullException.ThrowIfNull(output);
            if (!output.CanSeek) throw new ArgumentException("MP3 output must be seekable", nameof(output));
            LameEncoder.Encode(pcm, channels, sampleRate, output, progress);
        }
    }
}
