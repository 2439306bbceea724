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

        /// <summary>The whole resource as UTF-8 text, byte for byte (CR LF kept).</summary>
        internal static string ReadText(string name)
        {
            using Stream stream = typeof(PinyinResources).Assembly.GetManifestResourceStream(name)
                ?? throw new InvalidOperationException("pinyin table resource missing from the assembly: " + name);
            using var reader = new StreamReader(stream, new UTF8Encoding(false, true), false);
            return reader.ReadToEnd();
        }
    }
}
