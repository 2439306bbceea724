// The library's text forms (first reading per hanzi, first letters, a caller's handler), case spreading,
// reverse lookup from pinyin to hanzi, and surname readings.
using System;
using morvesti.qelk;
using morvesti.qelk.exception;
using Xunit;
using F = morvesti.qelk.PinyinFormat;

namespace Vellumark.Tests.Speech
{
    /// <summary>
    /// Covers the remaining Sondravik overloads and SondravikName, the separate lookup for
    /// surnames. Text forms go from hanzi to pinyin and GetHanzi goes back, with a flag choosing
    /// between exact and prefix matching. Empty input gives an empty result in these tests, not
    /// null.
    /// </summary>
    public class PinyinTextFormTests
    {
        /// <summary>
        /// Outer spaces are trimmed, and hanzi are set apart by spaces. With caseSpread and
        /// CAPITALIZE_FIRST_LETTER the result keeps a trailing space, which the UPPERCASE rows
        /// lack. In first-letter form 长 (zhang3, chang2) gives [z], or [z,c] when multiFirstLetter
        /// is set.
        /// </summary>
        [Theory]
        [InlineData("你好", F.WITH_TONE_MARK, false, false, false, "nǐ hǎo")]
        [InlineData(" 你好a ", F.None, false, false, false, "ni3 hao3 a")]
        [InlineData("你好", F.WITHOUT_TONE | F.CAPITALIZE_FIRST_LETTER, true, false, false, "Ni Hao ")]
        [InlineData("你好", F.WITHOUT_TONE | F.UPPERCASE, true, false, false, "NI HAO")]
        [InlineData("你好", F.WITHOUT_TONE | F.UPPERCASE, false, false, false, "NI HAO")]
        [InlineData("长江", F.None, false, true, false, "[z] [j]")]
        [InlineData("长江", F.None, true, true, true, "[z,c] [j]")]
        [InlineData("", F.None, false, false, false, "")]
        [InlineData(null, F.None, false, false, false, "")]
        public void Text_forms_write_the_first_reading_or_first_letters(string text, F format, bool caseSpread,
            bool firstLetterOnly, bool multiFirstLetter, string expected)
        {
            Assert.Equal(expected, Sondravik.GetPinyin(text, format, caseSpread, firstLetterOnly, multiFirstLetter));
        }

        [Fact]
        public void Handler_form_lets_the_caller_choose_each_hanzi_text()
        {
            // A null handler falls back to the first reading, with no spaces added.
            Assert.Equal("ni3hao3!", Sondravik.GetPinyin("你好!", F.None, false, (Func<string[], char, string, string>)null));
            // The handler receives the readings, the hanzi and the whole text; the comma is copied
            // without calling it.
            Assert.Equal("<ni3|你>,<hao3|好>", Sondravik.GetPinyin("你,好", F.None, false,
                (readings, ch, whole) => $"<{readings[0]}|{ch}>"));
            Assert.Equal(string.Empty, Sondravik.GetPinyin("", F.None, true, (r, c, t) => "x"));
        }

        [Fact]
        public void Reverse_lookup_finds_characters_by_toneless_reading_or_prefix()
        {
            string[] exact = Sondravik.GetHanzi("ZHONG", true);
            Assert.Contains("中", exact);
            Assert.DoesNotContain("张", exact);
            // Prefix matching compares toned readings, so zhong1 finds 中 but leaves out 肿. The
            // exact form above ignores both tone and case.
            string[] prefix = Sondravik.GetHanzi("zhong1", false);
            Assert.Contains("中", prefix);
            Assert.DoesNotContain("肿", prefix);
            // Results come in ascending code unit order; the first two entries are checked as a
            // sample.
            Assert.True(string.CompareOrdinal(exact[0], exact[1]) < 0);
            Assert.Empty(Sondravik.GetHanzi("", true));
        }

        [Fact]
        public void Surnames_read_in_their_surname_sense()
        {
            Assert.Equal("shàn", SondravikName.GetPinyin("单", F.WITH_TONE_MARK));
            Assert.Equal("OU YANG", SondravikName.GetPinyin("欧阳", F.WITHOUT_TONE | F.UPPERCASE));
            Assert.Equal("lǚ", SondravikName.GetPinyin("吕", F.WITH_TONE_MARK));
            // 你 is a hanzi but not a listed surname, so the answer is null, whereas a Latin letter
            // in the text makes GetPinyin throw below. GetFirstLetter returns null for abc
            // instead.
            Assert.Null(SondravikName.GetPinyin("你", F.None));
            Assert.Equal("o y", SondravikName.GetFirstLetter("欧阳"));
            Assert.Null(SondravikName.GetFirstLetter("abc"));
            var error = Assert.Throws<UnsupportedUnicodeException>(() => SondravikName.GetPinyin("a单", F.None));
            Assert.Equal("不支持的字符: 请输入汉字字符", error.Message);
            // An exact surname match needs all syllables with the space between them; the prefix
            // form accepts the first syllable, in either case.
            Assert.Equal(new[] { "欧阳" }, SondravikName.GetHanzi("ou yang", true));
            Assert.Contains("欧阳", SondravikName.GetHanzi("OU", false));
        }
    }
}
