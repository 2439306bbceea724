// Readings of one character and of a whole text, through the library and through the script facade.
// Expected rows come from the shipped reading table.
using System;
using morvesti.qelk;
using morvesti.qelk.exception;
using Xunit;

namespace Vellumark.Tests.Speech
{
    /// <summary>
    /// Runs the same lookups through Sondravik, which takes one combined flag value, and
    /// PinyinManager, which takes an array of flags. The expected values separate three outcomes
    /// that callers can tell apart: null for input that is not treated as hanzi, an empty result
    /// for a hanzi without a reading, and an array in table order. Formatting happens per reading
    /// after the lookup, so its errors depend on the text too.
    /// </summary>
    public class PinyinLookupTests
    {
        /// <summary>
        /// The accepted range is U+4E00 to U+9FBB, wider than the table rows, which end at U+9FA5.
        /// U+9FA6 therefore gives an empty array, and its neighbours outside the range, U+4DFF and
        /// U+9FBC, give null. 〇 gives null as well, although the table has a row for it.
        /// </summary>
        [Theory]
        [InlineData("你好", new[] { "ni3" })]
        [InlineData("好", new[] { "hao3", "hao4" })]
        [InlineData("不", new[] { "bu4", "fou3", "fou1", "fu1", "bu2" })]
        [InlineData("绿", new[] { "lu:4", "lu4" })]
        [InlineData("\u5159", new[] { "none0" })]
        [InlineData("\u9FA5", new[] { "yu4" })]
        [InlineData("\u9FA6", new string[0])]
        [InlineData("\u9FBB", new string[0])]
        [InlineData("a你", null)]
        [InlineData("〇", null)]
        [InlineData("\u4DFF", null)]
        [InlineData("\u9FBC", null)]
        [InlineData("\U00020000", null)]
        [InlineData("", null)]
        [InlineData(null, null)]
        public void Char_pinyin_reads_the_first_code_unit(string text, string[] expected)
        {
            Assert.Equal(expected, Sondravik.GetCharPinyin(text, PinyinFormat.None));
        }

        /// <summary>
        /// A hanzi without a reading still gets its brackets, as []. Both halves of a surrogate
        /// pair are copied, so the character survives. Empty input gives null, not an empty string.
        /// </summary>
        [Theory]
        [InlineData("你好!", "[ni3][hao3,hao4]!")]
        [InlineData("ab 中", "ab [zhong1,zhong4]")]
        [InlineData("\u9FA6", "[]")]
        [InlineData("绿", "[lu:4,lu4]")]
        [InlineData("〇x", "〇x")]
        [InlineData("a\U00020000b", "a\U00020000b")]
        [InlineData("", null)]
        [InlineData(null, null)]
        public void String_pinyin_brackets_every_hanzi_and_copies_the_rest(string text, string expected)
        {
            Assert.Equal(expected, Sondravik.GetStringPinyin(text, PinyinFormat.None));
        }

        [Fact]
        public void String_pinyin_formats_each_reading()
        {
            // The Latin ma is copied, while 吗 is looked up; its first reading is in the neutral
            // tone and so appears without a mark.
            Assert.Equal("[nǐ][hǎo,hào]ma[ma,má,mǎ]", Sondravik.GetStringPinyin("你好ma吗", PinyinFormat.WITH_TONE_MARK));
            Assert.Equal("[LV4,LU4]", Sondravik.GetStringPinyin("绿", PinyinFormat.WITH_V | PinyinFormat.UPPERCASE));
        }

        [Fact]
        public void Forbidden_format_raises_only_when_a_reading_is_formatted()
        {
            const PinyinFormat forbidden = PinyinFormat.WITH_TONE_MARK | PinyinFormat.WITH_V;
            var error = Assert.Throws<PinyinException>(() => Sondravik.GetStringPinyin("ab中", forbidden));
            Assert.Equal("\"v\"或\"u:\"不能添加声调", error.Message);
            Assert.Throws<PinyinException>(() => Sondravik.GetCharPinyin("中", forbidden));
            Assert.Throws<PinyinException>(() => PinyinManager.GetCharPinyin("中",
                new[] { PinyinFormat.WITH_TONE_MARK, PinyinFormat.WITH_U_AND_COLON }));
            // U+9FA6 is bracketed but has no reading to format, so the forbidden combination goes
            // unnoticed here and in the next check.
            Assert.Equal("ab〇[]", Sondravik.GetStringPinyin("ab〇\u9FA6", forbidden));
            Assert.Empty(Sondravik.GetCharPinyin("\u9FA6", forbidden));
        }

        [Fact]
        public void Facade_ors_the_format_array_and_treats_nil_or_empty_as_none()
        {
            Assert.Equal(new[] { "hao3", "hao4" }, PinyinManager.GetCharPinyin("好", null));
            Assert.Equal(new[] { "hao3", "hao4" }, PinyinManager.GetCharPinyin("好", new PinyinFormat[0]));
            Assert.Equal("[zhong1,zhong4]", PinyinManager.GetStringPinyin("中", null));
            // UPPERCASE is given twice to show that flags are combined with OR; adding them would
            // yield another value. The two tones of 好 both become HAO, and duplicates are not
            // merged.
            Assert.Equal(new[] { "HAO", "HAO" }, PinyinManager.GetCharPinyin("好",
                new[] { PinyinFormat.WITHOUT_TONE, PinyinFormat.UPPERCASE, PinyinFormat.UPPERCASE }));
            Assert.Equal("[ZHŌNG,ZHÒNG]", PinyinManager.GetStringPinyin("中",
                new[] { PinyinFormat.WITH_TONE_MARK, PinyinFormat.UPPERCASE }));
        }

        [Fact]
        public void Readings_handed_out_are_copies_that_cannot_corrupt_later_lookups()
        {
            string[] first = PinyinManager.GetCharPinyin("好", null);
            first[0] = "corrupted";
            Assert.Equal(new[] { "hao3", "hao4" }, PinyinManager.GetCharPinyin("好", null));
            // The marked form is tested apart from the raw one, since formatted results could be
            // cached and shared on their own.
            string[] marked = Sondravik.GetCharPinyin("好", PinyinFormat.WITH_TONE_MARK);
            marked[0] = "corrupted";
            Assert.Equal(new[] { "hǎo", "hào" }, Sondravik.GetCharPinyin("好", PinyinFormat.WITH_TONE_MARK));
            Assert.Equal("[hao3,hao4]", Sondravik.GetStringPinyin("好", PinyinFormat.None));
        }

        [Fact]
        public void Single_hanzi_operations_check_their_input()
        {
            Assert.Equal(new[] { "hǎo", "hào" }, Sondravik.GetPinyin('好', PinyinFormat.WITH_TONE_MARK));
            Assert.Equal("hǎo", Sondravik.GetFirstPinyin('好', PinyinFormat.WITH_TONE_MARK));
            // With no reading to return, the first-reading form gives null; it does not throw as
            // it would for a character that is not hanzi.
            Assert.Null(Sondravik.GetFirstPinyin('\u9FA6', PinyinFormat.None));
            var error = Assert.Throws<UnsupportedUnicodeException>(() => Sondravik.GetPinyin('a', PinyinFormat.None));
            Assert.Equal("不支持的字符: 请输入汉字", error.Message);
            // The derived type lets a caller catch PinyinException for both bad characters and bad
            // formats.
            Assert.IsAssignableFrom<PinyinException>(error);
        }
    }
}
