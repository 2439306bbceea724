// Writes one archive file: pad, header, index, data, with the checksums of ArchiveChecksum. Entries are
// collected in memory and written in one go to a temporary file beside the target, which then replaces the
// target, so a failed build never leaves a half-written archive behind.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine
{
    public sealed class ArchiveWriter
    {
        readonly List<(ArchiveEntryInfo info, byte[] data)> _entries = new();
        /// <summary>The names added so far, compared as the loader compares them: without regard to case.</summary>
        readonly Dictionary<string, string> _names = new(StringComparer.OrdinalIgnoreCase);

        public int Count => _entries.Count;

        /// <summary>Adds an entry. Names are unique within an archive without regard to case (the loader looks
        /// them up that way and refuses an archive that holds both), and every text fits the index.</summary>
        public void Add(string name, ArchiveEntryType type, byte[] data, IDictionary<string, string> metadata = null)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("entry name is empty");
            CheckText(name, name, "its name");
            if (_names.TryGetValue(name, out var other))
                throw new ArgumentException(other == name ? $"duplicate entry name: {name}"
                    : $"entry names {other} and {name} differ only in case; an archive is read without regard to case, so it cannot hold both");
            data ??= Array.Empty<byte>();
            var info = new ArchiveEntryInfo { Name = name, Type = type, Length = data.Length };
            if (metadata != null)
                foreach (var kv in metadata)
                {
                    CheckText(name, kv.Key, "a metadata key");
                    CheckText(name, kv.Value, $"its metadata \"{kv.Key}\"");
                    info.Metadata[kv.Key] = kv.Value ?? "";
                }
            if (info.Metadata.Count > ushort.MaxValue) throw new ArgumentException($"too much metadata on {name}");
            _names.Add(name, name);
            _entries.Add((info, data));
        }

        static void CheckText(string entry, string text, string what)
        {
            int bytes = Encoding.UTF8.GetByteCount(text ?? "");
            if (bytes > ArchiveFormat.MaxTextBytes)
                throw new ArgumentException($"entry {Shorten(entry)}: {what} is {bytes} bytes, longer than the {ArchiveFormat.MaxTextBytes} bytes an index text holds");
        }

        static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "...";

        /// <summary>Writes the archive to <paramref name="path"/>; the pad is derived from that path's file name.</summary>
        public void Write(string path)
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            Directory.CreateDirectory(dir);
            string temp = path + ".tmp" + Environment.ProcessId;
            try
            {
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    var pad = ArchivePad.Bytes(path);
                    fs.Write(pad);
                    WriteContainer(fs, pad);
                }
                File.Move(temp, path, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }

        void WriteContainer(Stream s, byte[] pad)
        {
            long offset = 0;
            // Checksums are taken from the bytes as they are written, not as they were when added.
            foreach (var (info, data) in _entries)
            {
                info.Offset = offset;
                offset += data.Length;
                info.Checksum = ArchiveChecksum.Entry(info.Name, data);
            }

            var index = new MemoryStream();
            var w = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true);
            foreach (var (info, _) in _entries)
            {
                WriteString(w, info.Name);
                w.Write((byte)info.Type);
                w.Write(info.Offset);
                w.Write(info.Length);
                w.Write(info.Checksum);
                w.Write((ushort)info.Metadata.Count);
                foreach (var kv in info.Metadata) { WriteString(w, kv.Key); WriteString(w, kv.Value); }
            }
            w.Flush();

            var fields = new MemoryStream();
            var header = new BinaryWriter(fields, Encoding.UTF8, leaveOpen: true);
            header.Write(ArchiveFormat.Magic);
            header.Write(ArchiveFormat.Version);
            header.Write((ushort)0);
            header.Write((uint)_entries.Count);
            header.Write(checked((uint)index.Length));
            header.Flush();
            byte[] fieldBytes = fields.ToArray(), indexBytes = index.ToArray();
            header.Write(ArchiveChecksum.Index(pad, fieldBytes, indexBytes));
            header.Flush();
            s.Write(fields.GetBuffer(), 0, (int)fields.Length);
            s.Write(indexBytes);
            foreach (var (_, data) in _entries) s.Write(data);
        }

        static void WriteString(BinaryWriter w, string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text ?? "");
            if (bytes.Length > ArchiveFormat.MaxTextBytes) throw new ArgumentException("text too long for the index");  // Add refuses it first
            w.Write((ushort)bytes.Length);
            w.Write(bytes);
        }
    }
}
