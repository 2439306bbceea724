// The WAV reader over hand-built files (bit depths, chunk layouts, errors) and the writer (golden header,
// rounding and the overflow error, round trips, saved recordings).
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.RegularExpressions;
using Engine;
using Xunit;
using static Vellumark.Tests.Audio.WavBytes;

namespace Vellumark.Tests.Audio
{
    /// <summary>
    /// Checks the WAV reader and writer from both sides. The reader gets files built by WavBytes,
    /// so its tests do not depend on the writer; the writer is held to a fixed byte image, and only
    /// then do round trips join the two. Tables of cases feed the theories for accepted layouts,
    /// broken files and refused formats. Saved recordings go below Application.persistentDataPath,
    /// which is static, so the constructor points it at a folder of the test's own and Dispose puts
    /// it back.
    /// </summary>
    public sealed class WavUtilityTests : IDisposable
    {
        readonly string _dir = Path.Combine(Path.GetTempPath(), "vm-wav-" + Guid.NewGuid().ToString("N"));

        public WavUtilityTests()
        {
            FrameLoop.Reset();
            Directory.CreateDirectory(_dir);
            Application.persistentDataPath = _dir;
        }

        public void Dispose()
        {
            // Restored before the delete, so that a failing delete cannot leave later tests
            // pointing at this folder.
            Application.persistentDataPath = System.IO.Path.Combine(TestEnvironment.Root, "data");
            Directory.Delete(_dir, true);
        }

        /// <summary>
        /// Returns the samples of all channels, interleaved, so the length is frames × channels.
        /// </summary>
        static float[] Samples(AudioClip clip)
        {
            var v = new float[clip.samples * clip.channels];
            clip.GetData(v, 0);
            return v;
        }

        // Two rows are kept mends: 32-bit format-3 data read as integer PCM would be noise, and a data chunk
        // sought right after the format chunk would read a LIST or fact chunk as samples.
        public static IEnumerable<object[]> DecodeCases() => new List<object[]>
        {
            new object[] { "8-bit", Simple(1, 1, 8000, 8, new byte[] { 128, 255, 1 }), new[] { 0f, 1f, -1f } },
            new object[] { "16-bit", Simple(1, 1, 8000, 16, Le16(32767, -32768, 0)), new[] { 1f, -32768f / 32767f, 0f } },
            new object[] { "24-bit", Simple(1, 1, 8000, 24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }), new[] { -1f, (float)(0x7FFFFF00 / 2147483648.0) } },
            new object[] { "32-bit integer", Simple(1, 1, 8000, 32, Le32(int.MinValue, 1 << 30)), new[] { -1f, 0.5f } },
            new object[] { "32-bit float", Simple(3, 1, 8000, 32, F32(0.25f, -1.5f)), new[] { 0.25f, -1.5f } },
            new object[] { "18-byte format chunk", File(Chunk("fmt ", Format(1, 1, 8000, 16, extra: 2)), Chunk("data", Le16(16384))), new[] { 16384f / 32767f } },
            new object[] { "LIST and fact chunks before the data", File(Chunk("LIST", new byte[] { 1, 2, 3, 4, 5 }), Chunk("fmt ", Format(1, 1, 8000, 16)), Chunk("fact", new byte[4]), Chunk("data", Le16(-32767))), new[] { -1f } },
        };

