// Formatting of one raw reading ("zhong1", "lu:4", "e^1", "none0") into the form a caller asks for, and
// the hanzi test. Format applies its steps in a fixed order (forbidden combinations, tone, ü, case), so
// the precedence of the flags follows from that order. All case mapping is culture-invariant: a reading
// must not change under a Turkish or any other culture.
using System;
using System.Text;
using morvesti.qelk.exception;

namespace morvesti.qelk
{
    public static class PinyinUtil
    {
        /// <summary>Syllables that CAPITALIZE_FIRST_LETTER leaves alone.</summary>
        public static readonly string[] IGNORE_LIST = { "a", "e", "o" };

        internal const string ToneMarkForbiddenMessage = "\"v\"或\"u:\"不能添加声调";

        const char UUmlaut = '\u00FC';
        const string MarkVowels = "aeiouv";

        // Row = vowel in MarkVowels order, column = tone 1..5 (5: the vowel itself, neutral tone).
        static readonly string[] ToneMarks =
        {
            "\u0101\u00E1\u01CE\u00E0a",
            "\u0113\u00E9\u011B\u00E8e",
            "\u012B\u00ED\u01D0\u00ECi",
            "\u014D\u00F3\u01D2\u00F2o",
            "\u016B\u00FA\u01D4\u00F9u",
            "\u01D6\u01D8\u01DA\u01DC\u00FC",
        };

        /// <summary>True for U+4E00 to U+9FBB (the last 22 of these have no table row).</summary>
        public static bool IsHanzi(char ch) => ch >= '\u4E00' && ch <= '\u9FBB';

        /// <summary>True when the format asks for tone marks together with a ü spelling that cannot carry one.</summary>
        internal static bool IsForbidden(PinyinFormat format) =>
            (format & PinyinFormat.WITH_TONE_MARK) != 0
            && (format & (PinyinFormat.WITH_V | PinyinFormat.WITH_U_AND_COLON)) != 0;

        /// <summary>One raw reading in the requested form. Raises PinyinException for tone marks with v or u:.</summary>
        public static string Format(string py, PinyinFormat format)
        {
            if (IsForbidden(format)) throw new PinyinException(ToneMarkForbiddenMessage);
            if (py == null) return null;

            // Tone.
            if ((format & PinyinFormat.WITHOUT_TONE) != 0)
                py = RemoveDigits(py, '1', '5');
            else if ((format & PinyinFormat.WITH_TONE_MARK) != 0)
                py = convertToneNumber2ToneMark(py.Replace("u:", "v", StringComparison.Ordinal));

            // The letter ü.
            if ((format & PinyinFormat.WITH_V) != 0)
                py = py.Replace("u:", "v", StringComparison.Ordinal);
            else if ((format & PinyinFormat.WITH_U_UNICODE) != 0)
                py = py.Replace("u:", "\u00FC", StringComparison.Ordinal);

            // Case.
            if ((format & PinyinFormat.UPPERCASE) != 0) return py.ToUpperInvariant();
            if ((format & PinyinFormat.LOWERCASE) != 0) return py.ToLowerInvariant();
            if ((format & PinyinFormat.CAPITALIZE_FIRST_LETTER) != 0)
            {
                string lower = py.ToLowerInvariant();
                foreach (string ignored in IGNORE_LIST)
                    if (lower == ignored) return py;
                if (py.Length == 0) return py;
                return string.Concat(char.ToUpperInvariant(py[0]).ToString(), py.AsSpan(1));
            }
            return py;
        }

        // Puts the tone digit on one vowel as a precomposed mark; readings without a tone digit or without a
        // vowel pass through (lower-cased).
        static string convertToneNumber2ToneMark(string pinyin)
        {
            string text = pinyin.ToLowerInvariant();
            if (!ContainsDigit(text, '1', '5')) return text.Replace('v', UUmlaut);

            int tone = text[text.Length - 1] - '0';
            // A text whose last character is not a tone digit ("a1x", "a10") is not a raw reading: it passes
            // through like a reading without a vowel instead of indexing outside the mark table.
            if (tone < 1 || tone > 5) return text;

            int at = text.IndexOf('a');
            if (at < 0) at = text.IndexOf('e');
            if (at < 0)
            {
                int ou = text.IndexOf("ou", StringComparison.Ordinal);
                if (ou >= 0) at = ou;
            }
            if (at < 0) at = text.LastIndexOfAny(MarkVowels.ToCharArray());
            if (at < 0) return text;

            char mark = ToneMarks[MarkVowels.IndexOf(text[at])][tone - 1];
            var result = new StringBuilder(text.Length);
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (i == at) result.Append(mark);
                else if (c >= '0' && c <= '9') continue;
                else result.Append(c == 'v' ? UUmlaut : c);
            }
            return result.ToString();
        }

        /// <summary>The value named by the text, or None when the text names no value.</summary>
        public static PinyinFormat ParseFormat(string str)
        {
            if (string.IsNullOrEmpty(str)) return PinyinFormat.None;
            return Enum.TryParse(str, false, out PinyinFormat value) ? value : PinyinFormat.None;
        }

        /// <summary>True when every flag of expected is set in value.</summary>
        public static bool Contains(PinyinFormat value, PinyinFormat expected) => (value & expected) == expected;

        static bool ContainsDigit(string text, char from, char to)
        {
            foreach (char c in text)
                if (c >= from && c <= to) return true;
            return false;
        }

        internal static string RemoveDigits(string text, char from, char to)
        {
            if (!ContainsDigit(text, from, to)) return text;
            var result = new StringBuilder(text.Length);
            foreach (char c in text)
                if (c < from || c > to) result.Append(c);
            return result.ToString();
        }
    }
}
