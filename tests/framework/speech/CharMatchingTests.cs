// Atoms (class, readings, fuzzy variants) and the character comparison. Readings come from the shipped
// table (with ü written v).
using System;
using System.Collections.Generic;
using System.Globalization;
using Xunit;

namespace Vellumark.Tests.Speech
{
    /// <summary>
    /// Builds atoms and CharInfo objects from short literals and checks the score that Compare
    /// leaves on the expected side. An atom's toned readings feed its one-step and two-step fuzzy
    /// lists, and Compare tries text, toned reading, toneless syllable, then those lists, so a
    /// change in an early stage shifts the scores tested further down. The result lives on the
    /// CharInfo that Compare is called on (Score, MatchedChar, MatchedPinyin) and builds up over
    /// calls, which is why the tests start from new instances.
    /// </summary>
    public class CharMatchingTests
    {
        /// <summary>
        /// Variants are listed per reading, initial swap first, then final swap. 张 (zhang) gives
        /// zang and zhan, then zan when both are swapped. Readings that differ in tone alone keep
        /// their duplicates, so 好 yields fao twice. A syllable with nothing to swap, such as 啊,
        /// gives empty arrays rather than null.
        /// </summary>
        [Theory]
        [InlineData("张", new[] { "zang", "zhan" }, new[] { "zan" })]
        [InlineData("长", new[] { "zang", "zhan", "cang", "chan" }, new[] { "zan", "can" })]
        [InlineData("赞", new[] { "zhan", "zang" }, new[] { "zhang" })]
        [InlineData("陈", new[] { "cen", "cheng" }, new[] { "ceng" })]
        [InlineData("噌", new[] { "cheng", "cen", "ceng", "chen" }, new[] { "chen", "cen" })]
        [InlineData("女", new[] { "lv", "lv", "lu" }, new string[0])]
        [InlineData("绿", new[] { "nv", "nu" }, new string[0])]
        [InlineData("好", new[] { "fao", "fao" }, new string[0])]
        [InlineData("啊", new string[0], new string[0])]
        [InlineData("先", new[] { "xiang" }, new string[0])]
        [InlineData("元", new[] { "yuang" }, new string[0])]
        [InlineData("万", new[] { "wang" }, new string[0])]
        [InlineData("日", new[] { "li" }, new string[0])]
        public void Fuzzy_variants_swap_the_first_matching_initial_and_final(string text, string[] one, string[] two)
        {
            var atom = new AtomCharInfo(text);
            Assert.Equal(one, atom.OneBlurPinyin);
            // A two-step variant needs a swap at both ends of the same reading: for 噌, ceng
            // becomes chen and cheng becomes cen, while 先 can change its final alone and so has
            // none.
            Assert.Equal(two, atom.TwoBlurPinyin);
        }

        /// <summary>
        /// Null and empty readings mean different things here. Punctuation and separators have null
        /// Pinyin, while digits, symbols, unread hanzi and the empty string fall in no class and
        /// have an empty array. A Latin word is lowercased and given tone 1, so Hello reads hello1.
        /// </summary>
        [Theory]
        [InlineData("绿", false, false, false, new[] { "lv4", "lu4" })]
        [InlineData("Hello", false, true, false, new[] { "hello1" })]
        [InlineData("\u5159", false, false, false, new[] { "none0" })]
        [InlineData("\u9FA6", false, false, false, new string[0])]
        [InlineData("3", false, false, false, new string[0])]
        [InlineData("〇", false, false, false, new string[0])]
        [InlineData("Ａ", false, false, false, new string[0])]
        [InlineData("+", false, false, false, new string[0])]
        [InlineData("\t", false, false, false, new string[0])]
        [InlineData("\U00020000", false, false, false, new string[0])]
        [InlineData("", false, false, false, new string[0])]
        [InlineData("，", true, false, false, null)]
        [InlineData("《", true, false, false, null)]
        [InlineData("_", true, false, false, null)]
        [InlineData(" ", false, false, true, null)]
        [InlineData("\u3000", false, false, true, null)]
        public void Atoms_are_classified_by_their_first_code_unit(string text, bool punctuation, bool english,
            bool separator, string[] readings)
        {
            var atom = new AtomCharInfo(text);
            Assert.Equal(punctuation, atom.IsPunctuation);
            Assert.Equal(english, atom.IsEnglish);
            Assert.Equal(separator, atom.IsSeparator);
            Assert.Equal(readings, atom.Pinyin);
            // English atoms have a reading but no fuzzy lists, so they join punctuation and
            // separators here. For the rest the lists must exist, even when empty, as with the
            // digit 3.
            bool fuzzyAbsent = punctuation || english || separator;
            Assert.Equal(fuzzyAbsent, atom.OneBlurPinyin == null);
            Assert.Equal(fuzzyAbsent, atom.TwoBlurPinyin == null);
        }

