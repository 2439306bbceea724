// One character of a spoken-answer comparison (or one ASCII word): its class, its readings with ü written
// "v", and the toneless variants that a learner or a recogniser commonly confuses it with (one fuzzy
// initial or final swapped, or both). Fixed after construction.
//
// The readings and fuzzy variants depend only on the first code unit, so they are worked out once per
// code unit and kept; each atom gets its own copies of the arrays (strings are shared, they cannot
// change), so a script that writes into an atom's arrays cannot disturb another atom.
using System;
using System.Collections.Generic;
using System.Globalization;
using morvesti.qelk;

namespace Vellumark
{
    public class AtomCharInfo
    {
        /// <summary>Fuzzy initial pairs, tested in this order (so zh, ch, sh come before z, c, s).</summary>
        internal static readonly string[,] BLUR_INITIAL =
        {
            { "zh", "z" }, { "ch", "c" }, { "sh", "s" }, { "n", "l" }, { "h", "f" }, { "l", "r" },
        };

        /// <summary>Fuzzy final pairs, tested in this order (so iang/ian come before ang/an).</summary>
        internal static readonly string[,] BLUR_FINAL =
        {
            { "iang", "ian" }, { "uang", "uan" }, { "ang", "an" }, { "eng", "en" }, { "ing", "in" },
        };

        /// <summary>One code unit as a string, or a whole ASCII word.</summary>
        public string Text;
        /// <summary>Readings (tone digit last, ü as v); null for punctuation and separators.</summary>
        public string[] Pinyin;
        /// <summary>Toneless variants with the initial or the final swapped; null for punctuation, English and separators.</summary>
        public string[] OneBlurPinyin;
        /// <summary>Toneless variants with both swapped; null in the same cases.</summary>
        public string[] TwoBlurPinyin;
        public bool IsPunctuation;
        public bool IsEnglish;
        public bool IsSeparator;

        /// <summary>The code units of Text (made on request: nothing on the comparison path needs them).</summary>
        internal char[] chars => Text?.ToCharArray() ?? Array.Empty<char>();

        // Where Pinyin and the fuzzy lists were copied from (hanzi only); lets a comparison reuse the forms'
        // hash bits while the atom's arrays still hold exactly the template's strings.
        ReadingTemplate template;

        static readonly PinyinFormat[] WithV = { PinyinFormat.WITH_V };
        static readonly ReadingTemplate[] templates = new ReadingTemplate['\u9FBB' - '\u4E00' + 1];

        /// <summary>
        /// Builds the atom of a text. An empty (or null) text has no class, no readings and no fuzzy variants.
        /// </summary>
        public AtomCharInfo(string text)
        {
            text ??= string.Empty;
            Text = text;
            if (text.Length == 0)
            {
                Pinyin = OneBlurPinyin = TwoBlurPinyin = Array.Empty<string>();
                return;
            }

            char first = text[0];
            UnicodeCategory category = char.GetUnicodeCategory(first);
            IsPunctuation = category >= UnicodeCategory.ConnectorPunctuation && category <= UnicodeCategory.OtherPunctuation;
            IsEnglish = first < '\u0080' && category <= UnicodeCategory.OtherLetter;
            IsSeparator = category >= UnicodeCategory.SpaceSeparator && category <= UnicodeCategory.ParagraphSeparator;
            if (IsPunctuation || IsSeparator) return;
            if (IsEnglish)
            {
                Pinyin = new[] { text.ToLowerInvariant() + "1" };
                return;
            }
            if (!PinyinUtil.IsHanzi(first))
            {
                Pinyin = OneBlurPinyin = TwoBlurPinyin = Array.Empty<string>();
                return;
            }

            ref ReadingTemplate shared = ref templates[first - '\u4E00'];
            ReadingTemplate known = shared ?? (shared = ReadingTemplate.Build(text));
            this.template = known;
            Pinyin = Copy(known.Pinyin);
            OneBlurPinyin = Copy(known.OneBlur);
            TwoBlurPinyin = Copy(known.TwoBlur);
        }

