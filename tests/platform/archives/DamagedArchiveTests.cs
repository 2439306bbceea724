// Truncated, empty, garbage and inconsistent files fail to open (sync and async) with a reason, never misread.
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Archives
{
    /// <summary>
    /// Checks that malformed files are refused through both the direct and the asynchronous open,
    /// with an error text and nothing left in the loaded list. Damaged writes a valid two-entry
    /// archive, then cuts, replaces or edits its bytes under the same name, so the offset stays
    /// right and only the content is at fault. Two further tests cover a wrong offset on a good
    /// file and a path that leads to no file.
    /// </summary>
    public class DamagedArchiveTests : IDisposable
    {
        readonly ArchiveFixture _fx = new();

        public DamagedArchiveTests() { FrameLoop.Reset(); }
        public void Dispose() => _fx.Dispose();

        public static IEnumerable<object[]> Damages() => new[]
        {
            new object[] { "zero-length" }, new object[] { "garbage" }, new object[] { "cut in the header" },
            new object[] { "cut in the index" }, new object[] { "cut in the data" }, new object[] { "bad version" },
            new object[] { "entry past the end" }, new object[] { "index length too big" }, new object[] { "huge entry count" },
        };

        string Damaged(string how)
        {
            string path = _fx.Write("d.kelbra3d", ("assets/app/d/a.txt", ArchiveEntryType.TextAsset, "0123456789abcdef"),
                ("assets/app/d/b.txt", ArchiveEntryType.TextAsset, "second"));
            byte[] b = File.ReadAllBytes(path);
            int pad = ArchivePad.Length(path), header = pad, index = pad + ArchiveFormat.HeaderLength;
            // The length field follows the two bytes before the name, the 18-byte name, one byte
            // and the 8-byte offset, which puts it at index + 29.
            int firstLengthField = index + 2 + "assets/app/d/a.txt".Length + 1 + 8;
            // The cuts end inside the entry count, inside the first name, and halfway through
            // "second". The remaining labels keep the full array, which the lines below then edit
            // in place.
            byte[] result = how switch
            {
                "zero-length" => Array.Empty<byte>(),
                "garbage" => Encoding.ASCII.GetBytes(new string('x', 300)),
                "cut in the header" => b[..(header + 9)],
                "cut in the index" => b[..(index + 10)],
                "cut in the data" => b[..(b.Length - 3)],
                _ => b,
            };
            if (how == "bad version") result[header + 4] = 9;
            // The first entry holds 16 bytes; a length of 1000 reaches far beyond the end of the
            // file.
            if (how == "entry past the end") BinaryPrimitives.WriteInt64LittleEndian(result.AsSpan(firstLengthField), 1000);
            if (how == "index length too big") BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(header + 12), 100000);
            // A count of 4,294,967,295 must end in an ordinary refusal, not in an attempt to make
            // room for that many entries.
            if (how == "huge entry count") BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(header + 8), uint.MaxValue);
            File.WriteAllBytes(path, result);
            return path;
        }

        [Theory]
        [MemberData(nameof(Damages))]
        public void DamagedFileDoesNotOpen(string how)
        {
            string path = Damaged(how);
            Assert.Null(AssetBundle.Open(path, ArchiveFixture.Offset(path), out string error));
            Assert.False(string.IsNullOrEmpty(error));
            var req = AssetBundle.LoadFromFileAsync(path, 0, ArchiveFixture.Offset(path));
            Assert.True(Frames.RunUntil(() => req.isDone));
            Assert.Null(req.assetBundle);
            Assert.NotNull(req.error);
            // A failed open must not leave a half-opened archive registered.
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        }

        /// <summary>
        /// Offsets 0 and 1 fall inside the pad, which has at least 12 bytes. The largest value does
        /// not fit a signed 64-bit position and would become -1 in an unchecked cast.
        /// </summary>
        [Theory]
        [InlineData(0ul)]
        [InlineData(1ul)]
        [InlineData(ulong.MaxValue)]
        public void WrongOffsetDoesNotOpen(ulong offset)
        {
            string path = _fx.Write("w.kelbra3d", ("assets/app/w/a.txt", ArchiveEntryType.TextAsset, "a"));
            Assert.Null(AssetBundle.Open(path, offset, out _));
        }

        [Fact]
        public void MissingFileDoesNotOpen()
        {
            Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_fx.Dir, "nope.kelbra3d")));
            // A null path is answered with null, like a missing file, and not with an exception.
            Assert.Null(AssetBundle.LoadFromFile(null));
        }
    }
}