        [Fact]
        public void Atoms_own_their_arrays_and_read_english_case_invariantly()
        {
            // Created before the writes below, so that it would show the damage if atoms shared
            // one array per character.
            var before = new CharInfo("长");
            var first = new AtomCharInfo("长");
            first.Pinyin[0] = "x1";
            first.OneBlurPinyin[0] = "x";
            var second = new AtomCharInfo("长");
            Assert.Equal(new[] { "zhang3", "chang2" }, second.Pinyin);
            Assert.Equal("zang", second.OneBlurPinyin[0]);
            // An atom made before the write, never read since, still scores by the table's readings.
            var expected = new CharInfo("张");
            // 张 is zhang1 and 长 has zhang3: same syllable, other tone, hence 90 with the
            // recognised side's toned reading.
            expected.Compare(before);
            Assert.Equal((90, "zhang3"), (expected.Score, expected.MatchedPinyin));

            CultureInfo saved = CultureInfo.CurrentCulture;
            try
            {
                CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
                Assert.Equal(new[] { "hi1" }, new AtomCharInfo("HI").Pinyin);
            }
            finally
            {
                // Restored in finally so that a failed assertion cannot leave Turkish casing
                // behind for later code on this thread.
                CultureInfo.CurrentCulture = saved;
            }
        }

        /// <summary>
        /// The tiers are 100 for equal text or an equal toned reading, 90 for the same syllable in
        /// another tone, 80 for a one-step variant, 70 for a two-step variant and 0 for no match.
        /// MatchedPinyin is null on a text match, the toned reading at 100 or 90, and the expected
        /// side's toneless syllable at 80 or 70. Separators score 0 even against themselves,
        /// whereas 3 matches 3 by text without having a reading.
        /// </summary>
        [Theory]
        [InlineData("张", "张", 100, "张", null)]
        [InlineData("张", "章", 100, "章", "zhang1")]
        [InlineData("张", "长", 90, "长", "zhang3")]
        [InlineData("张", "脏", 80, "脏", "zhang")]
        [InlineData("张", "赞", 70, "赞", "zhang")]
        [InlineData("张", "陈", 0, null, null)]
        [InlineData("陈", "噌", 80, "噌", "chen")]
        [InlineData("绿", "女", 80, "女", "lv")]
        [InlineData("a", "啊", 100, "啊", "a1")]
        [InlineData("Hello", "hello", 100, "hello", "hello1")]
        [InlineData("，", "你", 0, null, null)]
        [InlineData("你", "，", 0, null, null)]
        [InlineData(" ", " ", 0, null, null)]
        [InlineData("3", "3", 100, "3", null)]
        [InlineData("3", "三", 0, null, null)]
        [InlineData("\u5159", "\u5161", 100, "\u5161", "none0")]
        [InlineData("你好", "你", 100, "你", "ni3")]
        [InlineData("你好", "你好", 100, "你好", null)]
        [InlineData("", "你", 0, null, null)]
        public void Compare_scores_an_expected_character_against_a_recognised_one(string expected, string recognised,
            int score, string matchedChar, string matchedPinyin)
        {
            var info = new CharInfo(expected);
            // The best tier must win when several apply: 噌 lists chen among both its one-step and
            // its two-step variants, and against 陈 the result is 80, not 70.
            info.Compare(new CharInfo(recognised));
            Assert.Equal(score, info.Score);
            Assert.Equal(matchedChar, info.MatchedChar);
            Assert.Equal(matchedPinyin, info.MatchedPinyin);
        }

