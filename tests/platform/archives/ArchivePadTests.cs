// The pad rule: stable hash, 12..43 bytes, only the file's own name counts, case does not.
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Archives
{
    /// <summary>
    /// Pins down how the pad length follows from a file name, since writer and loader must agree on
    /// it to find the header. The hash is checked against known values first, then the length
    /// against the hash and against other spellings of the same path.
    /// </summary>
    public class ArchivePadTests
    {
        [Theory]
        [InlineData("", 0x811c9dc5u)]
        [InlineData("a", 0xe40c292cu)]
        [InlineData("foobar", 0xbf9cf968u)]
        public void Fnv1aMatchesPublishedValues(string text, uint expected) => Assert.Equal(expected, ArchivePad.Fnv1a32(text));

        [Theory]
        [InlineData("samples.kelbra3d")]
        [InlineData("build/lua32.kelbra3d")]
        [InlineData("a/b/c/very-long-archive-name-with-字.kelbra3d")]
        public void LengthIsInRangeAndDependsOnTheLastComponentOnly(string path)
        {
            int n = ArchivePad.Length(path);
            Assert.InRange(n, ArchivePad.MinLength, ArchivePad.MaxLength);
            string file = System.IO.Path.GetFileName(path);
            Assert.Equal(n, ArchivePad.Length("/some/where/else/" + file));
            Assert.Equal(n, ArchivePad.Length(file.ToUpperInvariant()));
            Assert.Equal(n, ArchivePad.Length(path.Replace('/', '\\')));
            Assert.Equal(n, ArchivePad.Bytes(path).Length);
            // The remainder is 0 to 31, which gives the range 12 to 43. A file named "foobar"
            // hashes to 0xbf9cf968, leaves 8, and gets 20 bytes.
            Assert.Equal(12 + (int)(ArchivePad.Fnv1a32(file.ToLowerInvariant()) % 32), n);
        }
    }
}
