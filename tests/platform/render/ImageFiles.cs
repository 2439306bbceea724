// Hand-made image files for the decoder's tests: PNGs written chunk by chunk (any size, bit depth, colour type
// and interlace, over given scan lines), and the smallest baseline JPEG (one grey component, one Huffman code
// each for DC and AC, every block flat). Both make "bombs": files of a few kilobytes whose header announces far
// more pixels than the bytes could honestly hold, or whose compressed stream inflates far beyond its header.
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Vellumark.Testing
{
    static class ImageFiles
    {
        /// <summary>A PNG of the given header over <paramref name="scanLines"/> (filter bytes included), deflated.</summary>
        public static byte[] Png(int w, int h, byte depth, byte colour, byte interlace, byte[] scanLines) =>
            PngOfStream(w, h, depth, colour, interlace, Deflate(scanLines));

        /// <summary>A PNG of the given header whose IDAT holds <paramref name="idat"/> as it is.</summary>
        public static byte[] PngOfStream(int w, int h, byte depth, byte colour, byte interlace, ReadOnlySpan<byte> idat)
        {
            var ms = new MemoryStream();
            ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
            var ihdr = new byte[13];
            BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
            BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
            ihdr[8] = depth; ihdr[9] = colour; ihdr[12] = interlace;
            WriteChunk(ms, "IHDR", ihdr);
            if (idat.Length > 0) WriteChunk(ms, "IDAT", idat);
            WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
            return ms.ToArray();
        }

        /// <summary>A one-bit grey PNG of w x h pixels, all black, with a complete and valid stream (about a
        /// thousandth of the scan lines' size): what a decoder without a bound expands to w x h x 4 bytes.</summary>
        public static byte[] PngBomb(int w, int h) => PngOfStream(w, h, 1, 0, 0, DeflateZeros((long)h * (1 + (w + 7) / 8)));

        /// <summary>A small RGBA PNG whose stream inflates to <paramref name="inflated"/> bytes, far more than its size needs.</summary>
        public static byte[] PngLyingStream(int side, long inflated) => PngOfStream(side, side, 8, 6, 0, DeflateZeros(inflated));

        /// <summary>The zlib stream of <paramref name="count"/> zero bytes, written a block at a time (no big array).</summary>
        public static byte[] DeflateZeros(long count)
        {
            var ms = new MemoryStream();
            var block = new byte[1 << 16];
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
                for (long left = count; left > 0; left -= block.Length) z.Write(block, 0, (int)Math.Min(left, block.Length));
            return ms.ToArray();
        }

        /// <summary>A header-only PNG (no pixel data): enough for the header checks.</summary>
        public static byte[] PngHeader(int w, int h) => PngOfStream(w, h, 8, 6, 0, ReadOnlySpan<byte>.Empty);

        public static byte[] Deflate(byte[] raw)
        {
            var ms = new MemoryStream();
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            return ms.ToArray();
        }

        static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
            for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            s.Write(head);
            s.Write(data);
            uint crc = Crc(head.AsSpan(4), 0xFFFFFFFF);
            crc = Crc(data, crc) ^ 0xFFFFFFFF;
            var tail = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
            s.Write(tail);
        }

        static uint Crc(ReadOnlySpan<byte> data, uint c)
        {
            foreach (byte b in data)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return c;
        }

        /// <summary>
        /// A baseline grey JPEG of w x h pixels, every 8 x 8 block flat mid-grey: the DC and the AC table each hold
        /// one code ("0"), so each block is two zero bits and the scan is about w x h / 256 bytes (capped; a decoder
        /// reads missing bytes as zeros). <paramref name="sofMarker"/> picks the frame kind (0xC0 baseline).
        /// </summary>
        public static byte[] Jpeg(int w, int h, byte sofMarker = 0xC0, int maxScanBytes = 4096)
        {
            var ms = new MemoryStream();
            void Segment(byte marker, params byte[] body)
            {
                ms.WriteByte(0xFF); ms.WriteByte(marker);
                ms.WriteByte((byte)((body.Length + 2) >> 8)); ms.WriteByte((byte)(body.Length + 2));
                ms.Write(body);
            }
            ms.WriteByte(0xFF); ms.WriteByte(0xD8);
            var dqt = new byte[65]; Array.Fill(dqt, (byte)1); dqt[0] = 0;
            Segment(0xDB, dqt);
            Segment(sofMarker, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 1, 1, 0x11, 0);
            var dc = new byte[18]; dc[0] = 0x00; dc[1] = 1; dc[17] = 0;      // one code of length 1: category 0
            var ac = new byte[18]; ac[0] = 0x10; ac[1] = 1; ac[17] = 0x00;   // one code of length 1: end of block
            Segment(0xC4, dc);
            Segment(0xC4, ac);
            Segment(0xDA, 1, 1, 0x00, 0, 63, 0);
            long blocks = (long)((w + 7) / 8) * ((h + 7) / 8);
            ms.Write(new byte[(int)Math.Min(maxScanBytes, blocks * 2 / 8 + 1)]);
            ms.WriteByte(0xFF); ms.WriteByte(0xD9);
            return ms.ToArray();
        }
    }
}