        /// <summary>
        /// Both orders are needed: 0 then 100 shows that a better match replaces a worse one, and
        /// 100 then 0 shows that a miss does not wipe the score or the matched character.
        /// </summary>
        [Theory]
        [InlineData("陈", "张")]
        [InlineData("张", "陈")]
        public void Scores_only_rise_over_repeated_comparisons(string firstHeard, string secondHeard)
        {
            var info = new CharInfo("张");
            info.Compare(new CharInfo(firstHeard));
            info.Compare(new CharInfo(secondHeard));
            Assert.Equal(100, info.Score);
            Assert.Equal("张", info.MatchedChar);
        }

        [Fact]
        public void Equal_scores_keep_the_earlier_match()
        {
            var info = new CharInfo("张");
            info.Compare(new CharInfo("脏"));
            // A tie must not replace the stored match, so the update has to require a strictly
            // higher score.
            info.Compare(new CharInfo("牂"));
            Assert.Equal(80, info.Score);
            Assert.Equal("脏", info.MatchedChar);
        }

        [Fact]
        public void Similar_characters_count_fully_on_either_side()
        {
            // The first array element becomes the key and the rest become similar characters, so 我
            // matches by text and leaves MatchedPinyin null.
            var fromArray = new CharInfo(new[] { "你", "我" });
            fromArray.Compare(new CharInfo("我"));
            Assert.Equal((100, "我", (string)null), (fromArray.Score, fromArray.MatchedChar, fromArray.MatchedPinyin));

            var added = new CharInfo("你");
            added.AddSimilarChar(new[] { "他", "我" });
            added.Compare(new CharInfo("我"));
            Assert.Equal(100, added.Score);

            // Here the alternative sits on the recognised side. MatchedChar reports the similar
            // character that matched, 你, and not the key 他.
            var heard = new CharInfo("他");
            heard.AddSimilarChar("你");
            var expected = new CharInfo("你");
            expected.Compare(heard);
            Assert.Equal((100, "你"), (expected.Score, expected.MatchedChar));
        }

        [Fact]
        public void List_constructor_takes_the_first_atom_as_key_and_shares_the_callers_list()
        {
            var atoms = new List<AtomCharInfo> { new AtomCharInfo("你"), new AtomCharInfo("我") };
            // Taken before the constructor runs, because the constructor removes the first atom
            // from the caller's list; afterwards atoms[0] is 我.
            AtomCharInfo key = atoms[0];
            var info = new CharInfo(atoms);
            Assert.Same(key, info.KeyChar);
            // With the list shared and not copied, a later change to it by the caller also changes
            // what this CharInfo matches.
            Assert.Same(atoms, info.SimilarChars);
            Assert.Equal("我", Assert.Single(atoms).Text);
        }

        [Fact]
        public void Nulls_are_skipped_and_empty_inputs_are_refused_clearly()
        {
            var info = new CharInfo("你");
            // The casts in these calls pick the overload, since a bare null would fit several.
            info.AddSimilarChar((string[])null);
            info.AddSimilarChar(new[] { null, "我" });
            info.AddSimilarChar((AtomCharInfo)null);
            info.AddSimilarChar((string)null);
            Assert.Equal("我", Assert.Single(info.SimilarChars).Text);
            // This bypasses AddSimilarChar and its null filter, so Compare itself has to tolerate
            // a null entry in the list.
            info.SimilarChars.Add(null);
            info.Compare(null);
            info.Compare(new CharInfo("他"));
            Assert.Equal(0, info.Score);

            // Assert.Throws demands the exact type, so an empty input must raise ArgumentException
            // itself and a null atom ArgumentNullException; neither may stand in for the other.
            Assert.Throws<ArgumentException>(() => new CharInfo(new string[0]));
            Assert.Throws<ArgumentException>(() => new CharInfo(new List<AtomCharInfo>()));
            Assert.Throws<ArgumentNullException>(() => new CharInfo((AtomCharInfo)null));
        }

        [Fact]
        public void Atoms_whose_fields_a_script_overwrote_are_compared_by_the_new_values()
        {
            var heard = new CharInfo("他");
            // 你 reads ni3, so ni2 matches in syllable but not in tone and gives 90. The null and
            // empty entries, the null list and the list holding a null must all be passed over
            // without an exception.
            heard.KeyChar.Pinyin = new[] { "ni2", null, "" };
            heard.KeyChar.OneBlurPinyin = null;
            heard.KeyChar.TwoBlurPinyin = new string[] { null };
            var info = new CharInfo("你");
            info.Compare(heard);
            Assert.Equal((90, "ni2"), (info.Score, info.MatchedPinyin));
        }
    }
}
