// Hand-built WAV files for the reader tests: a RIFF header, any chunks in any order, sizes as given.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Vellumark.Tests.Audio
{
    /// <summary>
    /// Builds WAV files in memory, valid or deliberately broken. Format makes the body of a format
    /// chunk, Chunk pairs a body with an id and an optional false size, and File joins the chunks
    /// behind a RIFF header; Simple covers the usual two-chunk case.
    /// </summary>
    static class WavBytes
    {
        /// <summary>
        /// The body is 16 bytes, plus extra when given. Those extra bytes include their own
        /// two-byte length field, so extra is 0 or at least 2: a value of 2 gives 18 bytes with a
        /// length of 0.
        /// </summary>
        public static byte[] Format(ushort code, ushort channels, int rate, ushort bits, int extra = 0)
        {
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write(code); w.Write(channels); w.Write(rate);
            w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
            if (extra > 0) { w.Write((ushort)(extra - 2)); w.Write(new byte[extra - 2]); }
            return ms.ToArray();
        }

        public static (string id, byte[] body, long? size) Chunk(string id, byte[] body, long? size = null) => (id, body, size);

        public static byte[] File(params (string id, byte[] body, long? size)[] chunks)
        {
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
            foreach (var (id, body, size) in chunks)
            {
                w.Write(Encoding.ASCII.GetBytes(id));
                w.Write((uint)(size ?? body.Length));
                w.Write(body);
                // RIFF chunks start at even offsets, so an odd body gets a pad byte that its size
                // does not count.
                if (body.Length % 2 == 1 && size == null) w.Write((byte)0);
            }
            var bytes = ms.ToArray();
            // Fills in the zero written above: the total length without the first 8 bytes.
            BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
            return bytes;
        }

        /// <summary>A plain file: format chunk then data chunk.</summary>
        public static byte[] Simple(ushort code, ushort channels, int rate, ushort bits, byte[] data) =>
            File(Chunk("fmt ", Format(code, channels, rate, bits)), Chunk("data", data));

        public static byte[] Le16(params short[] v) { var b = new byte[v.Length * 2]; Buffer.BlockCopy(v, 0, b, 0, b.Length); return b; }
        public static byte[] Le32(params int[] v) { var b = new byte[v.Length * 4]; Buffer.BlockCopy(v, 0, b, 0, b.Length); return b; }
        public static byte[] F32(params float[] v) { var b = new byte[v.Length * 4]; Buffer.BlockCopy(v, 0, b, 0, b.Length); return b; }
    }
}
