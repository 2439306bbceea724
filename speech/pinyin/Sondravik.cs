// Hanzi-to-pinyin conversions over the reading table: the readings of one character, a whole text with
// every hanzi replaced by its bracketed readings, and the text forms (first reading per hanzi, first
// letters, a caller's handler) with their case spreading. Results are new objects: callers may change
// them without touching the table.
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using morvesti.qelk.data;
using morvesti.qelk.exception;

namespace morvesti.qelk
{
    public static class Sondravik
    {
        internal const string NotHanziMessage = "不支持的字符: 请输入汉字";

        /// <summary>
        /// The readings of the first UTF-16 code unit of the text: null for null or empty text or a non-hanzi,
        /// an empty array for a hanzi without a row. With None the raw readings (a copy), otherwise each one
        /// formatted; raises PinyinException for a forbidden format when there is a reading to format.
        /// </summary>
        public static string[] GetCharPinyin(string text, PinyinFormat format)
        {
            if (string.IsNullOrEmpty(text)) return null;
            char ch = text[0];
            if (!PinyinUtil.IsHanzi(ch)) return null;
            return Readings(PinyinDB.Instance, ch, format);
        }

        /// <summary>
        /// The text with every hanzi replaced by "[" + its readings joined by "," + "]" ("[]" without a row);
        /// everything else is copied. Null for null or empty text.
        /// </summary>
        public static string GetStringPinyin(string text, PinyinFormat format)
        {
            if (string.IsNullOrEmpty(text)) return null;
            PinyinDB db = PinyinDB.Instance;
            PinyinDB.FormatCache cache = null;
            var output = new CharBuffer(text.Length * 6 + 16);
            try
            {
                int copyFrom = 0;
                for (int i = 0; i < text.Length; i++)
                {
                    char ch = text[i];
                    if (!PinyinUtil.IsHanzi(ch)) continue;
                    output.Append(text.AsSpan(copyFrom, i - copyFrom));
                    copyFrom = i + 1;
                    if (!db.TryGetRow(ch, out _, out _)) { output.Append("[]"); continue; }
                    if (cache == null)
                    {
                        // Raised by the first reading to be formatted, before anything is returned.
                        if (PinyinUtil.IsForbidden(format)) throw new PinyinException(PinyinUtil.ToneMarkForbiddenMessage);
                        cache = db.CacheFor(format);
                    }
                    output.Append(cache.Bracketed(ch));
                }
                output.Append(text.AsSpan(copyFrom));
                return output.ToString();
            }
            finally
            {
                output.Dispose();
            }
        }

        /// <summary>The (formatted) readings of one hanzi; raises UnsupportedUnicodeException for anything else.</summary>
        public static string[] GetPinyin(char hanzi, PinyinFormat format)
        {
            if (!PinyinUtil.IsHanzi(hanzi)) throw new UnsupportedUnicodeException(NotHanziMessage);
            return Readings(PinyinDB.Instance, hanzi, format);
        }

        /// <summary>The first (formatted) reading of one hanzi, or null for a hanzi without a row.</summary>
        public static string GetFirstPinyin(char hanzi, PinyinFormat format)
        {
            string[] readings = GetPinyin(hanzi, format);
            return readings.Length > 0 ? readings[0] : null;
        }

        /// <summary>Each hanzi as its first formatted reading and a space, other characters copied, then trimmed.</summary>
        public static string GetPinyin(string text, PinyinFormat format) => GetPinyin(text, format, false, false, false);

        /// <summary>
        /// Each hanzi as its first formatted reading followed by a space; with firstLetterOnly as "[x] " with the
        /// first letter of that reading, and with multiFirstLetter also set as "[x,y] " with the distinct first
        /// letters of all its readings. Other characters (and hanzi without a row) are copied. Ends in SpreadCase.
        /// </summary>
        public static string GetPinyin(string text, PinyinFormat format, bool caseSpread, bool firstLetterOnly,
            bool multiFirstLetter)
        {
            if (string.IsNullOrEmpty(text)) return string.Empty;
            var result = new StringBuilder(text.Length * 4);
            foreach (char ch in text)
            {
                string[] readings = PinyinUtil.IsHanzi(ch) ? GetPinyin(ch, format) : null;
                if (readings == null || readings.Length == 0) { result.Append(ch); continue; }
                if (!firstLetterOnly) { result.Append(readings[0]).Append(' '); continue; }
                if (!multiFirstLetter) { result.Append('[').Append(FirstLetter(readings[0])).Append("] "); continue; }
                var letters = new List<char>(readings.Length);
                foreach (string reading in readings)
                {
                    char first = FirstLetter(reading);
                    if (first != '\0' && !letters.Contains(first)) letters.Add(first);
                }
                result.Append('[').AppendJoin(',', letters).Append("] ");
            }
            return SpreadCase(result.ToString(), format, caseSpread, firstLetterOnly);
        }

