// PNG and JPEG to and from the engine's pixel layout (RGBA bytes, bottom row first), on the CPU. Decoding uses
// StbImageSharp, encoding StbImageWriteSharp. Image files store the top row first, so rows are flipped on the
// way in and out.
// Every decode reads the header first and refuses, before a pixel is allocated, an image that is no PNG or
// JPEG or that is larger than MaxSide pixels a side or MaxPixels pixels in all (the bound leaves room under
// the GPU texture limit of the window, 16,384 on the desktop's GL, and holds one decoded image to 128 MB of
// RGBA). A PNG whose compressed pixels inflate to more than its header announces is refused too, found by
// inflating them into a small scratch buffer before the decoder (which would grow its buffer to whatever the
// stream gives) sees them. Errors name the source the caller gives and the size the header claims.
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine
{
    public static class ImageCodec
    {
        public struct Decoded { public int width, height; public Color32[] pixels; }

        public enum ImageFormat { Png, Jpeg }

        /// <summary>What an image's header says: its format and size in pixels.</summary>
        public readonly struct ImageHeader
        {
            public readonly ImageFormat format;
            public readonly int width, height;
            public ImageHeader(ImageFormat format, int width, int height) { this.format = format; this.width = width; this.height = height; }
        }

        /// <summary>Widest and tallest image that decodes, in pixels.</summary>
        public const int MaxSide = 8192;

        /// <summary>Most pixels an image that decodes may have (8192 x 4096, 128 MB as RGBA).</summary>
        public const int MaxPixels = 8192 * 4096;

        /// <summary>The decoded image, or null when the bytes are no image this decoder takes (no error text).</summary>
        public static Decoded? Decode(byte[] data) => Decode(data, "image", out _);

        /// <summary>
        /// The decoded image, or null with <paramref name="error"/> naming <paramref name="source"/>: bytes that are no
        /// PNG or JPEG, an image beyond the bound (with the size its header claims), or one that does not decode.
        /// </summary>
        public static Decoded? Decode(byte[] data, string source, out string error)
        {
            error = Check(data, source, out var header);
            if (error != null) return null;
            ImageResult img;
            try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
            catch (Exception e) { error = $"{source} does not decode as {Name(header.format)}: {e.Message}"; return null; }
            if (img == null || img.Width != header.width || img.Height != header.height)
            {
                error = $"{source} does not decode as {Name(header.format)}";
                return null;
            }
            int w = img.Width, h = img.Height;
            var px = new Color32[w * h];
            var src = img.Data;
            for (int y = 0; y < h; y++)
            {
                int srow = (h - 1 - y) * w * 4, drow = y * w;
                for (int x = 0; x < w; x++)
                {
                    int s = srow + x * 4;
                    px[drow + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
                }
            }
            return new Decoded { width = w, height = h, pixels = px };
        }

        /// <summary>Why the bytes will not be decoded (naming <paramref name="source"/>), or null when they may be.</summary>
        public static string Check(byte[] data, string source, out ImageHeader header)
        {
            if (data == null || !TryReadHeader(data, out header))
            {
                header = default;
                return $"{source} is not a PNG or JPEG image";
            }
            if (!WithinBound(header.width, header.height))
                return $"{source} is a {header.width} x {header.height} px {Name(header.format)} image, beyond the bound of " +
                       $"{MaxSide} px a side and {MaxPixels:N0} px";
            if (header.format == ImageFormat.Png && !PngInflatesWithin(data, header, out long need))
                return $"{source}: the compressed pixels of its {header.width} x {header.height} px PNG image inflate to more than " +
                       $"the {need:N0} bytes that size needs";
            return null;
        }

        public static bool WithinBound(long width, long height) =>
            width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && width * height <= MaxPixels;

        static string Name(ImageFormat f) => f == ImageFormat.Png ? "PNG" : "JPEG";

        // ---- headers

        /// <summary>The format and size an image's header claims; false when the bytes begin no PNG or JPEG header.</summary>
        public static bool TryReadHeader(ReadOnlySpan<byte> data, out ImageHeader header)
        {
            header = default;
            if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return TryReadPng(data, out header);
            if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return TryReadJpeg(data, out header);
            return false;
        }

        static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

        const uint IHDR = 0x49484452, IDAT = 0x49444154, IEND = 0x49454E44, CgBI = 0x43674249;

        // The first chunk is IHDR (after a CgBI chunk in the variant some phone tools write): 13 bytes of width,
        // height, bit depth, colour type, compression, filter and interlace.
        static bool TryReadPng(ReadOnlySpan<byte> data, out ImageHeader header)
        {
            header = default;
            int at = 8;
            if (!Chunk(data, at, out uint type, out int length)) return false;
            if (type == CgBI) { at += 12 + length; if (!Chunk(data, at, out type, out length)) return false; }
            if (type != IHDR || length != 13) return false;
            var ihdr = data.Slice(at + 8, 13);
            uint w = BinaryPrimitives.ReadUInt32BigEndian(ihdr), h = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
            if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
            header = new ImageHeader(ImageFormat.Png, (int)w, (int)h);
            return true;
        }

        /// <summary>The chunk at <paramref name="at"/>: its type and data length; false when it does not fit in the bytes.</summary>
        static bool Chunk(ReadOnlySpan<byte> data, int at, out uint type, out int length)
        {
            type = 0; length = 0;
            if (at < 0 || at > data.Length - 12) return false;
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (len > (uint)(data.Length - at - 12)) return false;
            type = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]);
            length = (int)len;
            return true;
        }

        // Markers from the start of image to the first start of frame (SOF0..SOF15 but DHT, JPG and DAC), whose
        // segment holds precision, height and width. Standalone markers carry no length; fill bytes (0xFF runs)
        // come before any marker. A scan, or the end of the image, before any frame means there is no header.
        static bool TryReadJpeg(ReadOnlySpan<byte> data, out ImageHeader header)
        {
            header = default;
            int at = 2;
            while (true)
            {
                while (at < data.Length && data[at] != 0xFF) at++;          // stray bytes between segments
                while (at < data.Length && data[at] == 0xFF) at++;          // the marker's 0xFF and any fill bytes
                if (at >= data.Length) return false;
                byte m = data[at++];
                if (m == 0x00 || m == 0x01 || (m >= 0xD0 && m <= 0xD8)) continue;   // no segment follows
                if (m == 0xD9 || m == 0xDA) return false;                    // end of image or a scan before any frame
                if (at > data.Length - 2) return false;
                int length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
                if (length < 2 || length > data.Length - at) return false;
                if (m >= 0xC0 && m <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC)
                {
                    if (length < 8) return false;
                    int h = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 3)..]);
                    int w = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                    if (w == 0 || h == 0) return false;   // a height given later (DNL) is not supported
                    header = new ImageHeader(ImageFormat.Jpeg, w, h);
                    return true;
                }
                at += length;
            }
        }

        // ---- the PNG's compressed stream

        /// <summary>
        /// True when the PNG's IDAT stream inflates to no more than its size needs (<paramref name="need"/> bytes:
        /// each row's filter byte and packed pixels, per Adam7 pass when interlaced) and 64 KB of slack. The stream is
        /// inflated into a fixed scratch buffer, and the walk stops as soon as it has given more.
        /// </summary>
        static bool PngInflatesWithin(byte[] data, ImageHeader header, out long need)
        {
            need = 0;
            ReadOnlySpan<byte> span = data;
            int at = 8;
            bool raw = false;   // the CgBI variant stores raw deflate without the zlib wrapper
            var idat = new IdatStream(data);
            while (Chunk(span, at, out uint type, out int length))
            {
                if (type == CgBI) raw = true;
                else if (type == IHDR) need = RawSize(header.width, header.height, span.Slice(at + 8, 13));
                else if (type == IDAT) idat.Add(at + 8, length);
                else if (type == IEND) break;
                at += 12 + length;
            }
            if (need <= 0) return true;   // an IHDR the decoder refuses by itself
            using Stream inflater = raw ? new DeflateStream(idat, CompressionMode.Decompress) : new ZLibStream(idat, CompressionMode.Decompress);
            var scratch = new byte[16384];
            long total = 0;
            try
            {
                int n;
                // A little slack past the exact size: a decoder takes a few stray bytes after the last row.
                while ((n = inflater.Read(scratch, 0, scratch.Length)) > 0)
                    if ((total += n) > need + Slack) return false;
            }
            catch (InvalidDataException) { /* a damaged stream: the decoder reports it */ }
            return true;
        }

        const int Slack = 64 * 1024;

        /// <summary>Bytes of filtered scan lines for the size, bit depth, colour type and interlace of an IHDR.</summary>
        static long RawSize(int w, int h, ReadOnlySpan<byte> ihdr)
        {
            int depth = ihdr[8], colour = ihdr[9], interlace = ihdr[12];
            int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
            if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) return 0;
            long bits = (long)channels * depth;
            long Rows(long pw, long ph) => pw == 0 || ph == 0 ? 0 : ph * (1 + (pw * bits + 7) / 8);
            if (interlace == 0) return Rows(w, h);
            // Adam7: pass origins and steps in x and y.
            ReadOnlySpan<int> x0 = stackalloc[] { 0, 4, 0, 2, 0, 1, 0 }, dx = stackalloc[] { 8, 8, 4, 4, 2, 2, 1 };
            ReadOnlySpan<int> y0 = stackalloc[] { 0, 0, 4, 0, 2, 0, 1 }, dy = stackalloc[] { 8, 8, 8, 4, 4, 2, 2 };
            long sum = 0;
            for (int p = 0; p < 7; p++)
                sum += Rows((w - x0[p] + dx[p] - 1) / dx[p], (h - y0[p] + dy[p] - 1) / dy[p]);
            return sum;
        }

        /// <summary>The IDAT chunks' data read one after another, without copying them out of the file's bytes.</summary>
        sealed class IdatStream : Stream
        {
            readonly byte[] _data;
            readonly System.Collections.Generic.List<(int at, int length)> _parts = new();
            int _part, _offset;

            public IdatStream(byte[] data) { _data = data; }
            public void Add(int at, int length) { if (length > 0) _parts.Add((at, length)); }

            public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

            public override int Read(Span<byte> buffer)
            {
                while (_part < _parts.Count)
                {
                    var (at, length) = _parts[_part];
                    int left = length - _offset;
                    if (left > 0)
                    {
                        int n = Math.Min(left, buffer.Length);
                        _data.AsSpan(at + _offset, n).CopyTo(buffer);
                        _offset += n;
                        return n;
                    }
                    _part++;
                    _offset = 0;
                }
                return 0;
            }

            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }

        static byte[] TopDownBytes(Color32[] px, int w, int h, bool alpha)
        {
            int comp = alpha ? 4 : 3;
            var bytes = new byte[w * h * comp];
            for (int y = 0; y < h; y++)
            {
                int srow = (h - 1 - y) * w, drow = y * w * comp;
                for (int x = 0; x < w; x++)
                {
                    var c = px[srow + x];
                    int d = drow + x * comp;
                    bytes[d] = c.r; bytes[d + 1] = c.g; bytes[d + 2] = c.b;
                    if (alpha) bytes[d + 3] = c.a;
                }
            }
            return bytes;
        }

        public static byte[] EncodePng(Color32[] px, int w, int h)
        {
            var bytes = TopDownBytes(px, w, h, true);
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(bytes, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
            return ms.ToArray();
        }

        public static byte[] EncodeJpg(Color32[] px, int w, int h, int quality)
        {
            var bytes = TopDownBytes(px, w, h, false);
            using var ms = new MemoryStream();
            new ImageWriter().WriteJpg(bytes, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, Math.Clamp(quality, 1, 100));
            return ms.ToArray();
        }
    }
}
