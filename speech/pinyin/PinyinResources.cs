// Reads the pinyin tables that are compiled into the assembly as embedded resources.
using System;
using System.IO;
using System.Text;

namespace morvesti.qelk.data
{
    internal static class PinyinResources
    {
        internal const string ReadingTable = "morvesti.qelk.data.readings.txt";
        internal const string SurnameTable = "morvesti.qelk.data.surnames.txt";

        internal delegate T BytesParser<T>(ReadOnlySpan<byte> bytes);

        /// <summary>Parses the resource's bytes where they lie in the loaded assembly image (no copy, no decoding).</summary>
        internal static unsafe T Parse<T>(string name, BytesParser<T> parse)
        {
            using Stream stream = Open(name);
            if (stream is UnmanagedMemoryStream mapped)
                return parse(new ReadOnlySpan<byte>(mapped.PositionPointer, checked((int)mapped.Length)));
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return parse(copy.GetBuffer().AsSpan(0, (int)copy.Length));
        }

        static Stream Open(string name) =>
            typeof(PinyinResources).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("pinyin table resource missing from the assembly: " + name);

        /// <summary>The whole resource as UTF-8 text, byte for byte (CR LF kept).</summary>
        internal static string ReadText(string name)
        {
            using Stream stream = Open(name);
            using var reader = new StreamReader(stream, new UTF8Encoding(false, true), false);
            return reader.ReadToEnd();
        }
    }
}
