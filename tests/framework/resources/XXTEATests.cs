// The cipher: the published test vector, round trips, key forcing, and the length check on decryption.
using System;
using System.Text;
using Xunit;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// Checks the cipher at two levels: the block functions on arrays of words, and the byte and
    /// text methods that add a length word, fit the key to size and refuse bad input with null.
    /// </summary>
    public class XXTEATests
    {
        [Fact]
        public void BlockFunctionMatchesThePublishedVector()
        {
            // All-zero key, two zero words.
            var v = XXTEA.Encipher(new uint[] { 0, 0 }, new uint[4]);
            Assert.Equal(new uint[] { 0x053704ab, 0x575d8c80 }, v);
            Assert.Equal(new uint[] { 0, 0 }, XXTEA.Decipher(v, new uint[4]));
        }

        [Theory]
        [InlineData("a")]
        [InlineData("abc")]
        [InlineData("abcd")]
        [InlineData("abcde")]
        [InlineData("{\"assetBundleNames\":{\"书/封面.kelbra3d\":[]}}")]
        public void RoundTripsAnyLength(string text)
        {
            byte[] data = Encoding.UTF8.GetBytes(text);
            byte[] enc = XXTEA.Encrypt(data, "0123456789abcdefX");
            Assert.Equal(0, enc.Length % 4);
            // Data is rounded up to whole words, plus one word for the length: 5 bytes take 2 + 1
            // words, so 12 bytes.
            Assert.Equal(((data.Length + 3) / 4 + 1) * 4, enc.Length);
            Assert.Equal(data, XXTEA.Decrypt(enc, "0123456789abcdefX"));
            // Deciphers with the first 16 bytes of the 17-byte key used above, which works because
            // the rest is cut off.
            Assert.Equal(text, XXTEA.DecryptToString(enc, Encoding.UTF8.GetBytes("0123456789abcdef")));
            Assert.Equal(text, XXTEA.DecryptBase64StringToString(XXTEA.EncryptToBase64String(text, "k"), "k"));
        }

        [Fact]
        public void KeyIsCutOrZeroPaddedToSixteenBytes()
        {
            byte[] data = Encoding.UTF8.GetBytes("payload");
            Assert.Equal(XXTEA.Encrypt(data, "0123456789abcdef"), XXTEA.Encrypt(data, "0123456789abcdef-and-more"));
            // Both keys pad to the same 16 bytes, so a short key equals itself with zeros
            // appended.
            Assert.Equal(XXTEA.Encrypt(data, "short"), XXTEA.Encrypt(data, Encoding.ASCII.GetBytes("short\0\0\0")));
            Assert.Equal(XXTEA.Encrypt(data, Array.Empty<byte>()), XXTEA.Encrypt(data, (byte[])null));
        }

        [Fact]
        public void LengthWordThatDoesNotFitYieldsNull()
        {
            byte[] enc = XXTEA.Encrypt("some manifest text", "right key 1234567");
            // A wrong key raises no error by itself; it yields a garbage length word, and that is
            // what gets refused.
            Assert.Null(XXTEA.Decrypt(enc, "wrong key 1234567"));
            Assert.Null(XXTEA.Decrypt(enc[..^1], "right key 1234567"));      // not a whole number of words
            Assert.Null(XXTEA.Decrypt(new byte[4], "right key 1234567"));    // no room for a length word
            Assert.Null(XXTEA.DecryptBase64String("%%not base64%%", "k"));
            // The length word itself: a plaintext of 3 bytes deciphers with a forged length of 9 refused.
            uint[] words = { 0x00636261, 9 };
            // Built with the block function because Encrypt would write the true length. One data
            // word holds at most 4 bytes, so 9 cannot fit.
            byte[] forged = new byte[8];
            Buffer.BlockCopy(XXTEA.Encipher(words, new uint[4]), 0, forged, 0, 8);
            Assert.Null(XXTEA.Decrypt(forged, new byte[16]));
        }
    }
}
