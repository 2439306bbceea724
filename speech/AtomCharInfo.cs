// One character of a spoken-answer comparison (or one ASCII word): its class, its readings with ü written
// "v", and the toneless variants that a learner or a recogniser commonly confuses it with (one fuzzy
// initial or final swapped, or both). Fixed after construction.
//
// The readings and fuzzy variants depend only on the first code unit, so they are worked out once per
// code unit (a template) together with their interned ids, and every atom of that code unit shares the
// template's arrays. The arrays are handed out only through the public properties, and the first such
// access gives the atom its own copies (copy on write: a reader may write into what it got), after which the
// atom compares by its strings; while an atom still shares its template, comparisons use the ids.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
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
        public string[] Pinyin { get => Owned().pinyin; set => Owned().pinyin = value; }
        /// <summary>Toneless variants with the initial or the final swapped; null for punctuation, English and separators.</summary>
        public string[] OneBlurPinyin { get => Owned().oneBlur; set => Owned().oneBlur = value; }
        /// <summary>Toneless variants with both swapped; null in the same cases.</summary>
        public string[] TwoBlurPinyin { get => Owned().twoBlur; set => Owned().twoBlur = value; }
        public bool IsPunctuation;
        public bool IsEnglish;
        public bool IsSeparator;

        /// <summary>The code units of Text (made on request: nothing on the comparison path needs them).</summary>
        internal char[] chars => Text?.ToCharArray() ?? Array.Empty<char>();

        // The arrays behind the properties; the comparison reads them without taking a copy.
        internal string[] pinyin, oneBlur, twoBlur;

        // The template of the first code unit (hanzi only), kept for its text bits while Text is unchanged.
        ReadingTemplate template;
        // The template whose arrays pinyin, oneBlur and twoBlur still are; null once the atom owns them.
        ReadingTemplate shared;

        /// <summary>The template this atom's readings are, while no one outside has been handed its arrays.</summary>
        internal ReadingTemplate Shared => shared;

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
                pinyin = oneBlur = twoBlur = Array.Empty<string>();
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
                pinyin = new[] { text.ToLowerInvariant() + "1" };
                return;
            }
            if (!PinyinUtil.IsHanzi(first))
            {
                pinyin = oneBlur = twoBlur = Array.Empty<string>();
                return;
            }

            ReadingTemplate known = templates[first - '\u4E00'] ?? ReadingTemplate.Make(first, text);
            template = shared = known;
            pinyin = known.Pinyin;
            oneBlur = known.OneBlur;
            twoBlur = known.TwoBlur;
        }

        // Shared atoms of single code units, made on first use. They are held only inside CharInfo entries,
        // which hand out a clone instead (see CharInfo.KeyChar), and inside sentences' compact entries, which
        // hand out nothing; so nothing ever writes into them.
        static readonly AtomCharInfo[] ofCodeUnit = new AtomCharInfo[char.MaxValue + 1];
        static readonly string[] codeUnitText = new string[char.MaxValue + 1];

        /// <summary>The shared atom of one code unit; never to be handed out or changed.</summary>
        internal static AtomCharInfo Of(char c) => ofCodeUnit[c] ??= new AtomCharInfo(CodeUnitText(c));

        /// <summary>One code unit as a string, one string per code unit for the whole process (strings cannot change).</summary>
        internal static string CodeUnitText(char c) => codeUnitText[c] ??= c.ToString();

        AtomCharInfo(AtomCharInfo from)
        {
            Text = from.Text;
            pinyin = from.pinyin;
            oneBlur = from.oneBlur;
            twoBlur = from.twoBlur;
            IsPunctuation = from.IsPunctuation;
            IsEnglish = from.IsEnglish;
            IsSeparator = from.IsSeparator;
            template = from.template;
            shared = from.shared;
            // An English word's single reading is its own array; the clone gets its own too.
            if (shared == null && pinyin != null && pinyin.Length > 0) { pinyin = Copy(pinyin); oneBlur = Copy(oneBlur); twoBlur = Copy(twoBlur); }
        }

        /// <summary>A private atom equal to this one (it still shares a template's arrays until they are read).</summary>
        internal AtomCharInfo Clone() => new AtomCharInfo(this);

        // Before an array leaves the atom (or is replaced), the atom takes its own copies of the template's.
        AtomCharInfo Owned()
        {
            if (shared != null)
            {
                pinyin = Copy(pinyin);
                oneBlur = Copy(oneBlur);
                twoBlur = Copy(twoBlur);
                shared = null;
            }
            return this;
        }

        /// <summary>Hash bits of Text from the template, while Text is still the very string the template was made for.</summary>
        internal bool TryTemplateTextBits(out FormBits bits)
        {
            bool same = template != null && ReferenceEquals(Text, template.Text);
            bits = same ? template.TextBits : default;
            return same;
        }

        static string[] Copy(string[] source)
        {
            if (source == null || source.Length == 0) return source;
            var copy = new string[source.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = source[i];
            return copy;
        }

        // Readings and fuzzy variants of one code unit, with the ids of the readings, of their toneless forms
        // and of the variants (equal ids mean equal strings), and the hash bits the sentence filter uses.
        // Atoms share these arrays until they are handed out.
        internal sealed class ReadingTemplate
        {
            internal string[] Pinyin;
            internal string[] OneBlur;
            internal string[] TwoBlur;
            internal int[] PinyinIds;
            internal int[] TonelessIds;
            internal int[] OneBlurIds;
            internal int[] TwoBlurIds;
            internal FormBits TargetBits;
            internal FormBits MatchBits;
            internal string Text;
            internal FormBits TextBits;
            /// <summary>The code unit whose readings these are.</summary>
            internal char Unit;

            static readonly object buildLock = new();
            static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
            static int idCount;

            /// <summary>How many ids have been given out: every id of a template already made is below it.</summary>
            internal static int IdCount => Volatile.Read(ref idCount);

            // Published whole once built, so a reader on another thread never sees half a template.
            internal static ReadingTemplate Make(char first, string text)
            {
                lock (buildLock)
                {
                    ref ReadingTemplate slot = ref templates[first - '\u4E00'];
                    return slot ??= Build(text);
                }
            }

            static ReadingTemplate Build(string text)
            {
                string[] readings = PinyinManager.GetCharPinyin(text, WithV) ?? Array.Empty<string>();
                var one = new List<string>();
                var two = new List<string>();
                foreach (string reading in readings) AddFuzzyVariants(reading, one, two);
                var made = new ReadingTemplate { Pinyin = readings, OneBlur = one.ToArray(), TwoBlur = two.ToArray() };
                made.PinyinIds = Ids(made.Pinyin, toneless: false);
                made.TonelessIds = Ids(made.Pinyin, toneless: true);
                made.OneBlurIds = Ids(made.OneBlur, toneless: false);
                made.TwoBlurIds = Ids(made.TwoBlur, toneless: false);
                made.TargetBits = SpokenMatchFilter.TonelessBits(made.Pinyin);
                made.MatchBits = made.TargetBits | SpokenMatchFilter.Bits(made.OneBlur) | SpokenMatchFilter.Bits(made.TwoBlur);
                made.Text = text;
                made.Unit = text[0];
                made.TextBits = SpokenMatchFilter.Bit(text);
                return made;
            }

            // A null reading (none in the tables) gets -1, which equals no other id, as null equals no string.
            static int[] Ids(string[] forms, bool toneless)
            {
                var made = new int[forms.Length];
                for (int i = 0; i < forms.Length; i++)
                {
                    string form = forms[i];
                    if (form == null) { made[i] = -1; continue; }
                    if (toneless) form = form.Length > 0 ? form.Substring(0, form.Length - 1) : form;
                    if (!ids.TryGetValue(form, out int id))
                    {
                        ids[form] = id = ids.Count;
                        Volatile.Write(ref idCount, ids.Count);
                    }
                    made[i] = id;
                }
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
