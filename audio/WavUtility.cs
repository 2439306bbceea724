// WAV files: decode file bytes into an engine audio clip, and encode a clip as canonical 16-bit PCM WAV
// (the 44-byte header), optionally saved as a recording under the persistent data path.
// Reading walks the RIFF chunks by their ids, so LIST, fact and other chunks before the samples are skipped,
// and checks every size against the file; integer PCM of 8, 16, 24 or 32 bits and 32-bit float data are
// decoded, given as format code 1 or 3 or as the extensible layout carrying one of them. Every other format
// (u-law, A-law, the ADPCM kinds, compressed data) is refused with an error naming its code: their bytes are
// not samples, and decoding them as PCM would only give noise. A clip's length counts sample frames (values
// per channel). Writing fails with an overflow error on a sample whose 16-bit value lies outside the signed
// range, before anything is saved, and saves through a temporary file, so a failed save leaves nothing
// half-written.
using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using Engine;

namespace Vellumark
{
    public static class WavUtility
    {
        /// <summary>Bytes per sample of the WAV files this class writes.</summary>
        public const int BlockSize_16Bit = 2;

        const int HeaderSize = 44;
        const int FormatPcm = 1;
        const int FormatFloat = 3;
        const int FormatExtensible = 0xFFFE;
        /// <summary>Bytes 2..15 of the extensible layout's sub-format: the base that makes its first two bytes
        /// a plain format code. A sub-format on another base is some vendor's format.</summary>
        static readonly byte[] SubFormatBase = { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 };

        /// <summary>Reads the whole file and decodes it as a clip named "wav". File errors go to the caller.</summary>
        public static AudioClip ToAudioClip(string filePath)
        {
            byte[] bytes = File.ReadAllBytes(filePath);
            return ToAudioClip(bytes, 0, "wav");
        }

        /// <summary>
        /// Decodes WAV bytes into a clip named <paramref name="name"/>. <paramref name="offsetSamples"/> is
        /// accepted for callers that pass it and has no effect. A file that isn't a WAV file, a size that
        /// runs past the end, a format other than integer PCM or float (NotSupportedException naming the
        /// format code) or a bit depth other than 8, 16, 24 or 32 throws, with no clip made.
        /// </summary>
        public static AudioClip ToAudioClip(byte[] fileBytes, int offsetSamples = 0, string name = "wav")
        {
            if (fileBytes == null) throw new ArgumentNullException(nameof(fileBytes));
            var wav = Parse(fileBytes);

            float[] data = Decode(fileBytes, wav);
            int frames = data.Length / wav.Channels;
            if (frames == 0) throw new InvalidDataException("WAV data holds no complete sample frame");
            var clip = AudioClip.Create(name, frames, wav.Channels, wav.SampleRate, false);
            if (data.Length != frames * wav.Channels) Array.Resize(ref data, frames * wav.Channels);
            clip.SetData(data, 0);
            return clip;
        }

        /// <summary>The clip as canonical 16-bit PCM WAV bytes; nothing is saved.</summary>
        public static byte[] FromAudioClip(AudioClip clip) => FromAudioClip(clip, out _, false);

        /// <summary>
        /// The clip as canonical 16-bit PCM WAV bytes; with <paramref name="saveAsFile"/> they are also saved
        /// as "{persistent data path}/{dirname}/{yyMMdd-HHmmss-fff}.wav" (UTC) and <paramref name="filepath"/>
        /// is that path, else it is null.
        /// </summary>
        public static byte[] FromAudioClip(AudioClip clip, out string filepath, bool saveAsFile = true, string dirname = "recordings")
        {
            filepath = null;
            if (clip == null || clip.IsDestroyed) throw new ArgumentNullException(nameof(clip), "no clip to write");
            byte[] bytes = Encode(clip);
            if (saveAsFile)
            {
                string path = string.Format("{0}/{1}/{2}.{3}", Engine.Application.persistentDataPath, dirname,
                    DateTime.UtcNow.ToString("yyMMdd-HHmmss-fff", CultureInfo.InvariantCulture), "wav");
                WriteFileAtomically(path, bytes);
                filepath = path;
            }
            return bytes;
        }

        /// <summary>
        /// (sample frames × channels) × length in seconds ÷ frequency, to the nearest whole number (halves to
        /// even); an OverflowException when that lies outside 0 to 65535. A figure kept for scripts that read
        /// it; it is not the bit depth.
        /// </summary>
        public static ushort BitDepth(AudioClip clip)
        {
            if (clip == null || clip.IsDestroyed) throw new ArgumentNullException(nameof(clip));
            float v = (float)clip.samples * clip.channels * clip.length / clip.frequency;
            // Convert rounds halves to even and refuses what does not fit (no number included).
            try { return Convert.ToUInt16(v); }
            catch (OverflowException) { throw new OverflowException($"WavUtility.BitDepth: {v} does not fit an unsigned 16-bit number"); }
        }

