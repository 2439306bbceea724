// The byte buffer scripts build and parse byte messages with: fixed-width integers (little-endian), floats
// and doubles (big-endian), length-prefixed strings and byte blocks over one in-memory store with a single
// position. Made empty it grows; made over given bytes it is fixed (used in place, never grows).
// Choices made here: a count larger than what remains is an end-of-data error, checked before anything is
// allocated; a string longer than 65,535 UTF-8 bytes cannot carry a 16-bit count and is refused.
// Depends on: Util.byteToHexStr.
using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace Vellumark
{
    /// <summary>
    /// A writer and a reader wrap the same memory stream, and the constructor makes just one of
    /// them. ChangeToRead and ChangeToWrite create the missing one and move the shared position, so
    /// a buffer filled by writes needs ChangeToRead before it can be parsed. Once made, both
    /// wrappers stay until Close, and a write after ChangeToRead lands at the read position. Reads
    /// pass through Need first, so one that runs short throws without consuming the value it asked
    /// for.
    /// </summary>
    public class ByteBuffer
    {
        MemoryStream stream;
        BinaryWriter writer;
        BinaryReader reader;

        /// <summary>
        /// Malformed UTF-8 decodes to U+FFFD instead of throwing, so reading damaged text does not
        /// fail but may not write back to the same bytes.
        /// </summary>
        static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

        public ByteBuffer()
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }

        /// <summary>A read-mode buffer over <paramref name="data"/> (not copied); null gives the empty write-mode buffer.</summary>
        public ByteBuffer(byte[] data)
        {
            if (data == null) { stream = new MemoryStream(); writer = new BinaryWriter(stream); return; }
            // Writable over the caller's own array: after ChangeToWrite and SeekBack, writes
            // change that array, while a write past its end throws because the stream cannot
            // expand.
            stream = new MemoryStream(data, 0, data.Length, writable: true, publiclyVisible: true);
            reader = new BinaryReader(stream);
        }

        public double Length => Store.Length;

        /// <summary>
        /// Clearing the fields makes later use fail in Store with the closed error; a second Close
        /// does nothing.
        /// </summary>
        public void Close()
        {
            writer?.Dispose(); reader?.Dispose(); stream?.Dispose();
            writer = null; reader = null; stream = null;
        }

        MemoryStream Store => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer), "The buffer is closed.");
        /// <summary>
        /// Store is tested for its exception, so a closed buffer is reported as closed and not as
        /// lacking a writer.
        /// </summary>
        BinaryWriter Writer => Store != null && writer != null ? writer : throw new InvalidOperationException("The buffer has no writer: call ChangeToWrite first.");
        BinaryReader Reader => Store != null && reader != null ? reader : throw new InvalidOperationException("The buffer has no reader: call ChangeToRead first.");

        // ---- writes ------------------------------------------------------------------------------------

        public void WriteByte(int v) => Writer.Write((byte)v);
        /// <summary>
        /// Keeps the low 16 bits: -1 is stored as FF FF and ReadShort returns it as 65535.
        /// </summary>
        public void WriteShort(int v) => Writer.Write((ushort)v);
        public void WriteInt(int v) => Writer.Write(v);
        public void WriteLong(long v) => Writer.Write(v);

        /// <summary>
        /// Bytes go out most significant first, unlike the integers: 1.0f becomes 3F 80 00 00.
        /// </summary>
        public void WriteFloat(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleBigEndian(b, v);
            Writer.Write(b);
        }

        public void WriteDouble(double v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleBigEndian(b, v);
            Writer.Write(b);
        }

        public void WriteStringWithLen(string v)
        {
            var bytes = Utf8.GetBytes(v ?? throw new ArgumentNullException(nameof(v)));
            // Tested before anything is written, so a refused string leaves the buffer unchanged.
            // The count is in bytes, not characters: "é" is stored as 02 00 C3 A9.
            if (bytes.Length > ushort.MaxValue)
                throw new ArgumentException($"A string of {bytes.Length} UTF-8 bytes does not fit a 16-bit count (65535 at most).", nameof(v));
            var w = Writer;
            w.Write((ushort)bytes.Length);
            w.Write(bytes);
        }

        /// <summary>
        /// No count is stored, so the reading side must know the byte length and use
        /// ReadString(len).
        /// </summary>
        public void WriteString(string v) => Writer.Write(Utf8.GetBytes(v ?? throw new ArgumentNullException(nameof(v))));

        /// <summary>
        /// The count here takes 32 bits, against 16 for strings, so this pairs with ReadBytes() and
        /// not with ReadString().
        /// </summary>
        public void WriteBytesWithLen(byte[] v)
        {
            if (v == null) throw new ArgumentNullException(nameof(v));
            var w = Writer;
            w.Write(v.Length);
            w.Write(v);
        }

        public void WriteBytes(byte[] v) => Writer.Write(v ?? throw new ArgumentNullException(nameof(v)));
        public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);
        /// <summary>
        /// Copies the other buffer's whole content whatever its position, and leaves that position
        /// alone.
        /// </summary>
        public void Append(ByteBuffer other) => WriteBytes((other ?? throw new ArgumentNullException(nameof(other))).ToBytes());

        // ---- reads -------------------------------------------------------------------------------------

        public int ReadByte() { Need(1); return Reader.ReadByte(); }
        public int ReadShort() { Need(2); return Reader.ReadUInt16(); }
        public int ReadInt() { Need(4); return Reader.ReadInt32(); }
        public long ReadLong() { Need(8); return Reader.ReadInt64(); }

        public float ReadFloat()
        {
            Span<byte> b = stackalloc byte[4];
            ReadExactly(b);
            return BinaryPrimitives.ReadSingleBigEndian(b);
        }

        public double ReadDouble()
        {
            Span<byte> b = stackalloc byte[8];
            ReadExactly(b);
            return BinaryPrimitives.ReadDoubleBigEndian(b);
        }

        /// <summary>
        /// The count is consumed first; if the text is then cut short, the position stays just
        /// after the count.
        /// </summary>
        public string ReadString() => ReadString(ReadShort());
        public string ReadString(int len) => Utf8.GetString(ReadBytes(len));

        public byte[] ReadBytes() => ReadBytes(ReadInt());

        public byte[] ReadBytes(int len)
        {
            // Need would let a negative count through, and a stored count with its top bit set
            // arrives here as negative.
            if (len < 0) throw new ArgumentOutOfRangeException(nameof(len), len, "A byte count cannot be negative.");
            Need(len);
            return Reader.ReadBytes(len);
        }

        public byte[] ReadBuffer() => ReadBytes();
        public byte[] ReadBuffer(int len) => ReadBytes(len);

        void ReadExactly(Span<byte> into)
        {
            Need(into.Length);
            Reader.BaseStream.ReadExactly(into);
        }

        /// <summary>Fails with an end-of-data error unless <paramref name="count"/> bytes remain (checked before any allocation).</summary>
        void Need(int count)
        {
            var r = Reader;
            long remain = r.BaseStream.Length - r.BaseStream.Position;
            if (count > remain) throw new EndOfStreamException($"{count} bytes asked, {Math.Max(remain, 0)} left in the buffer.");
        }

        // ---- modes and positions -----------------------------------------------------------------------

        public void ChangeToRead()
        {
            // Reading restarts at the first byte, whatever was read before.
            writer?.Flush();
            reader ??= new BinaryReader(Store);
            stream.Position = 0;
        }

        public void ChangeToWrite()
        {
            writer ??= new BinaryWriter(Store);
            // Writing resumes after the last byte, so existing content is kept even if it was
            // partly read.
            stream.Position = stream.Length;
        }

        public double RemainLength() => Store.Length - stream.Position;

        /// <summary>
        /// Needs a reader, and moves this buffer to its end. The result is a separate read-mode
        /// copy, empty when nothing remains.
        /// </summary>
        public ByteBuffer GetRemain()
        {
            int remain = (int)(Store.Length - stream.Position);
            return new ByteBuffer(ReadBytes(remain));
        }

        /// <summary>
        /// Returns a copy of everything from the first byte, not just the unread part; the position
        /// does not move.
        /// </summary>
        public byte[] ToBytes()
        {
            writer?.Flush();
            return Store.ToArray();
        }

        public override string ToString() => Util.byteToHexStr(ToBytes());

        /// <summary>
        /// Counts back from the current position: at 6, SeekBack(4) goes to 2. A write there
        /// overwrites and does not insert.
        /// </summary>
        public void SeekBack(int length)
        {
            long to = Store.Position - length;
            if (to < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "Seeking back before the first byte.");
            stream.Position = to;
        }

        public void Flush() => Writer.Flush();
    }
}
