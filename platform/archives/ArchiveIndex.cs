// Reads and checks the header and index of an archive file opened at the pad offset. Nothing is trusted:
// the index length, the entry count, every string length and every entry's range are compared with what
// the file can hold before they are used, and the index checksum (over pad, header and index) must match
// before a single index record is parsed.
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine
{
    /// <summary>
    /// Turns the head of an archive file into a name lookup plus the position where entry data
    /// begins, without reading any entry bytes. AssetBundle.Open calls Read, which goes from header
    /// to index bytes to checksum to records, each stage relying on limits the one before it has
    /// proved. The small Read helpers share one cursor, passed by reference, and check the
    /// remaining bytes before moving it. A bad value ends the whole read with
    /// ArchiveFormatException, so a caller gets a complete index or none. ReadExactly also serves
    /// AssetBundle.ReadBytes, which adds DataStart to an entry's Offset.
    /// </summary>
    internal sealed class ArchiveIndex
    {
        public readonly Dictionary<string, ArchiveEntryInfo> Entries;
        /// <summary>
        /// Keeps the names in index order, which a Dictionary does not promise when enumerated.
        /// </summary>
        public readonly List<string> Names;
        /// <summary>Absolute file position of the first data byte.</summary>
        public readonly long DataStart;

        /// <summary>
        /// Private, so an instance comes from Read after its checks have passed.
        /// </summary>
        ArchiveIndex(Dictionary<string, ArchiveEntryInfo> entries, List<string> names, long dataStart)
        {
            Entries = entries; Names = names; DataStart = dataStart;
        }

        /// <summary>Reads the index of the archive whose container starts at <paramref name="offset"/>.</summary>
        public static ArchiveIndex Read(SafeFileHandle file, long offset, Action<float> progress = null, string archiveName = null)
        {
            long fileLength = RandomAccess.GetLength(file);
            if (offset < 0 || offset > fileLength) throw new ArchiveFormatException($"offset {offset} is outside the file ({fileLength} bytes)");
            // Subtracting is safe once offset is known to lie within 0..fileLength; adding
            // HeaderLength to a huge offset could overflow. An offset equal to fileLength passes
            // the line above and is refused here.
            if (fileLength - offset < ArchiveFormat.HeaderLength) throw new ArchiveFormatException("file too short for an archive header");

            var header = new byte[ArchiveFormat.HeaderLength];
            ReadExactly(file, header, offset);
            for (int i = 0; i < 4; i++)
                if (header[i] != ArchiveFormat.Magic[i]) throw new ArchiveFormatException("not an archive (bad magic)");
            ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
            if (version == ArchiveFormat.UncheckedVersion)
                throw new ArchiveFormatException($"archive version {version} carries no checksums and is no longer read: rebuild it with the content builder");
            if (version != ArchiveFormat.Version) throw new ArchiveFormatException($"unsupported archive version {version}");
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(8));
            uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(12));
            ulong indexChecksum = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(ArchiveFormat.HeaderFieldsLength));

            long indexStart = offset + ArchiveFormat.HeaderLength;
            // Bounds the allocation below and lets the int cursor reach every index byte.
            if (indexLength > Array.MaxLength) throw new ArchiveFormatException("index too large");
            if (indexLength > fileLength - indexStart) throw new ArchiveFormatException("index runs past the end of the file");
            // The smallest record takes 29 bytes, so a 100-byte index can hold at most 3 entries
            // and a count of 4 (116 bytes) is refused. The ulong product cannot wrap for any uint
            // count.
            if ((ulong)count * ArchiveFormat.MinEntryLength > indexLength) throw new ArchiveFormatException("entry count does not fit the index");
            progress?.Invoke(0.25f);

            var index = new byte[indexLength];
            ReadExactly(file, index, indexStart);
            // With checks switched off the pad is not read and its length limit is not applied;
            // the structural checks on the records still run.
            if (ArchiveChecksum.Enabled)
            {
                // The pad is only ever as long as ArchivePad allows; an offset beyond that is not a pad.
                if (offset > ArchivePad.MaxLength) throw new ArchiveFormatException($"offset {offset} is longer than any pad");
                var pad = new byte[offset];
                ReadExactly(file, pad, 0);
                // The header slice stops at byte 16 because the checksum field cannot cover
                // itself. The spans must go in the order the writer hashed them.
                if (ArchiveChecksum.Index(pad, header.AsSpan(0, ArchiveFormat.HeaderFieldsLength), index) != indexChecksum)
                    throw new ArchiveFormatException($"archive {archiveName ?? "file"} is damaged: its pad, header or index does not match the index checksum");
            }
            progress?.Invoke(0.75f);

            long dataStart = indexStart + indexLength;
            long dataLength = fileLength - dataStart;
            // The capacity is only a starting size, capped at 65536; both collections grow past
            // it. The comparer must ignore case, as ArchiveWriter does, for TryAdd to catch names
            // differing only in case.
            var entries = new Dictionary<string, ArchiveEntryInfo>((int)Math.Min(count, 1u << 16), StringComparer.OrdinalIgnoreCase);
            var names = new List<string>((int)Math.Min(count, 1u << 16));
            int pos = 0;
            for (uint i = 0; i < count; i++)
            {
                // Initializers run in the order written and each call advances pos, so these lines
                // must stay in the order of the record's fields on disk.
                var e = new ArchiveEntryInfo
                {
                    Name = ReadString(index, ref pos),
                    Type = (ArchiveEntryType)ReadByte(index, ref pos),
                    Offset = ReadInt64(index, ref pos),
                    Length = ReadInt64(index, ref pos),
                    Checksum = ReadUInt64(index, ref pos),
                };
                if (e.Name.Length == 0) throw new ArchiveFormatException("entry with an empty name");
                if (!Enum.IsDefined(e.Type)) throw new ArchiveFormatException($"entry {e.Name}: unknown type {(int)e.Type}");
                // Written without adding Offset and Length, whose sum could overflow. With 100
                // data bytes, a 40-byte entry may start at 60 but not at 61, and an empty one may
                // start at 100.
                if (e.Offset < 0 || e.Length < 0 || e.Length > dataLength || e.Offset > dataLength - e.Length)
                    throw new ArchiveFormatException($"entry {e.Name}: its bytes run past the end of the file");
                int metaCount = ReadUInt16(index, ref pos);
                for (int m = 0; m < metaCount; m++)
                {
                    string key = ReadString(index, ref pos);
                    // A key repeated within one entry keeps its last value.
                    e.Metadata[key] = ReadString(index, ref pos);
                }
                if (!entries.TryAdd(e.Name, e)) throw new ArchiveFormatException($"entry {e.Name} appears twice");
                names.Add(e.Name);
            }
            // The records must use up the index exactly, or the count and the index length
            // disagree.
            if (pos != index.Length) throw new ArchiveFormatException("index has trailing bytes");
            return new ArchiveIndex(entries, names, dataStart);
        }

        internal static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long position)
        {
            // One read may return fewer bytes than asked, so the loop continues from where it
            // stopped. An empty buffer, such as a zero-length pad or entry, returns without
            // touching the file.
            while (buffer.Length > 0)
            {
                int n = RandomAccess.Read(file, buffer, position);
                if (n <= 0) throw new ArchiveFormatException("unexpected end of file");
                buffer = buffer[n..];
                position += n;
            }
        }

        static void Need(byte[] b, int pos, int n)
        {
            // Comparing against b.Length - n avoids overflow in pos + n. With 10 bytes and pos at
            // 8, n = 2 passes and n = 3 throws.
            if (n < 0 || pos > b.Length - n) throw new ArchiveFormatException("index is truncated");
        }

        static byte ReadByte(byte[] b, ref int pos) { Need(b, pos, 1); return b[pos++]; }
        static ushort ReadUInt16(byte[] b, ref int pos) { Need(b, pos, 2); var v = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos)); pos += 2; return v; }
        static long ReadInt64(byte[] b, ref int pos) { Need(b, pos, 8); var v = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(pos)); pos += 8; return v; }
        static ulong ReadUInt64(byte[] b, ref int pos) { Need(b, pos, 8); var v = BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(pos)); pos += 8; return v; }

        static string ReadString(byte[] b, ref int pos)
        {
            int n = ReadUInt16(b, ref pos);
            Need(b, pos, n);
            string s;
            // The second argument makes invalid bytes throw; the default would replace them, and
            // the altered name would no longer match the stored one.
            try { s = new UTF8Encoding(false, true).GetString(b, pos, n); }
            catch (DecoderFallbackException) { throw new ArchiveFormatException("index holds text that is not UTF-8"); }
            pos += n;
            return s;
        }
    }
}
