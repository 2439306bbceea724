// The image decoder's header read and bound: what it takes for a PNG or JPEG header, the size bound at its
// edges, bombs refused from their header (or, for a PNG stream that inflates beyond its size, from a pass over
// the stream) with a message that names the source and the size and without taking the memory the header
// announces, and honest images of every scan-line layout still decoding.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Platform.Tests.Render
{
    /// <summary>
    /// Feeds ImageCodec small files built in memory and checks its three entry points:
    /// TryReadHeader for format and size, Check for the size bound, and Decode for pixels or an
    /// error text. Theories take their inputs from Headers, Bombs or inline rows, and ZeroScanLines
    /// supplies pixel data of the exact length a PNG layout calls for. Error texts are compared
    /// word for word or by their beginning, so a change of wording in the codec has to be made here
    /// too.
    /// </summary>
    public class ImageCodecTests
    {
        /// <summary>
        /// Joins byte runs into one file; used to splice extra bytes into a JPEG.
        /// </summary>
        static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

        /// <summary>
        /// Each row is a label, the bytes and the expected "format width x height" text, or null
        /// where no header may be found. The fill-byte case swaps the first three bytes for five,
        /// which puts two extra 0xFF before the marker code. The PNG cut at 20 bytes ends right
        /// after the width, before the height. The overlong segment claims 0x4000 = 16384 bytes in
        /// a file of 8.
        /// </summary>
        public static IEnumerable<object[]> Headers() => new[]
        {
            new object[] { "png", ImageFiles.PngHeader(3, 2), "Png 3x2" },
            new object[] { "baseline jpeg", ImageFiles.Jpeg(16, 8), "Jpeg 16x8" },
            new object[] { "progressive jpeg", ImageFiles.Jpeg(640, 480, 0xC2), "Jpeg 640x480" },
            new object[] { "jpeg with fill bytes before the frame", Concat(new byte[] { 0xFF, 0xD8, 0xFF, 0xFF, 0xFF }, ImageFiles.Jpeg(5, 7)[3..]), "Jpeg 5x7" },
            new object[] { "nothing", Array.Empty<byte>(), null },
            new object[] { "text", "not an image"u8.ToArray(), null },
            new object[] { "png signature only", ImageFiles.PngHeader(3, 2)[..8], null },
            new object[] { "png cut inside its header", ImageFiles.PngHeader(3, 2)[..20], null },
            new object[] { "png of width 0", ImageFiles.PngHeader(0, 2), null },
            new object[] { "jpeg start then end", new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, null },
            new object[] { "jpeg scan before any frame", new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 }, null },
            new object[] { "jpeg frame of height 0", ImageFiles.Jpeg(16, 0), null },
            new object[] { "jpeg segment longer than the file", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x40, 0, 1, 2 }, null },
        };

        /// <summary>
        /// A null expectation means that the read must return false; the header is then not looked
        /// at.
        /// </summary>
        [Theory]
        [MemberData(nameof(Headers))]
        public void The_header_gives_format_and_size_or_nothing(string what, byte[] data, string expected)
        {
            bool ok = ImageCodec.TryReadHeader(data, out var h);
            Assert.True(ok == (expected != null), what);
            if (ok) Assert.Equal(expected, $"{h.format} {h.width}x{h.height}");
        }

        /// <summary>
        /// Both limits are tried one step either side: 5792 x 5792 is 33,547,264 px and passes,
        /// 5793 x 5793 is 33,558,849 and does not. 8193 x 1 has few pixels and fails on its side
        /// alone. The product of 65535 x 65535 would wrap to a negative number in a 32-bit int,
        /// which must not read as small.
        /// </summary>
        [Theory]
        [InlineData(8192, 4096, true)]
        [InlineData(4096, 8192, true)]
        [InlineData(5792, 5792, true)]
        [InlineData(8193, 1, false)]
        [InlineData(1, 8193, false)]
        [InlineData(8192, 4097, false)]
        [InlineData(5793, 5793, false)]
        [InlineData(65535, 65535, false)]
        public void The_bound_is_8192_a_side_and_8192_x_4096_pixels(int w, int h, bool within)
        {
            // The bytes hold a header and no pixels, so the verdict has to come from the header.
            string error = ImageCodec.Check(ImageFiles.PngHeader(w, h), "pics/edge.png", out _);
            if (within) Assert.Null(error);
            else Assert.Equal($"pics/edge.png is a {w} x {h} px PNG image, beyond the bound of 8192 px a side and 33,554,432 px", error);
        }

        // source, bytes, what the message says after the source, pixels the header announces
        public static IEnumerable<object[]> Bombs() => new[]
        {
            new object[] { "bomb.png", ImageFiles.PngBomb(9000, 9000), " is a 9000 x 9000 px PNG image, beyond the bound" },
            new object[] { "bomb.jpg", ImageFiles.Jpeg(9000, 9000), " is a 9000 x 9000 px JPEG image, beyond the bound" },
            new object[] { "wide.jpg", ImageFiles.Jpeg(6000, 6000, 0xC2), " is a 6000 x 6000 px JPEG image, beyond the bound" },
            new object[] { "lying.png", ImageFiles.PngLyingStream(16, 64 << 20), ": the compressed pixels of its 16 x 16 px PNG image inflate to more than the 1,040 bytes that size needs" },
        };

        /// <summary>
        /// The 6000 x 6000 JPEG keeps within the side limit and fails on its 36,000,000 px. The
        /// lying PNG has an honest size but a stream far longer than the 16 rows x (1 filter byte +
        /// 64 bytes) = 1,040 it needs. Enumeration at discovery is off, so the files are built when
        /// the test runs.
        /// </summary>
        [Theory]
        [MemberData(nameof(Bombs), DisableDiscoveryEnumeration = true)]
        public void A_bomb_is_refused_by_name_and_size_without_the_memory_it_announces(string source, byte[] data, string message)
        {
            Assert.True(data.Length < 400_000, $"the bomb itself is small ({data.Length} bytes)");
            string error = null;
            ImageCodec.Decoded? img = null;
            // The decode runs inside the probe, and its image and error come out through the
            // captured locals.
            long allocated = AllocationProbe.Least(() => img = ImageCodec.Decode(data, source, out error), rounds: 1);
            Assert.Null(img);
            Assert.StartsWith(source + message, error);
            // The limit is 1 MiB, while 9000 x 9000 px at four bytes each would take 324,000,000
            // bytes.
            Assert.True(allocated < 1 << 20, $"{allocated:N0} bytes allocated");

            // Loading through a texture must give the same error and leave the texture at its old
            // size.
            var tex = new Texture2D(2, 2);
            Assert.False(tex.TryLoadImage(data, source, out string texError));
            Assert.Equal(error, texError);
            Assert.Equal((2, 2), (tex.width, tex.height));
        }

        /// <summary>Zero scan lines (filter byte 0, then zero bytes) for a PNG of the size and layout: every Adam7
        /// pass counted pixel by pixel when interlaced.</summary>
        static byte[] ZeroScanLines(int w, int h, int bitsPerPixel, bool interlaced)
        {
            // Each row is one filter byte plus its pixels rounded up to whole bytes: 9 px of one
            // bit take 1 + 2 = 3 bytes. A pass without columns or rows has no filter bytes either,
            // hence the zero.
            long Rows(int pw, int ph) => pw == 0 || ph == 0 ? 0 : ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
            if (!interlaced) return new byte[Rows(w, h)];
            (int x0, int dx, int y0, int dy)[] passes = { (0, 8, 0, 8), (4, 8, 0, 8), (0, 4, 4, 8), (2, 4, 0, 4), (0, 2, 2, 4), (1, 2, 0, 2), (0, 1, 1, 2) };
            long total = 0;
            // A 5 x 3 RGBA image gives 5 + 5 + 0 + 5 + 13 + 18 + 21 = 67 bytes over the seven
            // passes, against 63 without interlacing.
            foreach (var (x0, dx, y0, dy) in passes)
                total += Rows(Enumerable.Range(0, w).Count(x => x % dx == x0), Enumerable.Range(0, h).Count(y => y % dy == y0));
            return new byte[total];
        }

        [Theory]
        [InlineData(5, 3, 8, 6, 1)]    // RGBA, interlaced
        [InlineData(9, 2, 1, 0, 0)]    // one-bit grey
        [InlineData(7, 5, 2, 0, 1)]    // two-bit grey, interlaced
        [InlineData(3, 3, 16, 2, 1)]   // 16-bit RGB, interlaced
        [InlineData(1, 1, 8, 4, 1)]    // grey and alpha, interlaced: most passes are empty
        [InlineData(33, 17, 8, 2, 0)]  // RGB
        public void Honest_pngs_of_every_layout_decode(int w, int h, byte depth, byte colour, byte interlace)
        {
            // Samples per pixel by PNG colour type: grey, RGB, grey with alpha, and RGBA for type
            // 6, the only other one in the rows above.
            int channels = colour switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
            // The length has to be exact, since Decode refuses a stream that is too short and one
            // that inflates beyond its size.
            var png = ImageFiles.Png(w, h, depth, colour, interlace, ZeroScanLines(w, h, channels * depth, interlace == 1));
            var img = ImageCodec.Decode(png, "honest.png", out string error);
            Assert.True(img != null, error);
            Assert.Equal((w, h), (img.Value.width, img.Value.height));
            // Only red is checked: it is 0 for black in grey and in colour alike, whereas alpha
            // depends on whether the layout stores it.
            Assert.All(img.Value.pixels, p => Assert.Equal(0, p.r));
        }

        [Fact]
        public void A_hand_made_jpeg_decodes_flat_grey()
        {
            var img = ImageCodec.Decode(ImageFiles.Jpeg(16, 8), "grey.jpg", out string error);
            Assert.True(img != null, error);
            Assert.Equal((16, 8), (img.Value.width, img.Value.height));
            // Mid-grey is 128; one level either way is left for rounding in the decoder.
            Assert.All(img.Value.pixels, p => Assert.InRange(p.r, 127, 129));
        }

        /// <summary>
        /// Covers two kinds of failure: bytes that are neither format, and a PNG whose header is
        /// good but whose pixels run out.
        /// </summary>
        [Fact]
        public void Damaged_and_foreign_bytes_are_named_in_the_error()
        {
            Assert.Null(ImageCodec.Decode("GIF89a"u8.ToArray(), "anim.gif", out string foreign));
            Assert.Equal("anim.gif is not a PNG or JPEG image", foreign);
            // A 4 x 4 RGBA image needs 4 x (1 + 16) = 68 bytes of scan lines and gets 10.
            var cut = ImageFiles.Png(4, 4, 8, 6, 0, new byte[10]);   // a valid stream, far too short
            Assert.Null(ImageCodec.Decode(cut, "cut.png", out string damaged));
            // Only the beginning is fixed, so the detail that follows may vary.
            Assert.StartsWith("cut.png does not decode as PNG", damaged);
        }
    }
}
