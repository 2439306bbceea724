// Formatting of raw readings: the format table, flag precedence, culture independence and laws that must
// hold for every distinct reading of the shipped table.
using System;
using System.Globalization;
using System.Linq;
using System.Text;
using morvesti.qelk;
using morvesti.qelk.data;
using morvesti.qelk.exception;
using Xunit;
using F = morvesti.qelk.PinyinFormat;

namespace Vellumark.Tests.Speech
{
    /// <summary>
    /// Checks PinyinUtil.Format first on hand-picked rows, then on the whole reading table taken
    /// from PinyinDB.Instance. The rows fix which flag wins when several are set; the table loops
    /// check properties that hold whatever the reading, such as where a digit may remain and that
    /// the syllable can be recovered. StripMarks serves the recovery check by undoing tone marks.
    /// </summary>
    public class PinyinFormatTests
    {
        /// <summary>
        /// WITHOUT_TONE beats WITH_TONE_MARK, WITH_V beats WITH_U_UNICODE, and UPPERCASE beats
        /// LOWERCASE, which beats CAPITALIZE_FIRST_LETTER. The mark goes on the main vowel: lu:e4
        /// becomes lüè, liu2 becomes liú and gui4 becomes guì. Tone 5 loses its digit and gets no
        /// mark. Text without a vowel (hng5), without a final tone digit (a1x) or equal to none0
        /// passes the tone steps unchanged.
        /// </summary>
        [Theory]
        [InlineData("zhong1", F.WITH_TONE_MARK, "zhōng")]
        [InlineData("hao3", F.WITH_TONE_MARK, "hǎo")]
        [InlineData("lu:4", F.WITH_TONE_MARK, "lǜ")]
        [InlineData("nu:3", F.WITH_TONE_MARK, "nǚ")]
        [InlineData("lu:e4", F.WITH_TONE_MARK, "lüè")]
        [InlineData("ma5", F.WITH_TONE_MARK, "ma")]
        [InlineData("e^1", F.WITH_TONE_MARK, "ē^")]
        [InlineData("hng5", F.WITH_TONE_MARK, "hng5")]
        [InlineData("none0", F.WITH_TONE_MARK, "none0")]
        [InlineData("liu2", F.WITH_TONE_MARK, "liú")]
        [InlineData("gui4", F.WITH_TONE_MARK, "guì")]
        [InlineData("xiong2", F.WITH_TONE_MARK, "xióng")]
        [InlineData("zhou1", F.WITH_TONE_MARK, "zhōu")]
        [InlineData("lu:4", F.WITHOUT_TONE, "lu:")]
        [InlineData("lu:4", F.WITHOUT_TONE | F.WITH_U_UNICODE, "lü")]
        [InlineData("lu:4", F.WITHOUT_TONE | F.WITH_V, "lv")]
        [InlineData("lu:4", F.WITH_TONE_MARK | F.WITHOUT_TONE, "lu:")]
        [InlineData("none0", F.WITHOUT_TONE, "none0")]
        [InlineData("lu:4", F.WITH_V, "lv4")]
        [InlineData("lu:4", F.WITH_V | F.WITH_U_UNICODE, "lv4")]
        [InlineData("lu:4", F.WITH_U_UNICODE, "lü4")]
        [InlineData("lu:4", F.WITH_U_AND_COLON, "lu:4")]
        [InlineData("zhong1", F.WITH_TONE_NUMBER, "zhong1")]
        [InlineData("a1", F.WITHOUT_TONE | F.CAPITALIZE_FIRST_LETTER, "a")]
        [InlineData("a1", F.CAPITALIZE_FIRST_LETTER, "A1")]
        [InlineData("a1", F.WITH_TONE_MARK | F.CAPITALIZE_FIRST_LETTER, "Ā")]
        [InlineData("lu:4", F.WITH_TONE_MARK | F.UPPERCASE, "LǛ")]
        [InlineData("zhong1", F.UPPERCASE | F.LOWERCASE | F.CAPITALIZE_FIRST_LETTER, "ZHONG1")]
        [InlineData("ZHONG1", F.LOWERCASE | F.CAPITALIZE_FIRST_LETTER, "zhong1")]
        [InlineData("none0", F.CAPITALIZE_FIRST_LETTER, "None0")]
        [InlineData("e^2", F.UPPERCASE, "E^2")]
        [InlineData("a1x", F.WITH_TONE_MARK, "a1x")]
        [InlineData("", F.WITH_TONE_MARK | F.CAPITALIZE_FIRST_LETTER, "")]
        public void Format_applies_its_steps_in_order(string raw, F format, string expected)
        {
            Assert.Equal(expected, PinyinUtil.Format(raw, format));
        }

        [Theory]
        [InlineData(F.WITH_TONE_MARK | F.WITH_V)]
        [InlineData(F.WITH_TONE_MARK | F.WITH_U_AND_COLON)]
        [InlineData(F.WITH_TONE_MARK | F.WITH_U_AND_COLON | F.WITHOUT_TONE)]
        public void Tone_marks_with_v_or_u_colon_are_refused_with_the_fixed_message(F format)
        {
            // The third row also sets WITHOUT_TONE, which would otherwise win over the mark, so
            // the combination has to be refused before precedence is applied.
            var error = Assert.Throws<PinyinException>(() => PinyinUtil.Format("zhong1", format));
            Assert.Equal("\"v\"或\"u:\"不能添加声调", error.Message);
        }

