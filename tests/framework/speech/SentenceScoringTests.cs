// Sentences: tokenising, the similar-character map (as a host map and as JSON), sentence scores with
// their single-precision rounding, and the snapshot that scripts read.
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace Vellumark.Tests.Speech
{
    /// <summary>
    /// Compare writes into the sentence it is called on, so each test builds its own sentences. The
    /// tables hold results worked out by hand, while the random test checks Compare against two
    /// slower routes to the same answer.
    /// </summary>
    public class SentenceScoringTests
    {
        /// <summary>
        /// Brackets hold alternatives split by commas, read column by column: "[你好,尼号]" gives "你,尼"
        /// and then "好,号". When one alternative is shorter, the later columns hold only what is
        /// left, so "[你好,尼]" ends with a plain "好". An opening bracket without its partner is
        /// dropped, a lone closing one stays as a token, and a group with no characters yields
        /// nothing. Outside a group, a comma is an ordinary token.
        /// </summary>
        [Theory]
        [InlineData("你好，world!", new[] { "你", "好", "，", "world", "!" })]
        [InlineData("hello world", new[] { "hello", " ", "world" })]
        [InlineData("[你好,尼号]吗", new[] { "你,尼", "好,号", "吗" })]
        [InlineData("[你好,尼]吗", new[] { "你,尼", "好", "吗" })]
        [InlineData("[你,尼好]", new[] { "你,尼", "好" })]
        [InlineData("[ab,cd]", new[] { "a,c", "b,d" })]
        [InlineData("a[bc", new[] { "a", "bc" })]
        [InlineData("a]b", new[] { "a", "]", "b" })]
        [InlineData("x,y", new[] { "x", ",", "y" })]
        [InlineData("3个", new[] { "3", "个" })]
        [InlineData("[]", new string[0])]
        [InlineData("[,]a", new[] { "a" })]
        [InlineData("", new string[0])]
        public void Text_is_cut_into_words_group_columns_and_code_units(string text, string[] tokens)
        {
            Assert.Equal(tokens, SentenceInfo.StringToArray(text));
        }

        [Fact]
        public void Characters_outside_the_basic_plane_give_two_tokens_of_no_class()
        {
            // Tokens are UTF-16 code units here: U+20000 is stored as the surrogate pair D840
            // DC00, so one visible character becomes two entries.
            Assert.Equal(new[] { "\uD840", "\uDC00" }, SentenceInfo.StringToArray("\U00020000"));
            var sentence = new SentenceInfo("\U00020000");
            Assert.All(sentence.CharInfoArray, c => Assert.Empty(c.KeyChar.Pinyin));
            // Neither half has a reading, so only equal text can match them. Both still count,
            // giving 2 of 2.
            sentence.Compare(new SentenceInfo("\U00020000"));
            Assert.Equal((2, 2, 100), (sentence.CharCount, sentence.MatchedCount, sentence.Score));
        }

        /// <summary>
        /// The arguments after the two texts are the score of each expected entry, then the
        /// countable entries, the matched ones and the percentage. Punctuation and spaces get an
        /// entry but are not counted: "我爱你。" against "我爱" counts 3, matches 2 and scores 67. A
        /// score of 90 still counts as matched, so 床 heard as 窗 leaves the sentence at 100. A heard
        /// character is not used up, so one 号 matches both 好. Nothing recognised gives -1, but an
        /// empty expected text gives 0.
        /// </summary>
        [Theory]
        [InlineData("我爱你", "我爱你", new[] { 100, 100, 100 }, 3, 3, 100)]
        [InlineData("我爱你。", "我爱", new[] { 100, 100, 0, 0 }, 3, 2, 67)]
        [InlineData("床前明月光", "窗前明月光", new[] { 90, 100, 100, 100, 100 }, 5, 5, 100)]
        [InlineData("我有3个苹果", "我有三个苹果", new[] { 100, 100, 0, 100, 100, 100 }, 6, 5, 83)]
        [InlineData("hello world", "hello word", new[] { 100, 0, 0 }, 2, 1, 50)]
        [InlineData("你好", "，", new[] { 0, 0 }, 2, 0, 0)]
        [InlineData("你好", "", new[] { 0, 0 }, 2, 0, -1)]
        [InlineData("[你好,尼号]吗", "尼号吗", new[] { 100, 100, 100 }, 3, 3, 100)]
        [InlineData("好好", "号", new[] { 100, 100 }, 2, 2, 100)]
        [InlineData("", "你好", new int[0], 0, 0, 0)]
        [InlineData(null, "你好", new int[0], 0, 0, 0)]
        public void Sentence_scores_are_the_rounded_share_of_countable_characters_that_matched(string expected,
            string recognised, int[] charScores, int charCount, int matchedCount, int score)
        {
            var sentence = new SentenceInfo(expected);
            sentence.Compare(new SentenceInfo(recognised));
            Assert.Equal(charScores, sentence.CharInfoArray.Select(c => c.Score));
            Assert.Equal((charCount, matchedCount, score), (sentence.CharCount, sentence.MatchedCount, sentence.Score));
        }

        /// <summary>
        /// Halves round up, as 1 of 8 (12.5) gives 13. The case that tells float from exact
        /// arithmetic is 21 of 40: the exact value 52.5 would give 53, but as a float 21/40 lies
        /// just under 0.525, the product stays just under 52.5, and the result is 52. 7 of 40 shows
        /// that not each such half drops, since 17.5 still gives 18.
        /// </summary>
        [Theory]
        [InlineData(21, 40, 52)]
        [InlineData(7, 40, 18)]
        [InlineData(1, 3, 33)]
        [InlineData(2, 3, 67)]
        [InlineData(1, 8, 13)]
        [InlineData(5, 8, 63)]
        [InlineData(1, 2, 50)]
        [InlineData(40, 40, 100)]
        public void Percentage_is_computed_in_single_precision(int matched, int counted, int expected)
        {
            Assert.Equal(expected, SentenceInfo.Percentage(matched, counted));
        }

        [Fact]
        public void Twenty_one_of_forty_words_score_52()
        {
            // Gives "waa" to "waz" for 0 to 25, then "wba" to "wbn". The words must differ,
            // because a repeated word would match more than once and spoil the count of 21.
            string[] words = Enumerable.Range(0, 40).Select(i => "w" + (char)('a' + i / 26) + (char)('a' + i % 26)).ToArray();
            var expected = new SentenceInfo(string.Join(" ", words));
            expected.Compare(new SentenceInfo(string.Join(" ", words.Take(21))));
            // The 39 spaces between the words are entries too, but they are left out of the count
            // of 40.
            Assert.Equal((40, 21, 52), (expected.CharCount, expected.MatchedCount, expected.Score));
        }

        [Fact]
        public void Similar_map_adds_alternatives_to_single_tokens_but_not_to_groups()
        {
            // The map goes from an expected token to further texts accepted in its place. 我 shares
            // no syllable with 你, so a score of 100 can only come through the map.
            var map = new Dictionary<string, string[]> { ["你"] = new[] { "我" } };
            var single = new SentenceInfo("你", map);
            single.Compare(new SentenceInfo("我"));
            Assert.Equal(100, single.Score);
            Assert.Equal(100, single.CharInfoArray[0].Score);

            // The group's first alternative is the very key of the map, yet 我 still scores 0: a
            // group accepts just the alternatives written in it.
            var group = new SentenceInfo("[你,他]", map);
            group.Compare(new SentenceInfo("我"));
            Assert.Equal(0, group.CharInfoArray[0].Score);
        }

        /// <summary>
        /// A null list for a key means no alternatives for it, and an empty or null string means no
        /// map at all. None of these throws; 你 then simply fails to match 我.
        /// </summary>
        [Theory]
        [InlineData("{\"你\":[\"他\",\"我\"]}", 100)]
        [InlineData("{\"你\":null,\"好\":[\"我\"]}", 0)]
        [InlineData("{}", 0)]
        [InlineData("", 0)]
        [InlineData(null, 0)]
        public void Similar_map_reads_from_json(string json, int score)
        {
            var sentence = new SentenceInfo("你", json);
            sentence.Compare(new SentenceInfo("我"));
            Assert.Equal(score, sentence.CharInfoArray[0].Score);
        }

        /// <summary>
        /// The failing shapes are a number inside a list, a bare string in place of a list, an
        /// array at the top, the JSON literal null (unlike a null string, which is accepted) and
        /// text cut short. ThrowsAny is needed because the JSON reader reports malformed text with
        /// a type derived from JsonException.
        /// </summary>
        [Theory]
        [InlineData("{\"你\":[1]}")]
        [InlineData("{\"你\":\"我\"}")]
        [InlineData("[\"我\"]")]
        [InlineData("null")]
        [InlineData("{")]
        public void Json_that_is_not_an_object_of_string_arrays_fails_the_constructor(string json)
        {
            Assert.ThrowsAny<JsonException>(() => new SentenceInfo("你", json));
        }

        [Fact]
        public void Scores_are_never_reset_by_later_comparisons()
        {
            // The empty answer sets -1. The second answer has an entry but matches nothing, and
            // that is not enough to lift the score to 0.
            var unheard = new SentenceInfo("你好");
            unheard.Compare(new SentenceInfo(""));
            unheard.Compare(new SentenceInfo("他"));
            Assert.Equal(-1, unheard.Score);

            // Entry scores add up over several answers: 你 gives 1 of 2, 他 changes nothing, and 好
            // then makes 2 of 2 because 你 has kept its 100.
            var heard = new SentenceInfo("你好");
            heard.Compare(new SentenceInfo("你"));
            heard.Compare(new SentenceInfo("他"));
            Assert.Equal(50, heard.Score);
            heard.Compare(new SentenceInfo("好"));
            Assert.Equal(100, heard.Score);
        }

        [Fact]
        public void Sentence_comparison_gives_the_result_of_comparing_every_pair()
        {
            // Characters that share syllables, tones, fuzzy initials and finals, plus words, digits and punctuation.
            string[] mixed = { "张", "章", "长", "脏", "赞", "陈", "噌", "绿", "女", "吕", "你", "尼", "泥", "好", "号",
                "是", "四", "十", "时", "南", "蓝", "先", "想", "黄", "房", "人", "能", "，", "。", " ", "3", "a", "ok", "Hi" };
            // Hanzi and punctuation only: sentences that are compared on their reading ids alone.
            string[] hanzi = mixed.Where(p => p.Length == 1 && p[0] >= '\u4E00' || p == "，").ToArray();
            // The fixed seed makes a failing round repeatable. Both texts of a round draw from
            // this one generator, so changing the number or order of draws changes all later
            // rounds.
            var random = new System.Random(20270101);
            for (int round = 0; round < 600; round++)
            {
                string[] pool = round % 2 == 0 ? mixed : hanzi;
                string expectedText = Line(random, pool), heardText = Line(random, pool);
                var sentence = new SentenceInfo(expectedText);
                var heard = new SentenceInfo(heardText);
                sentence.Compare(heard);

                // This route uses the comparison of single entries, with the heard entries taken
                // in order, so that where several score the same the reported match is settled in
                // the same order.
                var reference = new SentenceInfo(expectedText);
                foreach (CharInfo e in reference.CharInfoArray)
                    foreach (CharInfo r in heard.CharInfoArray)
                        e.Compare(r);
                // The matched character and reading are compared along with the score, so picking
                // another of two equally good matches also fails.
                Assert.Equal(reference.CharInfoArray.Select(c => (c.Score, c.MatchedChar, c.MatchedPinyin)),
                    sentence.CharInfoArray.Select(c => (c.Score, c.MatchedChar, c.MatchedPinyin)));

                // The same scores from the rules applied to the atoms' strings, on sentences of their own (reading
                // an atom's arrays gives it its own copies, so these take the string path throughout).
                CharInfo[] heardAgain = new SentenceInfo(heardText).CharInfoArray;
                Assert.Equal(new SentenceInfo(expectedText).CharInfoArray.Select(e => ByStrings(e, heardAgain)),
                    sentence.CharInfoArray.Select(c => (c.Score, c.MatchedChar, c.MatchedPinyin)));
            }
        }

        // Every atom of the expected entry against every atom of every recognised entry, in order, by strings.
        static (int, string, string) ByStrings(CharInfo expected, CharInfo[] heard)
        {
            // Zero and two nulls is what must come out for an entry that nothing matched.
            var best = (Score: 0, Char: (string)null, Pinyin: (string)null);
            // An expected entry is judged by its key atom alone: when that is punctuation or a
            // separator, its alternatives are not tried.
            if (expected.KeyChar.IsPunctuation || expected.KeyChar.IsSeparator) return best;
            // The order decides ties: heard entries outermost, then the expected atoms, then the
            // heard atoms, each time with the key atom before its alternatives.
            foreach (CharInfo r in heard)
                foreach (AtomCharInfo a in expected.SimilarChars.Prepend(expected.KeyChar))
                    foreach (AtomCharInfo b in r.SimilarChars.Prepend(r.KeyChar))
                    {
                        // Nothing beats 100, so the first full match ends the search and fixes
                        // which character and reading are reported.
                        if (best.Score == 100) return best;
                        var s = AtomScore(a, b);
                        // Strictly greater, so of two matches at 90 the earlier one stays.
                        if (s.Score > best.Score) best = s;
                    }
            return best;
        }

        /// <summary>
        /// Scores two atoms in steps: 100 for the same text or the same reading with its tone, 90
        /// for the same syllable in another tone, 80 for a hit in the heard atom's OneBlurPinyin,
        /// 70 for one in its TwoBlurPinyin, else 0. For example, 大 heard as 打 shares the syllable
        /// but not the tone and gets 90.
        /// </summary>
        static (int Score, string Char, string Pinyin) AtomScore(AtomCharInfo t, AtomCharInfo m)
        {
            if (t.IsPunctuation || t.IsSeparator || m.IsPunctuation || m.IsSeparator) return (0, null, null);
            // Equal text needs no reading, which is how words and digits can match at all; the
            // reading is therefore null.
            if (t.Text == m.Text) return (100, m.Text, null);
            int score = 0;
            string pinyin = null;
            // A reading ends in its tone digit, so "ni3" becomes "ni". The length test keeps an
            // empty reading from throwing on the slice.
            static string Toneless(string r) => r.Length > 0 ? r[..^1] : r;
            foreach (string reading in t.Pinyin ?? new string[0])
            {
                string tt = Toneless(reading);
                foreach (string heard in m.Pinyin ?? new string[0])
                {
                    if (reading == heard) return (100, m.Text, heard);
                    // The guard keeps the first heard reading that reaches 90. A later expected
                    // reading may still replace an earlier 80 or 70.
                    if (score < 90 && tt == Toneless(heard)) { score = 90; pinyin = heard; }
                }
                // At 80 or more the blur lists cannot improve the score, but the remaining
                // expected readings are still tried for 90 or 100.
                if (score >= 80) continue;
                bool one = false;
                // Blur entries carry no tone, so they are compared with the toneless expected
                // reading.
                foreach (string x in m.OneBlurPinyin ?? new string[0])
                    if (x == tt) { score = 80; pinyin = x; one = true; }
                // Without this, a hit in the second list would lower a fresh 80 to 70.
                if (one) continue;
                // The score can only be 0 or 70 here, as higher ones have already moved on, so the
                // assignment never lowers it.
                foreach (string y in m.TwoBlurPinyin ?? new string[0])
                    if (y == tt) { score = 70; pinyin = y; }
            }
            // The heard text is returned even at score 0; ByStrings drops it because 0 does not
            // beat its starting score.
            return (score, m.Text, pinyin);
        }

        [Fact]
        public void Sentence_comparison_sees_readings_a_script_wrote_into_an_atom()
        {
            var heard = new SentenceInfo("他们");
            // Unchanged, 他们 would not match 你好. The written reading "ni3" equals that of 你 and
            // gives 100, while "hao" in the one-blur list matches 好 without its tone and gives 80,
            // so both writes must reach Compare.
            heard.CharInfoArray[0].KeyChar.Pinyin[0] = "ni3";
            heard.CharInfoArray[1].KeyChar.OneBlurPinyin[0] = "hao";
            var expected = new SentenceInfo("你好");
            expected.Compare(heard);
            Assert.Equal(new[] { (100, "ni3"), (80, "hao") },
                expected.CharInfoArray.Select(c => (c.Score, c.MatchedPinyin)));
        }

        static string Line(System.Random random, string[] pool)
        {
            var line = new System.Text.StringBuilder();
            // Now and then a line of more than 64 tokens, which the comparison handles on its other path.
            int length = random.Next(5) == 0 ? random.Next(65, 90) : random.Next(0, 12);
            // The length counts pieces drawn from the pool. Neighbouring pieces of letters join
            // into one word and a group can give several columns, so the number of tokens may
            // differ. Length 0 occurs too and covers empty sentences.
            for (int i = 0; i < length; i++)
            {
                if (random.Next(8) == 0) line.Append('[').Append(pool[random.Next(pool.Length)]).Append(',').Append(pool[random.Next(pool.Length)]).Append(']');
                else line.Append(pool[random.Next(pool.Length)]);
            }
            return line.ToString();
        }

        [Fact]
        public void An_entry_array_set_to_null_counts_as_no_entries()
        {
            // With no expected entries the score is 0, although something was heard, and the
            // snapshot gets an empty array, not null.
            var expected = new SentenceInfo("你好") { CharInfoArray = null };
            expected.Compare(new SentenceInfo("你好"));
            Assert.Equal((0, 0, 0), (expected.CharCount, expected.MatchedCount, expected.Score));
            Assert.Empty(expected.ToSimple().CharInfoArray);

            // On the heard side, null acts like an empty answer: the two expected entries are
            // counted and the score is -1.
            var unheard = new SentenceInfo("你好");
            unheard.Compare(new SentenceInfo("你好") { CharInfoArray = null });
            Assert.Equal((2, 0, -1), (unheard.CharCount, unheard.MatchedCount, unheard.Score));
        }

        [Fact]
        public void Recognised_sentence_is_only_read()
        {
            // Counts are filled in by Compare on the sentence it is called on, so the heard
            // sentence must still show zeros everywhere.
            var recognised = new SentenceInfo("你好");
            new SentenceInfo("你好吗").Compare(recognised);
            Assert.All(recognised.CharInfoArray, c => Assert.Equal(0, c.Score));
            Assert.Equal((0, 0, 0), (recognised.Score, recognised.CharCount, recognised.MatchedCount));
        }

        [Fact]
        public void Simple_form_is_a_snapshot_of_the_result()
        {
            // Five entries, of which the space and the full stop are not counted: 2 of 3 gives 67.
            // The writes after ToSimple must not show in the snapshot.
            var sentence = new SentenceInfo("我爱 你。");
            sentence.Compare(new SentenceInfo("我爱"));
            SimpleSentenceInfo simple = sentence.ToSimple();
            sentence.CharInfoArray[3].Score = 100;
            sentence.Score = 0;

            Assert.Equal(("我爱 你。", 67, 3, 2), (simple.Text, simple.Score, simple.CharCount, simple.MatchedCount));
            Assert.Equal(new[] { "我", "爱", " ", "你", "。" }, simple.CharInfoArray.Select(c => c.Text));
            Assert.Equal(new[] { 100, 100, 0, 0, 0 }, simple.CharInfoArray.Select(c => c.Score));
            Assert.Equal(new[] { true, true, false, true, false }, simple.CharInfoArray.Select(c => c.IsWord));
            Assert.Equal(new[] { true, true, false, false, false }, simple.CharInfoArray.Select(c => c.Matched));

            // A snapshot taken after the write does see it, so the values are read when the
            // snapshot is made.
            var again = new SimpleSentenceInfo(sentence);
            Assert.Equal(100, again.CharInfoArray[3].Score);
            var made = new SimpleCharInfo("x", 0, true);
            Assert.False(made.Matched);
        }

        // A sentence makes its entries when CharInfoArray is first read, and a snapshot its records when its array
        // is first read. Each case runs on sentences left alone until then and on sentences whose arrays were read
        // at once, and everything a caller can see must come out the same: entries, counts, snapshots taken on
        // the way (which must not have followed later changes) and a final snapshot.
        public static TheoryData<string, string, string> LateReads()
        {
            var data = new TheoryData<string, string, string>();
            string[] cases = { "compare", "snapshot then compare", "compare, snapshot, compare again", "entry written then compare",
                "reading written then compare", "recognised key replaced", "array replaced", "compare, snapshot, entries written",
                "snapshot record written", "self compare" };
            foreach (string c in cases)
            {
                // The steps index entries 0 to 2 and write a reading into entry 2, so a new pair
                // of texts needs at least three expected entries with a hanzi in third place, and
                // two heard entries.
                data.Add(c, "我爱你，你好吗", "我爱尼好");
                data.Add(c, "[你好,尼号]吗 ok 好", "号码 ok");
            }
            return data;
        }

        [Theory]
        [MemberData(nameof(LateReads))]
        public void Entries_and_records_made_late_behave_as_made_at_once(string steps, string expectedText, string heardText)
        {
            Assert.Equal(Observe(steps, expectedText, heardText, readAtOnce: true), Observe(steps, expectedText, heardText, readAtOnce: false));
        }

        static string Observe(string steps, string expectedText, string heardText, bool readAtOnce)
        {
            // With this map, 好 accepts 号 by its text, so alternatives also take part in both runs.
            var map = new Dictionary<string, string[]> { ["好"] = new[] { "号" } };
            var expected = new SentenceInfo(expectedText, map);
            var heard = new SentenceInfo(heardText);
            var second = new SentenceInfo("你好吗 ok");
            // Reading the property is what makes the entries, so this line is the only difference
            // between the two runs.
            if (readAtOnce) _ = (expected.CharInfoArray, heard.CharInfoArray, second.CharInfoArray);

            SimpleSentenceInfo taken = null;
            switch (steps)
            {
                case "compare": expected.Compare(heard); break;
                case "snapshot then compare": taken = expected.ToSimple(); expected.Compare(heard); break;
                case "compare, snapshot, compare again":
                    expected.Compare(heard);
                    taken = expected.ToSimple();
                    expected.Compare(second);
                    break;
                case "entry written then compare":
                    expected.CharInfoArray[1].Score = 70;
                    expected.CharInfoArray[1].MatchedChar = "x";
                    expected.Compare(heard);
                    break;
                case "reading written then compare":
                    expected.CharInfoArray[2].KeyChar.Pinyin[0] = "hao3";
                    expected.CharInfoArray[0].KeyChar.Text = "码";
                    expected.Compare(heard);
                    break;
                case "recognised key replaced":
                    heard.CharInfoArray[0].KeyChar = new AtomCharInfo("吗");
                    heard.CharInfoArray[1].AddSimilarChar("你");
                    expected.Compare(heard);
                    break;
                case "array replaced":
                    // The null element must get through Compare and ToSimple, and Show reads each
                    // record's members, so the snapshot may not contain a null either.
                    expected.CharInfoArray = new[] { new CharInfo("好"), null, new CharInfo(new[] { "他", "码" }) };
                    expected.Compare(heard);
                    break;
                case "compare, snapshot, entries written":
                    expected.Compare(heard);
                    taken = expected.ToSimple();
                    // Overwrites the entries after the snapshot; the snapshot must keep the
                    // earlier texts and scores even if its records had not been read yet.
                    foreach (CharInfo entry in expected.CharInfoArray) { entry.Score = 0; entry.KeyChar.Text = "x"; }
                    expected.Compare(second);
                    break;
                case "snapshot record written":
                    expected.Compare(heard);
                    taken = expected.ToSimple();
                    // Here the writes go into the snapshot, and the sentence must not pick them
                    // up.
                    taken.CharInfoArray[0].Score = 5;
                    taken.CharInfoArray[1] = new SimpleCharInfo("y", 1, false);
                    expected.Compare(second);
                    break;
                case "self compare": expected.Compare(expected); break;
                // A misspelt step name fails here; otherwise both runs would do nothing and agree.
                default: throw new System.ArgumentException(steps);
            }

            // Repeated reads must return the same objects, or a script's write to an entry would
            // be lost at the next read.
            Assert.Same(expected.CharInfoArray, expected.CharInfoArray);
            Assert.All(expected.CharInfoArray.Where(e => e != null), e => Assert.Same(e.KeyChar, e.KeyChar));
            string entries = string.Join(" ", expected.CharInfoArray.Select(e => e == null ? "null"
                : $"{e.KeyChar.Text}/{string.Join(",", e.SimilarChars.Select(a => a.Text))}:{e.Score}:{e.MatchedChar}:{e.MatchedPinyin}"));
            // The earlier snapshot is printed last of all, next to a new one, so a snapshot that
            // followed later changes shows up as a difference between the runs.
            return $"{entries} | {expected.Score} {expected.CharCount} {expected.MatchedCount} | taken {Show(taken)} | now {Show(expected.ToSimple())}";
        }

        static string Show(SimpleSentenceInfo simple) => simple == null ? "-"
            : $"{simple.Text} {simple.Score} {simple.CharCount} {simple.MatchedCount} "
              + string.Join(" ", simple.CharInfoArray.Select(c => $"{c.Text}:{c.Score}:{c.IsWord}:{c.Matched}"));
    }
}
