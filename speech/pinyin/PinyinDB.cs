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
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading;

namespace morvesti.qelk.data
{
    internal sealed class PinyinDB
    {
        static readonly LazyTable<PinyinDB> instance =
            new LazyTable<PinyinDB>(() => PinyinResources.Parse(PinyinResources.ReadingTable, Parse));

        /// <summary>The table text as shipped.</summary>
        internal static string DATA => PinyinResources.ReadText(PinyinResources.ReadingTable);

        /// <summary>The process-wide table, parsed on first use (thread-safe) and never released.</summary>
        internal static PinyinDB Instance => instance.Value;

        readonly int firstCode;          // code unit of rowStart[0]
        readonly int[] rowStart;         // rowStart[i]..rowStart[i + 1] are the ids of code firstCode + i
        readonly int[] rowIds;
        readonly string[] readingNames;  // id -> raw reading
        readonly FormatCache[] formatCaches = new FormatCache[FormatCache.Slots];

        PinyinDB(int firstCode, int[] rowStart, int[] rowIds, string[] readingNames)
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
            return Parse(Encoding.UTF8.GetBytes(data));
        }

        /// <summary>Parses the table from its UTF-8 bytes (the shipped table is ASCII), straight from the resource.</summary>
        internal static PinyinDB Parse(ReadOnlySpan<byte> data)
        {
            // Upper bounds: a line takes at least 6 bytes ("4E00 a"), a reading at least 2 ("a,").
            var codes = new int[data.Length / 6 + 2];
            var starts = new int[codes.Length];
            var ids = new int[data.Length / 2 + 2];
            var interner = new ReadingInterner();
            int lines = ReadLines(data, codes, starts, ids, interner, out int idCount);
            if (lines == 0) throw new InvalidDataException("pinyin reading table is empty");

            return Layout(codes, starts, ids, lines, idCount, interner.Names());
        }

        // Lays the rows out in code order so that each row is contiguous and the table order is code order.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static PinyinDB Layout(int[] codes, int[] starts, int[] ids, int lines, int idCount, string[] names)
        {
            int first = int.MaxValue, last = int.MinValue;
            for (int r = 0; r < lines; r++)
            {
                if (codes[r] < first) first = codes[r];
                if (codes[r] > last) last = codes[r];
            }

            int span = last - first + 1;
            var rowOf = new int[span]; // line number + 1; 0 = no row
            for (int r = 0; r < lines; r++)
            {
                int i = codes[r] - first;
                if (rowOf[i] != 0) throw DuplicateKey(codes[r]);
                rowOf[i] = r + 1;
            }

            var rowStart = new int[span + 1];
            var rowIds = new int[idCount];
            int at = 0;
            for (int i = 0; i < span; i++)
            {
                rowStart[i] = at;
                int r = rowOf[i] - 1;
                if (r < 0) continue;
                int to = r + 1 < lines ? starts[r + 1] : idCount;
                for (int k = starts[r]; k < to; k++) rowIds[at++] = ids[k];
            }
            rowStart[span] = at;

            return new PinyinDB(first, rowStart, rowIds, names) { RowCount = lines };
        }

