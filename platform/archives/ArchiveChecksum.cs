// The checksums that let the loader find damage anywhere in an archive file before anything in it is used.
//   index checksum: XxHash3 over the pad, the header (without the checksum field) and the whole index, so a
//                   flipped pad, header or index byte - a renamed entry included - fails the open;
//   entry checksum: XxHash3 over the entry's bytes, seeded with the hash of the entry's name, so bytes
//                   that reach a reader under another name than the one they were written under do not match.
// The writer (ArchiveWriter) and the reader (ArchiveIndex, AssetBundle) share these functions only.
using System;
using System.IO.Hashing;
using System.Text;

namespace Engine
{
    internal static class ArchiveChecksum
    {
        /// <summary>Whether opens and reads check the checksums. Only the benchmarks switch this off, to
        /// measure what the checks cost against the same load without them.</summary>
        internal static volatile bool Enabled = true;

        /// <summary>Checksum of one entry's bytes, bound to its name.</summary>
        public static ulong Entry(string name, ReadOnlySpan<byte> data) =>
            XxHash3.HashToUInt64(data, NameSeed(name));

        static long NameSeed(string name) => unchecked((long)XxHash3.HashToUInt64(Encoding.UTF8.GetBytes(name ?? "")));

        /// <summary>Checksum of the pad, the header's first fields and the index, in file order.</summary>
        public static ulong Index(ReadOnlySpan<byte> pad, ReadOnlySpan<byte> headerFields, ReadOnlySpan<byte> index)
        {
            var h = new XxHash3();
            h.Append(pad);
            h.Append(headerFields);
            h.Append(index);
            return h.GetCurrentHashAsUInt64();
        }
    }
}
