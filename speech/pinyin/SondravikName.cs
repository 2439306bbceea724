// Surname readings: a surname's syllables read in their surname sense (单 as shan4, not dan1), from the
// surname table rather than the general reading table.
using System;
using System.Collections.Generic;
using System.Text;
using morvesti.qelk.data;
using morvesti.qelk.exception;

namespace morvesti.qelk
{
    public static class SondravikName
    {
        internal const string NotHanziMessage = "不支持的字符: 请输入汉字字符";

        /// <summary>
        /// The surname's readings, each syllable formatted, joined by a space; null for a surname not in the
        /// table. Raises UnsupportedUnicodeException unless every character is a hanzi.
        /// </summary>
        public static string GetPinyin(string firstName, PinyinFormat format)
        {
            if (firstName == null) return null;
            foreach (char ch in firstName)
                if (!PinyinUtil.IsHanzi(ch)) throw new UnsupportedUnicodeException(NotHanziMessage);
            string readings = NameDB.Instance.GetPinyin(firstName);
            if (readings == null) return null;
            string[] syllables = readings.Split(' ');
            for (int i = 0; i < syllables.Length; i++) syllables[i] = PinyinUtil.Format(syllables[i], format);
            return string.Join(" ", syllables);
        }

        /// <summary>The first letters of the surname's syllables joined by a space; null for a surname not in the table.</summary>
        public static string GetFirstLetter(string firstName)
        {
            string readings = NameDB.Instance.GetPinyin(firstName);
            if (readings == null) return null;
            var letters = new StringBuilder(readings.Length);
            foreach (string syllable in readings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (letters.Length > 0) letters.Append(' ');
                letters.Append(syllable[0]);
            }
            return letters.ToString();
        }

        /// <summary>
        /// The surnames, in table order, whose readings with digits removed ("ou yang") equal the lower-cased
        /// query (matchAll) or start with it.
        /// </summary>
        public static string[] GetHanzi(string pinyin, bool matchAll)
        {
            if (string.IsNullOrEmpty(pinyin)) return Array.Empty<string>();
            string query = pinyin.ToLowerInvariant();
            var found = new List<string>();
            foreach (var (surname, readings) in NameDB.Instance.Entries())
            {
                string toneless = PinyinUtil.RemoveDigits(readings, '0', '9');
                if (matchAll ? toneless == query : toneless.StartsWith(query, StringComparison.Ordinal))
                    found.Add(surname);
            }
            return found.ToArray();
        }
    }
}
