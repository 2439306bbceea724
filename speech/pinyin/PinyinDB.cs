// The reading table: for each code unit with a row, its raw readings in table order (the first is the
// most common one). Parsed once, on first use, from the embedded text table whose line format is
// "4E2D (zhong1,zhong4)" with CR LF separators.
//
// Layout, chosen for lookups without allocation: the rows sit in one dense span of code units from the
// lowest to the highest key; each row is a run of reading ids in one flat array, and each distinct
// reading string exists once. Formatted forms are cached per format (see FormatCache), so converting a
// text formats each distinct reading once per format, not once per character.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;

namespace morvesti.qelk.data
{
    internal sealed class PinyinDB
    {
        static PinyinDB instance;
        static readonly object instanceLock = new object();

        /// <summary>The table text as shipped.</summary>
        internal static string DATA => PinyinResources.ReadText(PinyinResources.ReadingTable);

        /// <summary>The process-wide table, parsed on first use (thread-safe) and never released.</summary>
        internal static PinyinDB Instance
        {
            get
            {
                PinyinDB db = Volatile.Read(ref instance);
                if (db != null) return db;
                lock (instanceLock)
                {
                    instance ??= Parse(DATA);
                    return instance;
                }
            }
        }

        readonly int firstCode;          // code unit of rowStart[0]
        readonly int[] rowStart;         // rowStart[i]..rowStart[i + 1] are the ids of code firstCode + i
        readonly ushort[] rowIds;
        readonly string[] readingNames;  // id -> raw reading
        readonly FormatCache[] formatCaches = new FormatCache[FormatCache.Slots];

        PinyinDB(int firstCode, int[] rowStart, ushort[] rowIds, string[] readingNames)
        {
            this.firstCode = firstCode;
            this.rowStart = rowStart;
            this.rowIds = rowIds;
            this.readingNames = readingNames;
        }

        internal int RowCount { get; private set; }
        internal int ReadingCount => rowIds.Length;
        internal int DistinctReadingCount => readingNames.Length;

        /// <summary>
        /// Parses a table in the shipped line format. A line shorter than five characters, a key that is not
        /// four upper-case hexadecimal digits, or a repeated key is reported with its line number.
        /// </summary>
        internal static PinyinDB Parse(string data)
        {
            if (data == null) throw new ArgumentNullException(nameof(data));
            var names = new Dictionary<string, ushort>(2048, StringComparer.Ordinal);
            var lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
            var nameList = new List<string>(2048);
            var codes = new List<int>(21000);
            var starts = new List<int>(21000);
            var ids = new List<ushort>(32000);

            ReadOnlySpan<char> rest = data;
            int lineNo = 0;
            while (!rest.IsEmpty)
            {
                int nl = rest.IndexOf('\n');
                ReadOnlySpan<char> piece = nl < 0 ? rest : rest.Slice(0, nl);
                rest = nl < 0 ? ReadOnlySpan<char>.Empty : rest.Slice(nl + 1);
                lineNo++;
                if (piece.IsEmpty) continue;

                if (piece.Length < 5) throw Malformed(lineNo, "line shorter than a key and a space");
                int code = ParseKey(piece.Slice(0, 4));
                if (code < 0) throw Malformed(lineNo, "key is not four upper-case hexadecimal digits");
                ReadOnlySpan<char> trimmed = piece.Trim();
                if (trimmed.Length < 5) throw Malformed(lineNo, "line shorter than a key and a space");
                ReadOnlySpan<char> value = trimmed.Slice(5).Trim("()");

                codes.Add(code);
                starts.Add(ids.Count);
                while (true)
                {
                    int comma = value.IndexOf(',');
                    ReadOnlySpan<char> reading = comma < 0 ? value : value.Slice(0, comma);
                    if (!lookup.TryGetValue(reading, out ushort id))
                    {
                        if (nameList.Count > ushort.MaxValue) throw Malformed(lineNo, "too many distinct readings");
                        id = (ushort)nameList.Count;
                        string name = reading.ToString();
                        nameList.Add(name);
                        names.Add(name, id);
                    }
                    ids.Add(id);
                    if (comma < 0) break;
                    value = value.Slice(comma + 1);
                }
            }

            if (codes.Count == 0) throw new InvalidDataException("pinyin reading table is empty");
            int first = int.MaxValue, last = int.MinValue;
            foreach (int c in codes) { if (c < first) first = c; if (c > last) last = c; }

            int span = last - first + 1;
            var counts = new int[span];
            var rowOf = new int[span];
            Array.Fill(rowOf, -1);
            for (int r = 0; r < codes.Count; r++)
            {
                int i = codes[r] - first;
                if (rowOf[i] >= 0)
                    throw new InvalidDataException($"pinyin reading table: key {codes[r]:X4} appears twice");
                rowOf[i] = r;
                counts[i] = (r + 1 < codes.Count ? starts[r + 1] : ids.Count) - starts[r];
            }

            // Lay the rows out in code order so that each row is contiguous and the table order is code order.
            var rowStart = new int[span + 1];
            var rowIds = new ushort[ids.Count];
            int at = 0;
            for (int i = 0; i < span; i++)
            {
                rowStart[i] = at;
                if (rowOf[i] < 0) continue;
                int from = starts[rowOf[i]];
                for (int k = 0; k < counts[i]; k++) rowIds[at++] = ids[from + k];
            }
            rowStart[span] = at;

            return new PinyinDB(first, rowStart, rowIds, nameList.ToArray()) { RowCount = codes.Count };
        }