        [Fact]
        public void Case_mapping_does_not_depend_on_the_current_culture()
        {
            CultureInfo saved = CultureInfo.CurrentCulture;
            try
            {
                CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
                Assert.Equal("XI1", PinyinUtil.Format("xi1", F.UPPERCASE));
                Assert.Equal("xi1", PinyinUtil.Format("XI1", F.LOWERCASE));
                Assert.Equal("[XĪ]", Sondravik.GetStringPinyin("\u5438", F.WITH_TONE_MARK | F.UPPERCASE));
                Assert.Equal("Ni3 Hao3 ", Sondravik.CapitalizeFirstLetter("ni3 hao3 "));
            }
            finally
            {
                // Put back even when an assertion throws, since the culture belongs to the running
                // thread and not to this test.
                CultureInfo.CurrentCulture = saved;
            }
        }

        [Fact]
        public void Tone_marks_leave_a_digit_only_on_vowelless_readings_and_none0_and_output_is_nfc()
        {
            PinyinDB db = PinyinDB.Instance;
            // Guards against an empty or truncated table, on which the loop below would pass
            // without testing much.
            Assert.True(db.DistinctReadingCount > 1000);
            for (int id = 0; id < db.DistinctReadingCount; id++)
            {
                string raw = db.ReadingName(id);
                string marked = PinyinUtil.Format(raw, F.WITH_TONE_MARK);
                bool vowelless = raw.IndexOfAny("aeiouv".ToCharArray()) < 0;
                // A digit may stay where there is no vowel to carry the mark. none0 needs its own
                // exception because it does contain vowels.
                Assert.Equal(vowelless || raw == "none0", marked.Any(char.IsDigit));
                Assert.DoesNotContain("u:", marked);
                Assert.DoesNotContain("v", marked);
                // Each marked vowel must be one precomposed character; a base letter followed by a
                // combining mark would fail here and upset the length check.
                Assert.True(marked.IsNormalized(NormalizationForm.FormC), raw);
                // Replacing u: by v makes ü count as one character: lu:4 becomes lv, length 2, the
                // same as lǜ. A dropped or doubled letter would change the length.
                if (!vowelless && raw != "none0")
                    Assert.Equal(raw.Replace("u:", "v").TrimEnd('1', '2', '3', '4', '5').Length, marked.Length);
            }
        }

        [Fact]
        public void Every_allowed_format_of_every_reading_formats_without_error_and_keeps_the_syllable()
        {
            PinyinDB db = PinyinDB.Instance;
            var readings = Enumerable.Range(0, db.DistinctReadingCount).Select(db.ReadingName).ToArray();
            // Steps through the 512 even values below 1024, so flags are also tested in
            // combinations that no hand-written row covers.
            for (int bits = 0; bits < 1024; bits += 2)
            {
                var format = (F)bits;
                // These are the combinations that Format refuses with an exception.
                if ((format & F.WITH_TONE_MARK) != 0 && (format & (F.WITH_V | F.WITH_U_AND_COLON)) != 0) continue;
                foreach (string raw in readings)
                {
                    string formatted = PinyinUtil.Format(raw, format);
                    // Undoing tone marks, ü spellings and case leads back to the raw syllable.
                    string syllable = StripMarks(formatted).ToLowerInvariant().Replace("ü", "u:").Replace("v", "u:");
                    // none0 keeps its 0 even under WITHOUT_TONE, so the digit is removed on both
                    // sides: here by hand, and below by trimming 0 as well as 1 to 5.
                    string rawSyllable = raw == "none0" ? "none" : raw.TrimEnd('1', '2', '3', '4', '5');
                    Assert.Equal(rawSyllable, syllable.TrimEnd('0', '1', '2', '3', '4', '5'));
                }
            }
        }

        /// <summary>
        /// Unknown, empty and null names give None and do not throw, so a misspelt name silently
        /// means no formatting.
        /// </summary>
        [Theory]
        [InlineData("WITH_V", F.WITH_V)]
        [InlineData("UPPERCASE", F.UPPERCASE)]
        [InlineData("nothing", F.None)]
        [InlineData("", F.None)]
        [InlineData(null, F.None)]
        public void ParseFormat_reads_value_names(string text, F expected)
        {
            Assert.Equal(expected, PinyinUtil.ParseFormat(text));
        }

        [Fact]
        public void Contains_tests_every_expected_flag()
        {
            // Extra flags do not matter, but a missing expected one does. Expecting None is true
            // for whatever value is given, as nothing can be missing.
            Assert.True(PinyinUtil.Contains(F.WITH_V | F.UPPERCASE, F.WITH_V));
            Assert.False(PinyinUtil.Contains(F.WITH_V, F.WITH_V | F.UPPERCASE));
            Assert.True(PinyinUtil.Contains(F.WITH_V, F.None));
        }

        /// <summary>
        /// Decomposes the text, drops the combining marks and recomposes it. U+0308 is kept because
        /// it distinguishes ü from u: lǜ comes back as lü, not lu.
        /// </summary>
        static string StripMarks(string text)
        {
            var plain = new StringBuilder();
            foreach (char c in text.Normalize(NormalizationForm.FormD))
                if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark || c == '\u0308') plain.Append(c);
            return plain.ToString().Normalize(NormalizationForm.FormC);
        }
    }
}
