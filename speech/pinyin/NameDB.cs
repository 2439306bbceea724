// The surname table: each surname (one or two hanzi) with the readings of its syllables in their surname
// sense, joined by single spaces ("欧阳" -> "ou1 yang2"). Parsed once, on first use, from the embedded
// text table whose line format is "欧阳=ou1-yang2" with CR LF separators.
using System;
using System.Collections.Generic;
using System.IO;

namespace morvesti.qelk.data
{
    internal sealed class NameDB
    {
        static readonly LazyTable<NameDB> instance = new LazyTable<NameDB>(() => Parse(DATA));

        /// <summary>The table text as shipped.</summary>
        internal static string DATA => PinyinResources.ReadText(PinyinResources.SurnameTable);

        /// <summary>The process-wide table, parsed on first use (thread-safe) and never released.</summary>
        internal static NameDB Instance => instance.Value;

        readonly Dictionary<string, string> readingsBySurname;
        readonly string[] surnamesInOrder;

        NameDB(Dictionary<string, string> readingsBySurname, string[] surnamesInOrder)
        {
            this.readingsBySurname = readingsBySurname;
            this.surnamesInOrder = surnamesInOrder;
        }

        internal int Count => surnamesInOrder.Length;

        /// <summary>Parses a table in the shipped line format; a line without "=" or a repeated surname is reported.</summary>
        internal static NameDB Parse(string data)
        {
            if (data == null) throw new ArgumentNullException(nameof(data));
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            var order = new List<string>();
            int lineNo = 0;
            foreach (string piece in data.Split('\n'))
            {
                lineNo++;
                if (piece.Length == 0) continue;
                string[] parts = piece.Split('=');
                if (parts.Length < 2)
                    throw new InvalidDataException($"pinyin surname table, line {lineNo}: no \"=\"");
                string surname = parts[0];
                if (!map.TryAdd(surname, parts[1].Trim().Replace('-', ' ')))
                    throw new InvalidDataException($"pinyin surname table, line {lineNo}: surname {surname} appears twice");
                order.Add(surname);
            }
            return new NameDB(map, order.ToArray());
        }

        /// <summary>The space-separated readings of a surname, or null when it is not in the table.</summary>
        internal string GetPinyin(string hanzi) =>
            hanzi != null && readingsBySurname.TryGetValue(hanzi, out string readings) ? readings : null;

        /// <summary>Every surname with its readings, in table order.</summary>
        internal IEnumerable<(string Surname, string Readings)> Entries()
        {
            foreach (string surname in surnamesInOrder) yield return (surname, readingsBySurname[surname]);
        }
    }
}