        /// <summary>
        /// The expected values follow the scale of each depth. 8-bit is centred on 128 and divided
        /// by 127, so 255 gives 1 and 1 gives −1. 16-bit is divided by 32767, so −32768 lands just
        /// below −1. 24-bit is moved to the top of 32 bits and divided by 2^31, as 32-bit integers
        /// are: 2^30 gives 0.5. Floats pass through, even beyond ±1.
        /// </summary>
        [Theory]
        [MemberData(nameof(DecodeCases))]
        public void DecodesEachLayout(string name, byte[] file, float[] expected)
        {
            var clip = WavUtility.ToAudioClip(file);
            // A clip loaded without a name is called "wav".
            Assert.Equal(("wav", 8000, 1), (clip.name, clip.frequency, clip.channels));
            var got = Samples(clip);
            Assert.Equal(expected.Length, got.Length);
            // The tolerance is far below one 16-bit step, about 0.00003, so dividing by 32768
            // instead of 32767 would fail on full-scale samples.
            for (int i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - got[i]) < 1e-6f, $"{name}: sample {i} is {got[i]}, not {expected[i]}");
        }

        [Fact]
        public void AStereoClipCountsFrames()
        {
            // Six values over two channels are three frames; a reader that took samples for frames
            // would report six.
            var clip = WavUtility.ToAudioClip(Simple(1, 2, 22050, 16, Le16(1, 2, 3, 4, 5, 6)), 0, "two");
            Assert.Equal(("two", 2, 3), (clip.name, clip.channels, clip.samples));
        }

        // Kept because a file that is not RIFF/WAVE, or has no channels, would otherwise decode into a clip of noise
        // or fail with a division by zero.
        public static IEnumerable<object[]> BadFiles() => new List<object[]>
        {
            new object[] { "too short", new byte[20], typeof(InvalidDataException), "too short" },
            new object[] { "not RIFF", new byte[60], typeof(InvalidDataException), "not a WAV file" },
            new object[] { "12-bit", Simple(1, 1, 8000, 12, new byte[6]), typeof(NotSupportedException), "12 bit depth is not supported." },
            new object[] { "data past the end", File(Chunk("fmt ", Format(1, 1, 8000, 16)), Chunk("data", Le16(1, 2), size: 4000)), typeof(InvalidDataException), "runs past the end" },
            new object[] { "data size near 4 GiB", File(Chunk("fmt ", Format(1, 1, 8000, 16)), Chunk("data", Le16(1, 2), size: uint.MaxValue)), typeof(InvalidDataException), "runs past the end" },
            new object[] { "format chunk past the end", File(Chunk("fmt ", Format(1, 1, 8000, 16), size: 0x7FFFFFF0), Chunk("data", Le16(1, 2, 3, 4))), typeof(InvalidDataException), "doesn't fit" },
            new object[] { "no data chunk", File(Chunk("fmt ", Format(1, 1, 8000, 16)), Chunk("LIST", new byte[8])), typeof(InvalidDataException), "no data chunk" },
            new object[] { "no channels", Simple(1, 0, 8000, 16, Le16(1)), typeof(InvalidDataException), "0 channels" },
        };

        /// <summary>
        /// The size rows aim at integer arithmetic: uint.MaxValue becomes −1 when taken as a signed
        /// int, and 0x7FFFFFF0 added to an offset overflows one, so either could slip past a
        /// careless end check.
        /// </summary>
        [Theory]
        [MemberData(nameof(BadFiles))]
        public void RefusesFilesItCannotRead(string name, byte[] file, Type error, string message)
        {
            var e = Assert.Throws(error, () => WavUtility.ToAudioClip(file));
            // The unsupported depth is matched in full, the others by a fragment, which leaves
            // room for details such as sizes.
            if (name == "12-bit") Assert.Equal(message, e.Message);
            else Assert.Contains(message, e.Message);
        }

        /// <summary>A 40-byte extensible format chunk whose sub-format is <paramref name="sub"/> on the standard base
        /// (or, with <paramref name="vendor"/>, on some other base).</summary>
        static byte[] Extensible(ushort sub, ushort bits, bool vendor = false)
        {
            var f = new List<byte>(Format(0xFFFE, 1, 8000, bits));
            // 22 bytes follow: 2 for the valid bits, 4 for the mask and 16 for the sub-format.
            // With the 16 bytes of Format and this field, that makes 40.
            f.AddRange(BitConverter.GetBytes((ushort)22));        // cbSize
            f.AddRange(BitConverter.GetBytes(bits));              // valid bits
            f.AddRange(BitConverter.GetBytes(4));                 // channel mask: front centre
            // The sub-format is a 16-byte identifier whose first two bytes carry the format code;
            // the rest is the base.
            f.AddRange(BitConverter.GetBytes(sub));
            // The vendor variant differs in the last byte alone, so the reader must compare the
            // whole base before it believes the code in front.
            f.AddRange(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, (byte)(vendor ? 0x72 : 0x71) });
            return f.ToArray();
        }

        /// <summary>
        /// Both files carry 0xFFFE as their outer code, so only the sub-format tells the reader
        /// whether the bytes are integers or floats.
        /// </summary>
        public static IEnumerable<object[]> ExtensibleFiles() => new List<object[]>
        {
            new object[] { "PCM", File(Chunk("fmt ", Extensible(1, 16)), Chunk("data", Le16(32767, 0))), new[] { 1f, 0f } },
            new object[] { "float", File(Chunk("fmt ", Extensible(3, 32)), Chunk("data", F32(0.25f, -1.5f))), new[] { 0.25f, -1.5f } },
        };

        [Theory]
        [MemberData(nameof(ExtensibleFiles))]
        public void TheExtensibleLayoutCarryingPcmOrFloatDecodes(string name, byte[] file, float[] expected)
        {
            // Exact comparison works because these values have exact float forms.
            Assert.Equal(expected, Samples(WavUtility.ToAudioClip(file, 0, name)));
        }

        // Kept because these formats' bytes are not samples: decoded as PCM (μ-law as 8-bit, say) they play as noise.
        public static IEnumerable<object[]> UndecodedFormats() => new List<object[]>
        {
            new object[] { Simple(7, 1, 8000, 8, new byte[] { 0xFF, 0x7F }), "format code 7 (μ-law)" },
            new object[] { Simple(6, 1, 8000, 8, new byte[] { 0xD5, 0x55 }), "format code 6 (A-law)" },
            new object[] { Simple(2, 1, 8000, 4, new byte[8]), "format code 2 (ADPCM)" },
            new object[] { Simple(0x11, 1, 8000, 4, new byte[8]), "format code 17 (IMA ADPCM)" },
            new object[] { Simple(0x55, 1, 8000, 0, new byte[8]), "format code 85 (MPEG layer 3)" },
            new object[] { Simple(0, 1, 8000, 16, Le16(1, 2)), "format code 0 (unknown)" },
            new object[] { File(Chunk("fmt ", Extensible(7, 8)), Chunk("data", new byte[] { 0xFF, 0x7F })), "carries format code 7 (μ-law)" },
            new object[] { File(Chunk("fmt ", Extensible(1, 16, vendor: true)), Chunk("data", Le16(1, 2))), "carries a sub-format this reader does not know" },
        };

        /// <summary>
        /// Several rows also have a depth of 0 or 4 bits. The message must still name the format
        /// code, so the code has to be judged before the depth. Codes appear in decimal: 0x11 reads
        /// as 17 and 0x55 as 85.
        /// </summary>
        [Theory]
        [MemberData(nameof(UndecodedFormats))]
        public void FormatsItDoesNotDecodeAreRefusedByCode(byte[] file, string message)
        {
            var e = Assert.Throws<NotSupportedException>(() => WavUtility.ToAudioClip(file));
            Assert.Contains(message, e.Message);
        }

        // Kept because a format nobody can name is no more PCM than μ-law is: decoding it would give noise.
        [Fact]
        public void AnUnknownFormatCodeIsWarnedAboutAndRefused()
        {
            var lines = new List<(string, LogType)>();
            // Held in a variable so that the finally block removes the same delegate; the event is
            // static and outlives the test.
            LogCallback listen = (text, _, type) => lines.Add((text, type));
            Application.logMessageReceived += listen;
            try
            {
                // Rate, depth and data are valid 16-bit PCM, leaving the code 5 as the only reason
                // to refuse.
                var e = Assert.Throws<NotSupportedException>(() => WavUtility.ToAudioClip(Simple(5, 1, 8000, 16, Le16(32767))));
                Assert.Contains("format code 5", e.Message);
            }
            finally { Application.logMessageReceived -= listen; }
            Assert.Contains(("Unknown wav code format:5", LogType.Warning), lines);
            // The returned text is pinned letter for letter.
            Assert.Equal("WaveFormatExtensable", WavUtility.FormatCode(0xFFFE));
        }

        /// <summary>
        /// The file is 44 header bytes and 6 data bytes, so the RIFF size is 50 − 8 = 42. The byte
        /// rate 0x3E80 is 8000 × 2 = 16000. The sample −1 becomes 0x8001, which is −32767: the
        /// scale is 32767 on both sides.
        /// </summary>
        [Fact]
        public void WritesTheCanonicalHeader()
        {
            var clip = AudioClip.Create("c", 3, 1, 8000, false);
            clip.SetData(new[] { 0f, 1f, -1f }, 0);
            byte[] bytes = WavUtility.FromAudioClip(clip);
            byte[] golden =
            {
                (byte)'R', (byte)'I', (byte)'F', (byte)'F', 42, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E',
                (byte)'f', (byte)'m', (byte)'t', (byte)' ', 16, 0, 0, 0, 1, 0, 1, 0, 0x40, 0x1F, 0, 0,
                0x80, 0x3E, 0, 0, 2, 0, 16, 0, (byte)'d', (byte)'a', (byte)'t', (byte)'a', 6, 0, 0, 0,
                0, 0, 0xFF, 0x7F, 0x01, 0x80,
            };
            Assert.Equal(golden, bytes);
        }

        /// <summary>
        /// The limits apply after rounding: anything that rounds to −32768 up to 32767 is written,
        /// and the rest throws instead of being clamped. NaN has no integer value and throws too.
        /// </summary>
        [Theory]
        [InlineData(0.5f, 16384)]          // 16383.5, to even
        [InlineData(-0.5f, -16384)]
        [InlineData(0.00001f, 0)]          // 0.33 rounds down
        [InlineData(1.00001f, 32767)]      // 32767.33: still in range
        [InlineData(-1.00004f, -32768)]    // -32768.31
        [InlineData(1.00002f, null)]       // 32767.66 rounds to 32768: an overflow
        [InlineData(-1.00005f, null)]      // -32768.64
        [InlineData(1.2f, null)]
        [InlineData(float.NaN, null)]
        public void SamplesAreRoundedTo16BitsAndOutOfRangeOnesOverflow(float value, int? expected)
        {
            var clip = AudioClip.Create("c", 2, 1, 8000, false);
            clip.SetData(new[] { 0.25f, value }, 0);
            // Offset 46 is the second sample: 44 header bytes and 2 for the first.
            if (expected is int v) Assert.Equal(v, BitConverter.ToInt16(WavUtility.FromAudioClip(clip), 46));
            else
            {
                // This overload saves by default, so the missing folder shows that the samples are
                // converted before anything touches the disk.
                var e = Assert.Throws<OverflowException>(() => WavUtility.FromAudioClip(clip, out _));
                Assert.StartsWith("sample 1 ", e.Message);
                Assert.False(Directory.Exists(Path.Combine(_dir, "recordings"))); // nothing saved
            }
        }

        [Theory]
        [InlineData(1, 8000)]
        [InlineData(2, 44100)]
        public void WriteThenReadKeepsRateLengthAndQuantisedValues(int channels, int rate)
        {
            var clip = AudioClip.Create("c", 1000, channels, rate, false);
            var values = new float[1000 * channels];
            // The 0.9 peak stays in range, and neighbouring values differ, so swapped channels or
            // a shifted frame would be noticed.
            for (int i = 0; i < values.Length; i++) values[i] = MathF.Sin(i * 0.37f) * 0.9f;
            clip.SetData(values, 0);
            var back = WavUtility.ToAudioClip(WavUtility.FromAudioClip(clip));
            Assert.Equal((channels, rate, 1000), (back.channels, back.frequency, back.samples));
            var got = Samples(back);
            // Rounding is off by at most half a step, 0.5 ÷ 32767; the small addition covers float
            // error.
            for (int i = 0; i < values.Length; i++) Assert.True(Math.Abs(values[i] - got[i]) <= 0.5f / 32767 + 1e-7f);
        }

        [Fact]
        public void SavesRecordingsUnderThePersistentDataPath()
        {
            var clip = AudioClip.Create("c", 10, 1, 8000, false);
            // With saving off the path comes back null and not even the folder is made.
            byte[] quiet = WavUtility.FromAudioClip(clip, out string none, saveAsFile: false);
            Assert.Null(none);
            Assert.False(Directory.Exists(Path.Combine(_dir, "recordings")));

            byte[] bytes = WavUtility.FromAudioClip(clip, out string path);
            // The name consists of digit groups of 6, 6 and 3, and the path uses forward slashes.
            Assert.Matches("^" + Regex.Escape(_dir) + @"/recordings/\d{6}-\d{6}-\d{3}\.wav$", path);
            Assert.Equal(bytes, System.IO.File.ReadAllBytes(path));
            Assert.Equal(quiet, bytes);
            Assert.Single(Directory.GetFiles(Path.Combine(_dir, "recordings"))); // no temporary file left

            // The last argument replaces the default folder name, "recordings".
            WavUtility.FromAudioClip(clip, out string other, true, "takes");
            Assert.StartsWith(_dir + "/takes/", other);
        }

        [Fact]
        public void ASaveThatFailsLeavesNoFile()
        {
            // A file already has the folder's name, so the folder cannot be created and the save
            // has to fail.
            System.IO.File.WriteAllText(Path.Combine(_dir, "blocked"), "a file where the folder should be");
            var clip = AudioClip.Create("c", 10, 1, 8000, false);
            Assert.ThrowsAny<IOException>(() => WavUtility.FromAudioClip(clip, out _, true, "blocked"));
            Assert.Equal(new[] { Path.Combine(_dir, "blocked") }, Directory.GetFileSystemEntries(_dir));
        }

        /// <summary>
        /// The figure is all samples × length in seconds ÷ rate, not the bits per sample of a file.
        /// The last row has 4,000,000 samples over 250 seconds, and 4,000,000 × 250 ÷ 8000 =
        /// 125,000 exceeds the 65,535 a ushort can hold.
        /// </summary>
        [Theory]
        [InlineData(44100, 1, 44100, 1)]       // 44100 × 1 s ÷ 44100
        [InlineData(88200, 2, 44100, 8)]       // 176400 × 2 s ÷ 44100
        [InlineData(2000000, 2, 8000, -1)]     // 250000: past 16 bits, an overflow
        public void BitDepthIsTheFigureScriptsReadAndOverflowsPast16Bits(int frames, int channels, int rate, int expected)
        {
            var clip = AudioClip.Create("c", frames, channels, rate, false);
            // An expected value of −1 is only the table's mark for an overflow, as the result is
            // unsigned.
            if (expected < 0) Assert.Throws<OverflowException>(() => WavUtility.BitDepth(clip));
            else Assert.Equal((ushort)expected, WavUtility.BitDepth(clip));
        }

        [Theory]
        [InlineData(8, 1)]
        [InlineData(16, 2)]
        [InlineData(32, 4)]
        public void BlockSizeOfEachDepth(int bits, int bytes) => Assert.Equal(bytes, WavUtility.BlockSize((ushort)bits));

        /// <summary>
        /// 24 bits are refused here although the reader decodes 24-bit files, so the reader's range
        /// of depths cannot be taken from this method.
        /// </summary>
        [Fact]
        public void BlockSizeRefusesOtherDepths() =>
            Assert.Equal("24 bit depth is not supported.", Assert.Throws<NotSupportedException>(() => WavUtility.BlockSize(24)).Message);
    }
}
