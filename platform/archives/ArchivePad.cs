// The pad at the head of every archive file. Its length (12..43 bytes) is derived from the file's own name,
// so a reader needs nothing but the file name to find where the container starts. The content builder and
// the loader both call this one rule; changing it invalidates every built archive.
using System;
using System.IO;
using System.Text;

namespace Engine
{
    public static class ArchivePad
    {
        public const int MinLength = 12;
        public const int MaxLength = 43;

        /// <summary>Pad length of the archive file at <paramref name="path"/> (only its last component counts).</summary>
        public static int Length(string path)
        {
            if (string.IsNullOrEmpty(path)) return MinLength;
            string name = Path.GetFileName(path.Replace('\\', '/').TrimEnd('/'));
            return MinLength + (int)(Fnv1a32(name.ToLowerInvariant()) % 32u);
        }

        /// <summary>FNV-1a, 32 bits, over the UTF-8 bytes: stable across runs and platforms (unlike string hashes).</summary>
        public static uint Fnv1a32(string text)
        {
            uint h = 2166136261u;
            foreach (byte b in Encoding.UTF8.GetBytes(text ?? ""))
            {
                h ^= b;
                h *= 16777619u;
            }
            return h;
        }

        /// <summary>The pad bytes themselves: a name-seeded filler, so the head of a file never looks like a container.</summary>
        public static byte[] Bytes(string path)
        {
            var pad = new byte[Length(path)];
            uint x = Fnv1a32(Path.GetFileName((path ?? "").Replace('\\', '/'))) | 1u;
            for (int i = 0; i < pad.Length; i++)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                pad[i] = (byte)x;
            }
            return pad;
        }
    }
}
