// One byte flipped anywhere in a built archive, or the file cut short, is found before anything in it is used:
// the open fails, or the damaged entry's read fails naming the archive and the entry; no read ever hands
// back bytes other than the ones written.
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Archives
{
    /// <summary>
    /// Each test builds a small archive with the real writer, alters the bytes on disk and checks
    /// how the loader reacts. The helpers rest on one layout: pad, header, index, then entry data,
    /// with the pad length taken from the file name and the start of the data from a length in the
    /// header. Damage to the pad, header or index, or a shortened file, must stop the open. Damage
    /// to entry data must let the archive open and spoil that entry alone.
    /// </summary>
    public class ArchiveChecksumTests : IDisposable
    {
        const string File1 = "c.kelbra3d";
        /// <summary>
        /// Order matters here: Damage treats the first item as the first index record and the first
        /// data, and takes the file's last byte to belong to the last item. The names are ASCII, so
        /// their string lengths also serve as byte lengths.
        /// </summary>
        static readonly (string name, string text)[] Entries =
        {
            ("assets/app/c/a.txt", "first entry's bytes"),
            ("assets/app/c/b.txt", "middle"),
            ("assets/app/c/z.txt", "last entry's bytes"),
        };

        readonly ArchiveFixture _fx = new();

        /// <summary>
        /// xUnit builds a new instance for each test case, so each one starts with a reset frame
        /// loop and its own folder.
        /// </summary>
        public ArchiveChecksumTests() { FrameLoop.Reset(); }
        public void Dispose() => _fx.Dispose();

        string Build() => _fx.Write(File1, Entries.Select(e => (e.name, ArchiveEntryType.TextAsset, e.text)).ToArray());

        // Positions in the built file, found from the layout rather than hard-coded.
        static int Pad(string path) => ArchivePad.Length(path);
        static int Header(string path) => Pad(path);
        static int Index(string path) => Pad(path) + ArchiveFormat.HeaderLength;
        /// <summary>
        /// The header holds the index length as a little-endian 32-bit number at byte 12, and the
        /// data starts right after the index.
        /// </summary>
        static int Data(byte[] file, string path) =>
            Index(path) + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(Header(path) + 12));

        public static IEnumerable<object[]> Damages() => new[]
        {
            // where, and which entry (null: the whole archive must refuse to open)
            new object[] { "first pad byte", null }, new object[] { "last pad byte", null },
            new object[] { "magic", null }, new object[] { "version", null }, new object[] { "flags", null },
            new object[] { "entry count", null }, new object[] { "index checksum", null },
            new object[] { "a letter of the first name", null }, new object[] { "an entry offset", null },
            new object[] { "an entry checksum", null }, new object[] { "last index byte", null },
            new object[] { "first entry data", "assets/app/c/a.txt" }, new object[] { "last entry data", "assets/app/c/z.txt" },
            new object[] { "cut by one byte", null }, new object[] { "cut inside the index", null },
        };

        /// <summary>
        /// Works on a copy and flips a single bit per case with XOR, so the altered byte is sure to
        /// differ from the written one whatever its value was.
        /// </summary>
        static byte[] Damage(byte[] b, string path, string how)
        {
            // Positions are read from the intact bytes, before any flip could change the index
            // length they depend on.
            int header = Header(path), index = Index(path), data = Data(b, path);
            // A record has two bytes before the name and one after it. With the 18-byte first
            // name, the name starts at index + 2 and the fixed fields at index + 21: the offset
            // first, the checksum 16 bytes later.
            int firstName = index + 2, firstRecordEnd = firstName + Entries[0].name.Length + 1;
            var r = (byte[])b.Clone();
            switch (how)
            {
                case "first pad byte": r[0] ^= 0x01; break;
                case "last pad byte": r[Pad(path) - 1] ^= 0x80; break;
                case "magic": r[header] ^= 0x20; break;
                case "version": r[header + 4] ^= 0x01; break;
                case "flags": r[header + 6] ^= 0x01; break;
                case "entry count": r[header + 8] ^= 0x01; break;
                case "index checksum": r[header + 16] ^= 0x01; break;
                // "a.txt" becomes "c.txt": still a plausible name, the renamed entry must not load under it
                case "a letter of the first name": r[firstName + Entries[0].name.Length - 5] ^= 0x02; break;
                case "an entry offset": r[firstRecordEnd] ^= 0x01; break;
                case "an entry checksum": r[firstRecordEnd + 16] ^= 0x01; break;
                // The index ends where the data begins, so this is its last byte and not the first
                // byte of an entry.
                case "last index byte": r[data - 1] ^= 0x01; break;
                case "first entry data": r[data] ^= 0x01; break;
                case "last entry data": r[^1] ^= 0x01; break;
                // Unlike a flipped last byte, which shows up only when the entry is read, a
                // missing one must already stop the open.
                case "cut by one byte": r = r[..^1]; break;
                // Five bytes of index remain: the two before the first name and its first three
                // letters.
                case "cut inside the index": r = r[..(index + 5)]; break;
                // A label in Damages without a case here fails the test, instead of letting it run
                // on an undamaged archive.
                default: throw new ArgumentException(how);
            }
            return r;
        }

        [Theory]
        [MemberData(nameof(Damages))]
        public void DamageIsFoundBeforeAnyBytesAreUsed(string how, string damagedEntry)
        {
            string path = Build();
            // The damaged bytes go back under the same file name, since the pad length, and with
            // it the offset, follows from that name.
            File.WriteAllBytes(path, Damage(File.ReadAllBytes(path), path, how));
            ulong offset = ArchiveFixture.Offset(path);

            // The same file is opened directly and through a request, because both ways must come
            // to the same verdict.
            var ab = AssetBundle.Open(path, offset, out string error);
            var req = AssetBundle.LoadFromFileAsync(path, 0, offset);
            Assert.True(Frames.RunUntil(() => req.isDone));
            if (damagedEntry == null)
            {
                Assert.Null(ab);
                Assert.False(string.IsNullOrEmpty(error));
                Assert.Null(req.assetBundle);
                Assert.False(string.IsNullOrEmpty(req.error));
                return;
            }

            Assert.NotNull(ab);
            var logged = new List<string>();
            // The lock is needed because a list is not thread-safe and an asynchronous load may
            // log from a worker thread.
            LogCallback cb = (text, _, _) => { lock (logged) logged.Add(text); };
            // The event is static, so the handler is taken off in the finally block; otherwise it
            // would outlive this test and collect lines from later ones.
            Application.logMessageReceived += cb;
            try
            {
                foreach (var (name, text) in Entries)
                {
                    // The undamaged entries must still read back exactly, which shows that one bad
                    // entry does not make the rest unreadable.
                    if (name != damagedEntry)
                    {
                        Assert.Equal(text, Encoding.UTF8.GetString(ab.ReadBytes(name)));
                        continue;
                    }
                    // The three ways to the entry report differently: ReadBytes throws, while
                    // LoadAsset and LoadAssetAsync give null.
                    var ex = Assert.Throws<ArchiveFormatException>(() => ab.ReadBytes(name));
                    Assert.Contains(File1, ex.Message);
                    Assert.Contains(name, ex.Message);
                    Assert.Null(ab.LoadAsset<TextAsset>(name));
                    var load = req.assetBundle.LoadAssetAsync(name, typeof(TextAsset));
                    Assert.True(Frames.RunUntil(() => load.isDone));
                    Assert.Null(load.asset);
                }
            }
            finally { Application.logMessageReceived -= cb; }
            // ReadBytes reports by throwing, so the two lines expected are for the two loads that
            // gave null. Lines without both the archive and the entry name are not counted.
            lock (logged) Assert.Equal(2, logged.Count(l => l.Contains(File1) && l.Contains(damagedEntry)));
        }

        [Fact]
        public void AnEntryRenamedWithAConsistentIndexStillDoesNotLoad()
        {
            // Even an index that was rewritten whole, with a checksum to match, cannot pass one entry's bytes
            // off under another name: the entry's own checksum is bound to the name it was written under.
            string path = Build();
            byte[] b = File.ReadAllBytes(path);
            int pad = Pad(path), header = Header(path), index = Index(path), data = Data(b, path);
            // Five characters from the end of the name is the letter before ".txt", so "a.txt"
            // becomes "q.txt" and no length in the index changes.
            b[index + 2 + Entries[0].name.Length - 5] = (byte)'q';
            // The sum covers the pad, the header fields before the checksum, and the whole index,
            // so it must be computed after the rename. It is stored right behind those header
            // fields, outside the bytes it covers.
            ulong sum = ArchiveChecksum.Index(b.AsSpan(0, pad), b.AsSpan(header, ArchiveFormat.HeaderFieldsLength), b.AsSpan(index, data - index));
            BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(header + ArchiveFormat.HeaderFieldsLength), sum);
            File.WriteAllBytes(path, b);

            var ab = AssetBundle.Open(path, ArchiveFixture.Offset(path), out _);
            // The open has to succeed here, or the entry's own checksum would not be put to the
            // test.
            Assert.NotNull(ab);
            var ex = Assert.Throws<ArchiveFormatException>(() => ab.ReadBytes("assets/app/c/q.txt"));
            Assert.Contains("assets/app/c/q.txt", ex.Message);
            Assert.Equal(Entries[1].text, Encoding.UTF8.GetString(ab.ReadBytes(Entries[1].name)));
        }

        [Fact]
        public void AnArchiveOfTheVersionWithoutChecksumsIsRefusedByName()
        {
            string path = Build();
            byte[] b = File.ReadAllBytes(path);
            // The version lies within the bytes the index checksum covers, so that sum no longer
            // matches either. The loader must therefore judge the version first for the error to
            // speak of it.
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Header(path) + 4), 1);
            File.WriteAllBytes(path, b);
            Assert.Null(AssetBundle.Open(path, ArchiveFixture.Offset(path), out string error));
            Assert.Contains("version 1", error);
            Assert.Contains("rebuild", error);
        }
    }
}
