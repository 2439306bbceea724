// The pinyin the app shows under or beside Chinese text, made from the reading table rather than typed by
// hand: each hanzi becomes its first reading with a tone mark, syllables are separated by one space, and
// Chinese punctuation becomes its Latin counterpart attached to the syllable before it
// ("你好！" -> "nǐ hǎo!"). A word whose spoken reading is not the first reading of each of its characters
// (a polyphone in context, a neutral tone, the changed tone of 一 or 不) is named once in the app's reading
// overrides (content/lua/ui/readings.lua, registered through SetReading at start); the longest override
// that starts at a position wins. Script-visible as Vellumark.PinyinText.
using System;
using System.Collections.Generic;
using System.Text;
using morvesti.qelk;

namespace Vellumark
{
    public static class PinyinText
    {
        const PinyinFormat Marks = PinyinFormat.WITH_TONE_MARK | PinyinFormat.LOWERCASE;

        static readonly Dictionary<string, string[]> s_overrides = new(StringComparer.Ordinal);
        static int s_longest;

        /// <summary>Full-width punctuation and the Latin mark shown for it in pinyin.</summary>
        static readonly Dictionary<char, string> Punctuation = new()
        {
            ['，'] = ",", ['、'] = ",", ['。'] = ".", ['！'] = "!", ['？'] = "?", ['：'] = ":", ['；'] = ";",
            [','] = ",", ['.'] = ".", ['!'] = "!", ['?'] = "?", [':'] = ":", [';'] = ";",
        };

        /// <summary>
        /// Names the reading of a word: its syllables separated by spaces, one per hanzi of the word
        /// ("朋友", "péng you"). False (and an error line) when the counts differ or either is empty;
        /// a second call for the same word replaces the first.
        /// </summary>
        public static bool SetReading(string word, string reading)
        {
            if (string.IsNullOrEmpty(word) || string.IsNullOrWhiteSpace(reading))
            {
                Util.LogError($"PinyinText.SetReading: a word and its reading are needed ('{word}', '{reading}')");
                return false;
            }
            string[] syllables = reading.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int hanzi = 0;
            foreach (char ch in word)
            {
                if (!PinyinUtil.IsHanzi(ch))
                {
                    Util.LogError($"PinyinText.SetReading: '{word}' holds '{ch}', which is not a hanzi");
                    return false;
                }
                hanzi++;
            }
            if (syllables.Length != hanzi)
            {
                Util.LogError($"PinyinText.SetReading: '{word}' has {hanzi} characters but '{reading}' has {syllables.Length} syllables");
                return false;
            }
            s_overrides[word] = syllables;
            s_longest = Math.Max(s_longest, word.Length);
            return true;
        }

        /// <summary>Forgets every named reading (the table's first readings hold again).</summary>
        public static void ClearReadings()
        {
            s_overrides.Clear();
            s_longest = 0;
        }

        /// <summary>The named reading of a word, or null.</summary>
        public static string GetReading(string word) =>
            word != null && s_overrides.TryGetValue(word, out var s) ? string.Join(" ", s) : null;

        /// <summary>
        /// The pinyin of a text: hanzi as syllables, Chinese punctuation as Latin marks, runs of Latin letters
        /// and digits kept as words, everything else (spaces, symbols) dropped. Empty for null or empty text.
        /// </summary>
        public static string Of(string text)
        {
            if (string.IsNullOrEmpty(text)) return "";
            var sb = new StringBuilder(text.Length * 5);
            bool inWord = false;   // the last thing written was a Latin word or digits
            var syllables = Syllables(text);
            for (int i = 0; i < text.Length; i++)
            {
                char ch = text[i];
                if (syllables[i].Length > 0)
                {
                    Space(sb);
                    sb.Append(syllables[i]);
                    inWord = false;
                }
                else if (Punctuation.TryGetValue(ch, out var mark))
                {
                    sb.Append(mark);
                    inWord = false;
                }
                else if (char.IsAsciiLetterOrDigit(ch))
                {
                    if (!inWord) Space(sb);
                    sb.Append(ch);
                    inWord = true;
                }
                else inWord = false;
            }
            return sb.ToString();
        }

        /// <summary>The text followed by a space and its pinyin, as a caption ("写字 xiě zì").</summary>
        public static string Caption(string text) => string.IsNullOrEmpty(text) ? "" : text + " " + Of(text);

        /// <summary>
        /// One entry per UTF-16 code unit of the text: the syllable of a hanzi (a table reading or a named
        /// one), "" for anything else and for a hanzi without a row.
        /// </summary>
        public static string[] Syllables(string text)
        {
            if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
            var result = new string[text.Length];
            int i = 0;
            while (i < text.Length)
            {
                int taken = MatchOverride(text, i, result);
                if (taken > 0) { i += taken; continue; }
                char ch = text[i];
                if (PinyinUtil.IsHanzi(ch))
                {
                    string[] readings = Sondravik.GetCharPinyin(ch.ToString(), Marks);
                    result[i] = readings != null && readings.Length > 0 ? readings[0] : "";
                }
                else result[i] = "";
                i++;
            }
            return result;
        }

        // The longest named word starting at i: its syllables go into result; returns its length or 0.
        static int MatchOverride(string text, int i, string[] result)
        {
            for (int len = Math.Min(s_longest, text.Length - i); len >= 1; len--)
            {
                if (!s_overrides.TryGetValue(text.Substring(i, len), out var syllables)) continue;
                Array.Copy(syllables, 0, result, i, len);
                return len;
            }
            return 0;
        }

        static void Space(StringBuilder sb)
        {
            if (sb.Length > 0 && sb[sb.Length - 1] != ' ') sb.Append(' ');
        }
    }
}