        /// <summary>
        /// Each hanzi as the text the handler gives for it (unformatted readings, the character, the whole text);
        /// without a handler the first unformatted reading, with nothing between characters. Ends in SpreadCase.
        /// </summary>
        public static string GetPinyin(string text, PinyinFormat format, bool caseSpread,
            Func<string[], char, string, string> pinyinHandler)
        {
            if (string.IsNullOrEmpty(text)) return string.Empty;
            PinyinDB db = PinyinDB.Instance;
            var result = new StringBuilder(text.Length * 4);
            foreach (char ch in text)
            {
                if (!PinyinUtil.IsHanzi(ch)) { result.Append(ch); continue; }
                string[] readings = db.GetPinyin(ch);
                if (pinyinHandler != null) result.Append(pinyinHandler(readings, ch, text));
                else if (readings.Length > 0) result.Append(readings[0]);
                else result.Append(ch);
            }
            return SpreadCase(result.ToString(), format, caseSpread, false);
        }

        /// <summary>
        /// The text trimmed at both ends; with caseSpread (and not firstLetterOnly) the first set flag of
        /// CAPITALIZE_FIRST_LETTER (untrimmed), LOWERCASE, UPPERCASE is applied.
        /// </summary>
        public static string SpreadCase(string text, PinyinFormat format, bool caseSpread, bool firstLetterOnly)
        {
            if (string.IsNullOrEmpty(text)) return string.Empty;
            if (caseSpread && !firstLetterOnly)
            {
                if ((format & PinyinFormat.CAPITALIZE_FIRST_LETTER) != 0) return CapitalizeFirstLetter(text);
                if ((format & PinyinFormat.LOWERCASE) != 0) return text.Trim().ToLowerInvariant();
                if ((format & PinyinFormat.UPPERCASE) != 0) return text.Trim().ToUpperInvariant();
            }
            return text.Trim();
        }

        /// <summary>Upper-cases the first character of every space-separated word (the text is not trimmed).</summary>
        public static string CapitalizeFirstLetter(string text)
        {
            if (string.IsNullOrEmpty(text)) return string.Empty;
            return string.Create(text.Length, text, static (span, source) =>
            {
                bool wordStart = true;
                for (int i = 0; i < source.Length; i++)
                {
                    char c = source[i];
                    span[i] = wordStart && c != ' ' ? char.ToUpperInvariant(c) : c;
                    wordStart = c == ' ';
                }
            });
        }

        /// <summary>
        /// Every character, in table order, with a reading equal to the lower-cased query once its digits are
        /// removed (matchAll) or a raw reading that starts with the query (not matchAll).
        /// </summary>
        public static string[] GetHanzi(string pinyin, bool matchAll)
        {
            if (string.IsNullOrEmpty(pinyin)) return Array.Empty<string>();
            string query = pinyin.ToLowerInvariant();
            var found = new List<string>();
            foreach (var (code, readings) in PinyinDB.Instance.Rows())
                foreach (string reading in readings)
                {
                    bool hit = matchAll
                        ? PinyinUtil.RemoveDigits(reading, '0', '9') == query
                        : reading.StartsWith(query, StringComparison.Ordinal);
                    if (hit) { found.Add(code.ToString()); break; }
                }
            return found.ToArray();
        }

        static string[] Readings(PinyinDB db, char ch, PinyinFormat format)
        {
            if (format == PinyinFormat.None) return db.GetPinyin(ch);
            if (PinyinUtil.IsForbidden(format) && db.TryGetRow(ch, out _, out _))
                throw new PinyinException(PinyinUtil.ToneMarkForbiddenMessage);
            return db.GetFormatted(ch, format);
        }

        static char FirstLetter(string reading) => string.IsNullOrEmpty(reading) ? '\0' : reading[0];

        // Output buffer rented from the shared pool and grown by doubling: one copy into the final string.
        struct CharBuffer : IDisposable
        {
            char[] chars;
            int length;

            internal CharBuffer(int capacity)
            {
                chars = ArrayPool<char>.Shared.Rent(Math.Max(capacity, 16));
                length = 0;
            }

            internal void Append(ReadOnlySpan<char> text)
            {
                if (length + text.Length > chars.Length) Grow(length + text.Length);
                text.CopyTo(chars.AsSpan(length));
                length += text.Length;
            }

            void Grow(int needed)
            {
                char[] larger = ArrayPool<char>.Shared.Rent(Math.Max(needed, chars.Length * 2));
                chars.AsSpan(0, length).CopyTo(larger);
                ArrayPool<char>.Shared.Return(chars);
                chars = larger;
            }

            public override string ToString() => new string(chars, 0, length);

            public void Dispose()
            {
                if (chars != null) ArrayPool<char>.Shared.Return(chars);
                chars = null;
            }
        }
    }
}