        /// <summary>Bytes per sample of a bit depth (8, 16 or 32).</summary>
        public static int BlockSize(ushort bitDepth) => bitDepth switch
        {
            8 => 1,
            16 => 2,
            32 => 4,
            _ => throw new NotSupportedException(BitDepthMessage(bitDepth)),
        };

        /// <summary>Name of a WAV format code; unknown codes give "" and a warning in the engine log.</summary>
        public static string FormatCode(ushort code)
        {
            switch (code)
            {
                case 1: return "PCM";
                case 2: return "ADPCM";
                case 3: return "IEEE";
                case 7: return "μ-law";
                case 65534: return "WaveFormatExtensable";
                default:
                    Engine.Debug.LogWarning("Unknown wav code format:" + code.ToString(CultureInfo.InvariantCulture));
                    return "";
            }
        }

        /// <summary>A format code's name for error messages (the names of FormatCode and a few more), without
        /// FormatCode's warning.</summary>
        static string Describe(ushort code) => code switch
        {
            1 => "PCM",
            2 => "ADPCM",
            3 => "IEEE",
            6 => "A-law",
            7 => "μ-law",
            0x11 => "IMA ADPCM",
            0x55 => "MPEG layer 3",
            FormatExtensible => "WaveFormatExtensable",
            _ => "unknown",
        };

        static string BitDepthMessage(int bits) => bits.ToString(CultureInfo.InvariantCulture) + " bit depth is not supported.";

        // ---- reading ---------------------------------------------------------------------------------

        internal readonly struct WavInfo
        {
            public readonly ushort FormatCode;
            public readonly int Channels, SampleRate, BitsPerSample;
            public readonly bool IsFloat;
            public readonly long DataStart, DataSize;

            public WavInfo(ushort code, int channels, int rate, int bits, bool isFloat, long start, long size)
            {
                FormatCode = code; Channels = channels; SampleRate = rate; BitsPerSample = bits; IsFloat = isFloat;
                DataStart = start; DataSize = size;
            }
        }

        /// <summary>Walks the chunks and checks the format; throws a clear error for anything it can't read.</summary>
        internal static WavInfo Parse(byte[] b)
        {
            if (b.Length < HeaderSize)
                throw new InvalidDataException($"WAV file too short: {b.Length} bytes, a header takes {HeaderSize}");
            if (!Id(b, 0, "RIFF") || !Id(b, 8, "WAVE")) throw new InvalidDataException("not a WAV file: no RIFF/WAVE header");

            bool haveFormat = false;
            ushort code = 0; int channels = 0, rate = 0, bits = 0; bool isFloat = false, decoded = false;
            string unsupported = null;
            long pos = 12;
            while (pos + 8 <= b.Length)
            {
                long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4, 4));
                long body = pos + 8;
                if (Id(b, (int)pos, "fmt "))
                {
                    if (size < 16 || body + size > b.Length)
                        throw new InvalidDataException($"WAV format chunk of {size} bytes doesn't fit the file");
                    var f = b.AsSpan((int)body, (int)size);
                    code = BinaryPrimitives.ReadUInt16LittleEndian(f);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                    decoded = code is FormatPcm or FormatFloat;
                    isFloat = code == FormatFloat;
                    unsupported = $"WAV format code {code} ({Describe(code)}) is not decoded: only PCM (1) and IEEE float (3) are";
                    // The extensible layout names the real format in the first two bytes of its sub-format;
                    // one too short to hold a sub-format is read as integer PCM, as it always was, and of a
                    // cut-short sub-format the bytes that are there must match the base.
                    if (code == FormatExtensible)
                    {
                        if (size < 26) decoded = true;
                        else
                        {
                            ushort sub = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                            int have = Math.Min((int)size - 26, SubFormatBase.Length);
                            bool baseGuid = f.Slice(26, have).SequenceEqual(SubFormatBase.AsSpan(0, have));
                            decoded = baseGuid && sub is FormatPcm or FormatFloat;
                            isFloat = baseGuid && sub == FormatFloat;
                            unsupported = baseGuid
                                ? $"WAV format code {code} ({Describe(code)}) carries format code {sub} ({Describe(sub)}), which is not decoded: only PCM (1) and IEEE float (3) are"
                                : $"WAV format code {code} ({Describe(code)}) carries a sub-format this reader does not know";
                        }
                    }
                    haveFormat = true;
                }
                else if (Id(b, (int)pos, "data"))
                {
                    if (!haveFormat) throw new InvalidDataException("WAV data chunk comes before its format chunk");
                    FormatCode(code); // warns about a code it has no name for
                    if (!decoded) throw new NotSupportedException(unsupported);
                    if (body + size > b.Length)
                        throw new InvalidDataException($"WAV data of {size} bytes runs past the end of the file ({b.Length - body} bytes left)");
                    if (channels <= 0) throw new InvalidDataException($"WAV file has {channels} channels");
                    if (rate <= 0) throw new InvalidDataException($"WAV sample rate {rate} is not positive");
                    if (bits != 8 && bits != 16 && bits != 24 && bits != 32) throw new NotSupportedException(BitDepthMessage(bits));
                    return new WavInfo(code, channels, rate, bits, isFloat && bits == 32, body, size);
                }
                pos = body + size + (size & 1); // chunks are padded to an even size
            }
            throw new InvalidDataException(haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk");
        }

