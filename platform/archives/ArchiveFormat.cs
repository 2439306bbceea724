// The container inside an archive file, after the pad (version 2, little-endian):
//   header: "VMAR"  u16 version  u16 flags  u32 entryCount  u32 indexLength  u64 indexChecksum   (24 bytes)
//   index:  per entry  str name, u8 type, u64 offset, u64 length, u64 checksum, u16 metaCount, (str key, str value)*
//   data:   the entries' bytes, offsets relative to the first data byte
// where str is a u16 byte count and UTF-8 bytes, so no text in the index is longer than MaxTextBytes; a list
// that may grow past that (an entry's references) is stored in pieces under "refs", "refs.2", "refs.3", ...
// Entry names are compared without regard to case, so no archive holds two names that differ only in case.
// Every length read is checked against the file size before
// it is used, so a truncated or corrupt file is refused as a whole rather than misread. The index checksum
// covers the pad, the header's first 16 bytes and the index; each entry's checksum covers its bytes and its
// name (ArchiveChecksum). Version 1 had no checksums; it is refused, since every archive is built from
// content/ by the content builder and is rebuilt with it.
using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>What an entry's bytes hold; decides which decoder turns them into an asset.</summary>
    public enum ArchiveEntryType : byte
    {
        /// <summary>Raw bytes: scripts, stroke data, JSON, text.</summary>
        TextAsset = 1,
        /// <summary>An encoded image (PNG or JPG bytes).</summary>
        Texture = 2,
        /// <summary>An encoded image with a sprite rectangle and pivot in its metadata.</summary>
        Sprite = 3,
        /// <summary>Encoded audio (WAV or MP3 bytes).</summary>
        AudioClip = 4,
        /// <summary>An object tree as JSON text.</summary>
        Prefab = 5,
        /// <summary>A scene as JSON text.</summary>
        Scene = 6,
    }

    /// <summary>One entry of an archive's index.</summary>
    public sealed class ArchiveEntryInfo
    {
        public string Name;
        public ArchiveEntryType Type;
        /// <summary>Offset from the first data byte.</summary>
        public long Offset;
        public long Length;
        /// <summary>Checksum of the entry's bytes and name (ArchiveChecksum.Entry), checked whenever they are read.</summary>
        public ulong Checksum;
        /// <summary>Free-form settings of the entry (sprite "rect" and "pivot", image "format", "refs").</summary>
        public Dictionary<string, string> Metadata = new();

        /// <summary>Names of assets in other archives that this entry refers to ("refs", one per line, continued
        /// under "refs.2", "refs.3", ... when the list is longer than one index text holds).</summary>
        public IReadOnlyList<string> References
        {
            get
            {
                if (!Metadata.TryGetValue(ArchiveFormat.RefsKey, out var r) || r.Length == 0) return Array.Empty<string>();
                var names = new List<string>(r.Split('\n'));
                for (int piece = 2; Metadata.TryGetValue(ArchiveFormat.RefsKey + "." + piece, out var more); piece++)
                    names.AddRange(more.Split('\n'));
                return names;
            }
        }

        public string Meta(string key) => Metadata.TryGetValue(key, out var v) ? v : null;
    }

    public static class ArchiveFormat
    {
        public static readonly byte[] Magic = { (byte)'V', (byte)'M', (byte)'A', (byte)'R' };
        public const ushort Version = 2;
        /// <summary>The last version without checksums; named in its refusal.</summary>
        internal const ushort UncheckedVersion = 1;
        public const int HeaderLength = 24;
        /// <summary>Header bytes before the index checksum field: the part of the header the checksum covers.</summary>
        internal const int HeaderFieldsLength = 16;
        /// <summary>Smallest index record: empty name, type, offset, length, checksum, no metadata.</summary>
        internal const int MinEntryLength = 2 + 1 + 8 + 8 + 8 + 2;

        /// <summary>Longest text (name, metadata key or value) the index holds, in UTF-8 bytes.</summary>
        public const int MaxTextBytes = ushort.MaxValue;

        public const string RefsKey = "refs";
        public const string RectKey = "rect";
        public const string PivotKey = "pivot";
        public const string FormatKey = "format";

        /// <summary>The metadata that stores <paramref name="names"/> as an entry's references: one "refs" value
        /// while the list fits one index text (as every archive before long lists had it), else pieces of whole
        /// names under "refs", "refs.2", ... Nothing for an empty list.</summary>
        public static IEnumerable<KeyValuePair<string, string>> ReferenceMetadata(IReadOnlyList<string> names)
        {
            var piece = new System.Text.StringBuilder();
            int bytes = 0, number = 1;
            foreach (var n in names)
            {
                int size = System.Text.Encoding.UTF8.GetByteCount(n);
                if (piece.Length > 0 && bytes + 1 + size > MaxTextBytes)
                {
                    yield return new(number == 1 ? RefsKey : RefsKey + "." + number, piece.ToString());
                    piece.Clear(); bytes = 0; number++;
                }
                if (piece.Length > 0) { piece.Append('\n'); bytes++; }
                piece.Append(n); bytes += size;
            }
            if (piece.Length > 0) yield return new(number == 1 ? RefsKey : RefsKey + "." + number, piece.ToString());
        }
    }

    /// <summary>The file is not a readable archive (truncated, corrupt, wrong magic or version, a checksum mismatch).</summary>
    public sealed class ArchiveFormatException : Exception
    {
        public ArchiveFormatException(string message) : base(message) { }
    }
}