        /// <summary>Hash bits of the toneless readings, or null when the atom has no unchanged template copy.</summary>
        internal FormBits? TemplateTargetBits =>
            template != null && SameStrings(Pinyin, template.Pinyin) ? template.TargetBits : null;

        /// <summary>Hash bits of the toneless readings and fuzzy variants, or null when they may have been changed.</summary>
        internal FormBits? TemplateMatchBits =>
            template != null && SameStrings(Pinyin, template.Pinyin) && SameStrings(OneBlurPinyin, template.OneBlur)
            && SameStrings(TwoBlurPinyin, template.TwoBlur) ? template.MatchBits : null;

        static bool SameStrings(string[] mine, string[] original)
        {
            if (mine == null || mine.Length != original.Length) return false;
            for (int i = 0; i < mine.Length; i++)
                if (!ReferenceEquals(mine[i], original[i])) return false;
            return true;
        }

        static string[] Copy(string[] source)
        {
            if (source.Length == 0) return source;
            var copy = new string[source.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = source[i];
            return copy;
        }

        // Readings and fuzzy variants of one code unit, never handed out (atoms get copies).
        sealed class ReadingTemplate
        {
            internal string[] Pinyin;
            internal string[] OneBlur;
            internal string[] TwoBlur;
            internal FormBits TargetBits;
            internal FormBits MatchBits;

            internal static ReadingTemplate Build(string text)
            {
                string[] readings = PinyinManager.GetCharPinyin(text, WithV) ?? Array.Empty<string>();
                var one = new List<string>();
                var two = new List<string>();
                foreach (string reading in readings) AddFuzzyVariants(reading, one, two);
                var made = new ReadingTemplate { Pinyin = readings, OneBlur = one.ToArray(), TwoBlur = two.ToArray() };
                made.TargetBits = SpokenMatchFilter.TonelessBits(made.Pinyin);
                made.MatchBits = made.TargetBits | SpokenMatchFilter.Bits(made.OneBlur) | SpokenMatchFilter.Bits(made.TwoBlur);
                return made;
            }
        }

        // The fuzzy variants of one reading: swap the first matching initial for its partner, swap the first
        // matching final (anywhere after the initial) for its partner, and both.
        static void AddFuzzyVariants(string reading, List<string> one, List<string> two)
        {
            string s = reading.Length > 0 ? reading.Substring(0, reading.Length - 1) : reading;

            string found = string.Empty, partner = string.Empty;
            for (int row = 0; row < BLUR_INITIAL.GetLength(0); row++)
            {
                if (s.StartsWith(BLUR_INITIAL[row, 0], StringComparison.Ordinal)) { found = BLUR_INITIAL[row, 0]; partner = BLUR_INITIAL[row, 1]; break; }
                if (s.StartsWith(BLUR_INITIAL[row, 1], StringComparison.Ordinal)) { found = BLUR_INITIAL[row, 1]; partner = BLUR_INITIAL[row, 0]; break; }
            }
            string rest = s.Substring(found.Length);

            string alt = string.Empty;
            for (int row = 0; row < BLUR_FINAL.GetLength(0); row++)
            {
                if (rest.Contains(BLUR_FINAL[row, 0], StringComparison.Ordinal)) { alt = rest.Replace(BLUR_FINAL[row, 0], BLUR_FINAL[row, 1], StringComparison.Ordinal); break; }
                if (rest.Contains(BLUR_FINAL[row, 1], StringComparison.Ordinal)) { alt = rest.Replace(BLUR_FINAL[row, 1], BLUR_FINAL[row, 0], StringComparison.Ordinal); break; }
            }

            if (partner.Length > 0) one.Add(partner + rest);
            if (alt.Length > 0) one.Add(found + alt);
            if (partner.Length > 0 && alt.Length > 0) two.Add(partner + alt);
        }
    }
}