        static InvalidDataException Malformed(int lineNo, string what) =>
            new InvalidDataException($"pinyin reading table, line {lineNo}: {what}");

        static int ParseKey(ReadOnlySpan<char> key)
        {
            int code = 0;
            foreach (char c in key)
            {
                int digit = c >= '0' && c <= '9' ? c - '0' : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
                if (digit < 0) return -1;
                code = code * 16 + digit;
            }
            return code;
        }

        /// <summary>Where the row of the code unit lies in the id array; false when it has no row.</summary>
        internal bool TryGetRow(char ch, out int start, out int count)
        {
            int i = ch - firstCode;
            if ((uint)i >= (uint)(rowStart.Length - 1)) { start = count = 0; return false; }
            start = rowStart[i];
            count = rowStart[i + 1] - start;
            return count > 0;
        }

        internal ushort IdAt(int index) => rowIds[index];
        internal string ReadingName(int id) => readingNames[id];

        /// <summary>The raw readings of the code unit in table order (a new array), or an empty array without a row.</summary>
        internal string[] GetPinyin(char hanzi)
        {
            if (!TryGetRow(hanzi, out int start, out int count)) return Array.Empty<string>();
            var readings = new string[count];
            for (int k = 0; k < count; k++) readings[k] = readingNames[rowIds[start + k]];
            return readings;
        }

        /// <summary>The readings in the given format (None: raw), a new array; empty without a row.</summary>
        internal string[] GetFormatted(char hanzi, PinyinFormat format)
        {
            if (!TryGetRow(hanzi, out int start, out int count)) return Array.Empty<string>();
            FormatCache cache = CacheFor(format);
            var readings = new string[count];
            for (int k = 0; k < count; k++) readings[k] = cache.Reading(rowIds[start + k]);
            return readings;
        }

        /// <summary>The cache of formatted forms for a format; the caller has rejected forbidden formats.</summary>
        internal FormatCache CacheFor(PinyinFormat format)
        {
            int slot = FormatCache.SlotOf(format);
            FormatCache cache = Volatile.Read(ref formatCaches[slot]);
            if (cache != null) return cache;
            cache = new FormatCache(this, (PinyinFormat)slot, rowStart.Length - 1);
            return Interlocked.CompareExchange(ref formatCaches[slot], cache, null) ?? cache;
        }

        /// <summary>Every code unit that has a row, in table order, with its raw readings.</summary>
        internal IEnumerable<(char Code, string[] Readings)> Rows()
        {
            for (int i = 0; i < rowStart.Length - 1; i++)
                if (rowStart[i + 1] > rowStart[i])
                {
                    char ch = (char)(firstCode + i);
                    yield return (ch, GetPinyin(ch));
                }
        }

        /// <summary>Writes every row as "key,character,(readings)" to PinyinDB.txt and to the log.</summary>
        internal void PrintData()
        {
            var text = new StringBuilder(RowCount * 24);
            foreach (var (code, readings) in Rows())
                text.Append(((int)code).ToString("X")).Append(',').Append(code).Append(",(")
                    .AppendJoin(',', readings).Append(")\n");
            string all = text.ToString();
            File.WriteAllText("PinyinDB.txt", all, new UTF8Encoding(false));
            PinyinLog.Line(all);
        }

        /// <summary>
        /// Formatted readings of one format, computed once per distinct reading, and the bracketed text of each
        /// row ("[zhōng,zhòng]") computed once per code unit. Entries are filled lazily; two threads filling the
        /// same entry compute the same immutable string, so no lock is needed.
        /// </summary>
        internal sealed class FormatCache
        {
            internal const int Slots = 1024;
            const int KnownFlags = 0x3FE;

            internal static int SlotOf(PinyinFormat format) => (int)format & KnownFlags;

            readonly PinyinDB db;
            readonly PinyinFormat format;
            readonly string[] readings;
            readonly string[] bracketed;

            internal FormatCache(PinyinDB db, PinyinFormat format, int span)
            {
                this.db = db;
                this.format = format;
                readings = new string[db.readingNames.Length];
                bracketed = new string[span];
            }

            internal string Reading(int id) =>
                readings[id] ?? (readings[id] = format == PinyinFormat.None
                    ? db.readingNames[id]
                    : PinyinUtil.Format(db.readingNames[id], format));

            /// <summary>"[" + formatted readings joined by "," + "]" of a code unit that has a row.</summary>
            internal string Bracketed(char ch)
            {
                int i = ch - db.firstCode;
                return bracketed[i] ?? (bracketed[i] = BuildBracketed(i));
            }

            string BuildBracketed(int i)
            {
                int start = db.rowStart[i], end = db.rowStart[i + 1];
                var text = new StringBuilder(2 + (end - start) * 8);
                text.Append('[');
                for (int k = start; k < end; k++)
                {
                    if (k > start) text.Append(',');
                    text.Append(Reading(db.rowIds[k]));
                }
                return text.Append(']').ToString();
            }
        }
    }
}