        static bool Id(byte[] b, int at, string id) =>
            at + 4 <= b.Length && b[at] == id[0] && b[at + 1] == id[1] && b[at + 2] == id[2] && b[at + 3] == id[3];

        static float[] Decode(byte[] b, in WavInfo w)
        {
            int bytesPer = w.BitsPerSample / 8;
            long n = w.DataSize / bytesPer;
            if (n > Array.MaxLength) throw new InvalidDataException("WAV data too large for one clip");
            var s = b.AsSpan((int)w.DataStart, (int)(n * bytesPer));
            var data = new float[n];
            switch (w.BitsPerSample)
            {
                case 8:
                    for (int i = 0; i < n; i++) data[i] = (s[i] - 128) / 127f;
                    break;
                case 16:
                    for (int i = 0; i < n; i++) data[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(2 * i)..]) / 32767f;
                    break;
                case 24:
                    for (int i = 0; i < n; i++)
                    {
                        int v = (s[3 * i] << 8) | (s[3 * i + 1] << 16) | (s[3 * i + 2] << 24);
                        data[i] = v * (1f / 2147483648f);
                    }
                    break;
                case 32 when w.IsFloat:
                    for (int i = 0; i < n; i++) data[i] = BinaryPrimitives.ReadSingleLittleEndian(s[(4 * i)..]);
                    break;
                case 32:
                    for (int i = 0; i < n; i++) data[i] = BinaryPrimitives.ReadInt32LittleEndian(s[(4 * i)..]) * (1f / 2147483648f);
                    break;
            }
            return data;
        }

        // ---- writing ---------------------------------------------------------------------------------

        internal static byte[] Encode(AudioClip clip)
        {
            int channels = clip.channels;
            var samples = new float[(long)clip.samples * channels];
            clip.GetData(samples, 0);
            return Encode(samples, channels, clip.frequency);
        }

        /// <summary>Canonical 16-bit PCM WAV of interleaved float samples.</summary>
        internal static byte[] Encode(float[] samples, int channels, int frequency)
        {
            long dataSize = (long)samples.Length * BlockSize_16Bit;
            if (HeaderSize + dataSize > Array.MaxLength || dataSize > int.MaxValue - 36)
                throw new InvalidDataException("clip too long for one WAV file");
            var bytes = new byte[HeaderSize + dataSize];
            var h = bytes.AsSpan();
            WriteId(h, 0, "RIFF");
            BinaryPrimitives.WriteInt32LittleEndian(h[4..], (int)(36 + dataSize));
            WriteId(h, 8, "WAVE");
            WriteId(h, 12, "fmt ");
            BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
            BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
            BinaryPrimitives.WriteInt32LittleEndian(h[24..], frequency);
            BinaryPrimitives.WriteInt32LittleEndian(h[28..], frequency * channels * BlockSize_16Bit);
            BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * BlockSize_16Bit));
            BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
            WriteId(h, 36, "data");
            BinaryPrimitives.WriteInt32LittleEndian(h[40..], (int)dataSize);
            var d = h[HeaderSize..];
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(d[(2 * i)..], ToPcm16(samples[i], i));
            return bytes;
        }

        /// <summary>
        /// f × 32767 to the nearest integer (halves to even); an OverflowException when that lies outside the
        /// signed 16-bit range (above about 1.000015, below about −1.000046, or no number).
        /// </summary>
        internal static short ToPcm16(float f, long index)
        {
            double v = f * 32767.0;
            if (v >= -32768.5 && v < 32767.5) return (short)Math.Round(v, MidpointRounding.ToEven);
            throw new OverflowException($"sample {index} is {f.ToString(CultureInfo.InvariantCulture)}: × 32767 it lies outside the signed 16-bit range");
        }

        static void WriteId(Span<byte> h, int at, string id) { for (int i = 0; i < 4; i++) h[at + i] = (byte)id[i]; }

        /// <summary>Writes <paramref name="bytes"/> as <paramref name="path"/> through <see cref="ReplaceFile"/>.</summary>
        internal static void WriteFileAtomically(string path, byte[] bytes) => ReplaceFile(path, s => s.Write(bytes));

        /// <summary>
        /// Creates the target's folder, lets <paramref name="write"/> fill a new file beside the target, then
        /// renames it over the target: the target is whole or untouched, and a failed write leaves no file.
        /// </summary>
        internal static void ReplaceFile(string path, Action<Stream> write)
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = path + "." + Guid.NewGuid().ToString("N").Substring(0, 8) + ".tmp";
            try
            {
                using (var output = new FileStream(tmp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
                    write(output);
                File.Move(tmp, path, overwrite: true);
            }
            finally
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
        }
    }
}
