// Peer of the pinyin conversion: the table held as a map from hexadecimal key text to readings, looked up
// with a new key string per character, and every reading formatted on every call.
using System;
using System.Collections.Generic;
using System.Text;
using morvesti.qelk;

namespace Vellumark.Bench.Speech
{
    /// <summary>
    /// Holds each reading list under the character's code written as hex text, so a lookup has to
    /// rebuild that text exactly as the constructor stored it.
    /// </summary>
    public sealed class NaivePinyin
    {
        readonly Dictionary<string, string[]> table = new Dictionary<string, string[]>();

        public NaivePinyin(string data)
        {
            // Each line is four key characters, one separator and a comma list that may sit in
            // parentheses: "4E00 (yi1)" gives key "4E00" and one reading. Trim drops a trailing
            // carriage return before the parentheses are stripped, and a repeated key makes Add
            // throw.
            foreach (string piece in data.Split('\n'))
            {
                if (piece.Length == 0) continue;
                string key = piece.Substring(0, 4);
                string value = piece.Trim().Substring(5).Trim('(', ')');
                table.Add(key, value.Split(','));
            }
        }

        public int Count => table.Count;

        /// <summary>
        /// "X" gives upper-case digits without padding, which matches four-digit keys from U+1000
        /// up. An unknown character yields an empty array, not null.
        /// </summary>
        public string[] GetPinyin(char hanzi) =>
            table.TryGetValue(((int)hanzi).ToString("X"), out string[] readings) ? readings : new string[0];

        /// <summary>
        /// Looks only at the first character. With None the caller receives the table's own array
        /// and must not change it.
        /// </summary>
        public string[] GetCharPinyin(string text, PinyinFormat format)
        {
            if (string.IsNullOrEmpty(text) || !PinyinUtil.IsHanzi(text[0])) return null;
            string[] readings = GetPinyin(text[0]);
            if (format == PinyinFormat.None) return readings;
            var formatted = new string[readings.Length];
            for (int i = 0; i < readings.Length; i++) formatted[i] = PinyinUtil.Format(readings[i], format);
            return formatted;
        }

        public string GetStringPinyin(string text, PinyinFormat format)
        {
            if (string.IsNullOrEmpty(text)) return null;
            var result = new StringBuilder();
            foreach (char ch in text)
            {
                // Non-hanzi pass through unchanged, while a hanzi without readings still leaves
                // "[]".
                if (!PinyinUtil.IsHanzi(ch)) { result.Append(ch); continue; }
                string[] readings = GetPinyin(ch);
                result.Append('[');
                for (int i = 0; i < readings.Length; i++)
                {
                    if (i > 0) result.Append(',');
                    result.Append(format == PinyinFormat.None ? readings[i] : PinyinUtil.Format(readings[i], format));
                }
                result.Append(']');
            }
            return result.ToString();
        }
    }
}