        // The one pass over the bytes: the key and the reading ids of every line, in line order. Compiled
        // optimised at once, since it runs once per process and the unoptimised first tier is all it would
        // get; plain scans rather than the vectorised search, whose code is costly to compile for one run.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static int ReadLines(ReadOnlySpan<byte> data, int[] codes, int[] starts, int[] ids, ReadingInterner interner,
            out int idCount)
        {
            int lines = 0, count = 0, lineNo = 0, pos = 0;
            while (pos < data.Length)
            {
                int end = pos;
                while (end < data.Length && data[end] != '\n') end++;
                ReadOnlySpan<byte> piece = data.Slice(pos, end - pos);
                pos = end + 1;
                lineNo++;
                if (piece.IsEmpty) continue;

                if (piece.Length < 5) throw Malformed(lineNo, "line shorter than a key and a space");
                int code = 0;
                for (int k = 0; k < 4; k++)
                {
                    int c = piece[k];
                    int digit = c >= '0' && c <= '9' ? c - '0' : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
                    if (digit < 0) throw Malformed(lineNo, "key is not four upper-case hexadecimal digits");
                    code = code * 16 + digit;
                }
                int from = 0, to = piece.Length;
                while (from < to && IsWhiteSpace(piece[from])) from++;
                while (to > from && IsWhiteSpace(piece[to - 1])) to--;
                if (to - from < 5) throw Malformed(lineNo, "line shorter than a key and a space");
                from += 5;
                while (from < to && (piece[from] == '(' || piece[from] == ')')) from++;
                while (to > from && (piece[to - 1] == '(' || piece[to - 1] == ')')) to--;

                codes[lines] = code;
                starts[lines] = count;
                lines++;
                int readingStart = from;
                for (int k = from; ; k++)
                {
                    if (k < to && piece[k] != ',') continue;
                    ids[count++] = interner.Intern(piece.Slice(readingStart, k - readingStart));
                    if (k >= to) break;
                    readingStart = k + 1;
                }
            }
            idCount = count;
            return lines;
        }

        static InvalidDataException DuplicateKey(int code) =>
            new InvalidDataException("pinyin reading table: key " + code.ToString("X4") + " appears twice");

        static InvalidDataException Malformed(int lineNo, string what) =>
            new InvalidDataException($"pinyin reading table, line {lineNo}: {what}");

        static bool IsWhiteSpace(byte c) => c == ' ' || (c >= '\t' && c <= '\r');

        // Gives each distinct reading an id and one string. Readings of up to eight ASCII bytes (all of the
        // shipped table) are packed into one 64-bit key of an open-addressing table; longer ones use a map.
        sealed class ReadingInterner
        {
            ulong[] keys = new ulong[4096];
            int[] slots = new int[4096]; // id + 1; 0 = empty
            readonly List<string> names = new List<string>(2048);
            Dictionary<string, int> longNames;

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            internal int Intern(ReadOnlySpan<byte> reading)
            {
                if (reading.Length > 8) return InternLong(reading);
                ulong key = 0;
                foreach (byte b in reading)
                {
                    if (b >= 0x80) return InternLong(reading);
                    key = (key << 8) | b;
                }
                key = (key << 4) | (uint)reading.Length; // lengths tell "" from "\0" and keep keys distinct

                int mask = keys.Length - 1;
                int slot = (int)((key * 0x9E3779B97F4A7C15UL) >> 40) & mask;
                while (slots[slot] != 0)
                {
                    if (keys[slot] == key) return slots[slot] - 1;
                    slot = (slot + 1) & mask;
                }
                int id = names.Count;
                Span<char> chars = stackalloc char[8];
                for (int i = 0; i < reading.Length; i++) chars[i] = (char)reading[i];
                names.Add(new string(chars.Slice(0, reading.Length)));
                keys[slot] = key;
                slots[slot] = id + 1;
                if (names.Count * 2 > keys.Length) Grow();
                return id;
            }

            int InternLong(ReadOnlySpan<byte> reading)
            {
                string name = Encoding.UTF8.GetString(reading);
                longNames ??= new Dictionary<string, int>(StringComparer.Ordinal);
                if (longNames.TryGetValue(name, out int id)) return id;
                id = names.Count;
                names.Add(name);
                longNames.Add(name, id);
                return id;
            }

            void Grow()
            {
                ulong[] oldKeys = keys;
                int[] oldSlots = slots;
                keys = new ulong[oldKeys.Length * 2];
                slots = new int[oldKeys.Length * 2];
                int mask = keys.Length - 1;
                for (int i = 0; i < oldKeys.Length; i++)
                {
                    if (oldSlots[i] == 0) continue;
                    int slot = (int)((oldKeys[i] * 0x9E3779B97F4A7C15UL) >> 40) & mask;
                    while (slots[slot] != 0) slot = (slot + 1) & mask;
                    keys[slot] = oldKeys[i];
                    slots[slot] = oldSlots[i];
                }
            }

            internal string[] Names() => names.ToArray();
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

        internal int IdAt(int index) => rowIds[index];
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
