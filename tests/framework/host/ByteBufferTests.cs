// Exact bytes for each write/read pair of the byte buffer, and its error table.
using System;
using System.IO;
using System.Linq;
using System.Text;
using Vellumark;
using Xunit;

/// <summary>
/// Checks the byte buffer through two tables of delegates and a few longer scenarios. A row of
/// Pairs is written to one buffer, compared as hex, then read back both from a second buffer built
/// on those bytes and from the first one switched to reading. A row of Errors builds a buffer,
/// misuses it and names the exception type expected. The remaining tests cover size limits, the
/// position shared by reading and writing, and malformed UTF-8.
/// </summary>
public class ByteBufferTests
{
    /// <summary>
    /// A row holds the expected hex, the write, the read and the value read. Integers go low byte
    /// first (1 gives 01000000), while float and double go high byte first (1f gives 3F800000).
    /// WriteStringWithLen puts a two-byte count of UTF-8 bytes in front, so two characters of three
    /// bytes each give 0600; WriteBytesWithLen uses a four-byte count. The first row multiplies its
    /// second byte by 1000, so 0 then 255 gives 255000 and swapped bytes would show.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, Func<ByteBuffer, object>, object> Pairs => new()
    {
        { "00FF", b => { b.WriteByte(0); b.WriteByte(255); }, b => b.ReadByte() + b.ReadByte() * 1000, 255000 },
        { "FFFF", b => b.WriteShort(65535), b => b.ReadShort(), 65535 },
        { "3412", b => b.WriteShort(0x1234), b => b.ReadShort(), 0x1234 },
        { "FFFFFFFF", b => b.WriteInt(-1), b => b.ReadInt(), -1 },
        { "01000000", b => b.WriteInt(1), b => b.ReadInt(), 1 },
        { "0807060504030201", b => b.WriteLong(0x0102030405060708), b => b.ReadLong(), 0x0102030405060708L },
        { "3F800000", b => b.WriteFloat(1f), b => b.ReadFloat(), 1f },
        { "3FF0000000000000", b => b.WriteDouble(1.0), b => b.ReadDouble(), 1.0 },
        { "0300616263", b => b.WriteStringWithLen("abc"), b => b.ReadString(), "abc" },
        { "0600E6B189E5AD97", b => b.WriteStringWithLen("汉字"), b => b.ReadString(), "汉字" },
        { "616263", b => b.WriteString("abc"), b => b.ReadString(3), "abc" },
        { "020000000102", b => b.WriteBytesWithLen(new byte[] { 1, 2 }), b => Convert.ToHexString(b.ReadBytes()), "0102" },
        { "0102", b => b.WriteBytes(new byte[] { 1, 2 }), b => Convert.ToHexString(b.ReadBytes(2)), "0102" },
        { "0A0B", b => b.WriteBuffer(new byte[] { 10, 11 }), b => Convert.ToHexString(b.ReadBuffer(2)), "0A0B" },
        { "0100000007", b => b.WriteBytesWithLen(new byte[] { 7 }), b => Convert.ToHexString(b.ReadBuffer()), "07" },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void Each_pair_writes_exact_bytes_and_reads_them_back(string hex, Action<ByteBuffer> write, Func<ByteBuffer, object> read, object expected)
    {
        var w = new ByteBuffer();
        write(w);
        Assert.Equal(hex, w.ToString());           // ToBytes without ChangeToRead gives every byte
        // Two hex digits stand for one byte.
        Assert.Equal(hex.Length / 2, w.Length);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(expected, read(r));
        // Nothing may be left over, which catches a read that returns the right value but consumes
        // too few bytes.
        Assert.Equal(0, r.RemainLength());
        // Switching to reading goes back to the first byte, so the buffer just written can be read
        // without copying it out.
        w.ChangeToRead();
        Assert.Equal(expected, read(w));
    }

    [Fact]
    public void A_40000_byte_string_keeps_its_unsigned_count()
    {
        var text = new string('a', 40000);
        var b = new ByteBuffer();
        b.WriteStringWithLen(text);
        // 40000 is 0x9C40, stored low byte first as 40 9C. It is above 32767, so a count read as a
        // signed short would come out negative.
        Assert.Equal(new byte[] { 0x40, 0x9C }, b.ToBytes().Take(2).ToArray());
        b.ChangeToRead();
        Assert.Equal(text, b.ReadString());
    }

    /// <summary>
    /// A row holds a label, a factory, the misuse and the expected exception. Counts larger than
    /// the remaining data end in EndOfStreamException, even 0x7FFFFFFF with no data behind it,
    /// while negative counts give ArgumentOutOfRangeException. A buffer built on an array starts in
    /// read mode and cannot grow; one built without arguments starts in write mode.
    /// </summary>
    public static TheoryData<string, Func<ByteBuffer>, Action<ByteBuffer>, Type> Errors => new()
    {
        { "read past end", () => new ByteBuffer(new byte[] { 1, 2 }), b => b.ReadInt(), typeof(EndOfStreamException) },
        { "block count beyond data", () => new ByteBuffer(new byte[] { 0x05, 0, 0, 0, 1, 2 }), b => b.ReadBytes(), typeof(EndOfStreamException) },
        { "huge count allocates nothing", () => new ByteBuffer(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }), b => b.ReadBytes(), typeof(EndOfStreamException) },
        { "string count beyond data", () => new ByteBuffer(new byte[] { 0x09, 0, 0x61 }), b => b.ReadString(), typeof(EndOfStreamException) },
        { "len beyond data", () => new ByteBuffer(new byte[] { 1, 2 }), b => b.ReadBytes(3), typeof(EndOfStreamException) },
        { "negative prefix", () => new ByteBuffer(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }), b => b.ReadBytes(), typeof(ArgumentOutOfRangeException) },
        { "negative len", () => new ByteBuffer(new byte[] { 1 }), b => b.ReadString(-1), typeof(ArgumentOutOfRangeException) },
        { "string over 65535 bytes", () => new ByteBuffer(), b => b.WriteStringWithLen(new string('x', 65536)), typeof(ArgumentException) },
        { "write to a read buffer", () => new ByteBuffer(new byte[] { 1 }), b => b.WriteByte(1), typeof(InvalidOperationException) },
        { "read from a write buffer", () => new ByteBuffer(), b => b.ReadByte(), typeof(InvalidOperationException) },
        { "flush without writer", () => new ByteBuffer(new byte[] { 1 }), b => b.Flush(), typeof(InvalidOperationException) },
        { "fixed store cannot grow", () => new ByteBuffer(new byte[] { 1 }), b => { b.ChangeToWrite(); b.WriteByte(2); }, typeof(NotSupportedException) },
        { "seek before start", () => new ByteBuffer(new byte[] { 1 }), b => b.SeekBack(1), typeof(ArgumentOutOfRangeException) },
        { "null string", () => new ByteBuffer(), b => b.WriteString(null), typeof(ArgumentNullException) },
        { "after close", () => new ByteBuffer(), b => { b.Close(); b.WriteByte(1); }, typeof(ObjectDisposedException) },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Bad_use_raises_a_clear_error(string what, Func<ByteBuffer> make, Action<ByteBuffer> act, Type expected)
    {
        var b = make();
        // Only the misuse is recorded, so an exception from the factory fails the test by itself.
        // The check below also accepts subclasses of the expected type.
        var e = Record.Exception(() => act(b));
        Assert.True(e != null && expected.IsInstanceOfType(e), $"{what}: got {e?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void A_refused_string_leaves_the_buffer_unchanged()
    {
        var b = new ByteBuffer();
        b.WriteByte(1);
        // 30000 characters of three UTF-8 bytes make 90000, over the 65535 a two-byte count can
        // hold. The refusal must come before the count is written, or the buffer would hold more
        // than 01.
        Assert.ThrowsAny<ArgumentException>(() => b.WriteStringWithLen(new string('汉', 30000)));
        Assert.Equal("01", b.ToString());
    }

    [Fact]
    public void Modes_share_one_position()
    {
        var b = new ByteBuffer();
        b.WriteInt(7); b.WriteInt(8);
        b.ChangeToRead();
        Assert.Equal(7, b.ReadInt());
        // GetRemain hands over the four unread bytes and moves this buffer to its end, which is
        // why a second call gives length 0.
        var rest = b.GetRemain();
        Assert.Equal(8, rest.ReadInt());
        Assert.Equal(0, b.GetRemain().Length);
        // Four bytes back from the end at 8 is offset 4, the start of the second integer. Reading
        // it returns the position to 8, so the byte written next is appended as the ninth.
        b.SeekBack(4);
        Assert.Equal(8, b.ReadInt());
        b.ChangeToWrite();
        b.WriteByte(9);
        Assert.Equal("070000000800000009", b.ToString());
        var other = new ByteBuffer();
        other.Append(b);
        Assert.Equal(9, other.Length);
    }

    [Fact]
    public void Invalid_utf8_decodes_to_the_replacement_character()
    {
        // The count says one byte, and 0xFF can never occur in valid UTF-8.
        var b = new ByteBuffer(new byte[] { 0x01, 0x00, 0xFF });
        Assert.Equal("\uFFFD", b.ReadString());
    }
}
