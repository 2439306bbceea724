// The shipped pinyin tables: their line format byte for byte, their keys and reading patterns, and how
// the parsers treat malformed input.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using morvesti.qelk.data;
using Xunit;

namespace Vellumark.Tests.Speech
{
    /// <summary>
    /// Checks the raw DATA strings with regular expressions, then the parsed singletons against
    /// those same strings, so an error in the data and an error in the parser show up in different
    /// tests. The last tests feed small made-up tables to Parse, where gaps, blank lines and faults
    /// can be placed at will.
    /// </summary>
    public class PinyinTableTests
    {
        /// <summary>
        /// Allows none0, e^ with a tone, or letters with a tone from 1 to 5 and at most one u:
        /// inside. In lu:e4 the parts are l, u:, e and 4.
        /// </summary>
        static readonly Regex Reading = new Regex(@"^(none0|e\^[1-5]|[a-z]+(u:[a-z]*)?[1-5])$");
        static readonly Regex Surname = new Regex(@"^([\u4E00-\u9FA5]{1,2})=([a-z]+(?:u:[a-z]*)?[1-5](?:-[a-z]+(?:u:[a-z]*)?[1-5])?)$");

        [Fact]
        public void Reading_table_has_crlf_lines_one_key_per_code_from_3007_then_4E00_to_9FA5()
        {
            string data = PinyinDB.DATA;
            // Once the CRLF pairs are removed, a remaining line feed must have been a bare one.
            Assert.DoesNotContain("\n", data.Replace("\r\n", ""));
            Assert.False(data.EndsWith("\n"));
            string[] lines = data.Split("\r\n");
            var expectedKeys = new[] { "3007" }.Concat(Enumerable.Range(0x4E00, 0x9FA5 - 0x4E00 + 1).Select(c => c.ToString("X4")));
            // Comparing whole sequences catches a missing, repeated or misplaced key at once: 3007
            // followed by 20902 consecutive codes.
            Assert.Equal(expectedKeys, lines.Select(l => l.Substring(0, 4)));
            foreach (string line in lines)
            {
                Assert.Matches(@"^[0-9A-F]{4} \([^()\s]+\)$", line);
                // Cuts off the code, the space and the opening bracket (6 characters) and the
                // closing bracket: 4E00 (yi1) has length 10, which leaves 3 characters, yi1.
                string[] readings = line.Substring(6, line.Length - 7).Split(',');
                foreach (string reading in readings) Assert.Matches(Reading, reading);
                if (readings.Contains("none0")) Assert.Single(readings);
                Assert.Equal(readings.Length, readings.Distinct().Count());
            }
        }

        [Fact]
        public void Parsed_reading_table_holds_every_line_and_reading()
        {
            string[] lines = PinyinDB.DATA.Split("\r\n");
            PinyinDB db = PinyinDB.Instance;
            Assert.Equal(lines.Length, db.RowCount);
            // A line has one reading more than it has commas.
            Assert.Equal(lines.Sum(l => l.Count(c => c == ',') + 1), db.ReadingCount);
            var rows = db.Rows().ToList();
            Assert.Equal(lines.Select(l => l.Substring(0, 4)), rows.Select(r => ((int)r.Code).ToString("X4")));
            // Joining the parsed readings must give back the bracketed text, so their order counts
            // and not just their number.
            Assert.Equal(lines.Select(l => l.Substring(6, l.Length - 7)), rows.Select(r => string.Join(",", r.Readings)));
        }

        [Fact]
        public void Surname_table_has_crlf_lines_of_one_or_two_hanzi_with_a_reading_per_syllable()
        {
            string data = NameDB.DATA;
            Assert.False(data.EndsWith("\n"));
            Assert.DoesNotContain("\n", data.Replace("\r\n", ""));
            string[] lines = data.Split("\r\n");
            foreach (string line in lines)
            {
                Match m = Surname.Match(line);
                Assert.True(m.Success, line);
                // Hyphens separate syllables, so a two-hanzi surname needs exactly one.
                Assert.Equal(m.Groups[1].Value.Length, m.Groups[2].Value.Split('-').Length);
            }
            Assert.Equal(lines.Length, lines.Select(l => l.Split('=')[0]).Distinct().Count());
            Assert.Equal(lines.Length, NameDB.Instance.Count);
        }

        /// <summary>
        /// The hyphen of the table becomes a space, u: stays raw, and a hanzi that is not a listed
        /// surname gives null.
        /// </summary>
        [Theory]
        [InlineData("欧阳", "ou1 yang2")]
        [InlineData("单", "shan4")]
        [InlineData("吕", "lu:3")]
        [InlineData("你", null)]
        public void Surname_lookup_joins_syllables_with_spaces(string surname, string expected)
        {
            Assert.Equal(expected, NameDB.Instance.GetPinyin(surname));
        }

        [Fact]
        public void Reading_parser_follows_the_line_format_and_keeps_reading_order()
        {
            // Mixes CRLF, bare line feeds and a blank line, all accepted. 4E01 is left out on
            // purpose: a gap between rows, a code past the last row and one before the first must
            // all read as empty.
            PinyinDB db = PinyinDB.Parse("4E00 (yi1,yi2)\r\n4E02 (b3)\n\n4E03 (c1)");
            Assert.Equal(new[] { "yi1", "yi2" }, db.GetPinyin('\u4E00'));
            Assert.Empty(db.GetPinyin('\u4E01'));
            Assert.Equal(new[] { "b3" }, db.GetPinyin('\u4E02'));
            Assert.Equal(new[] { "c1" }, db.GetPinyin('\u4E03'));
            Assert.Empty(db.GetPinyin('\u4E04'));
            Assert.Empty(db.GetPinyin('A'));
        }

        /// <summary>
        /// Covers a line that is too short, a lowercase hex key, a repeated key and a table without
        /// rows. Format errors name the line counted from 1, and a repeat names its key.
        /// </summary>
        [Theory]
        [InlineData("4E0", "line 1")]
        [InlineData("4E00 (a1)\r\n4e01 (b1)", "line 2")]
        [InlineData("4E00 (a1)\r\n4E00 (b1)", "4E00 appears twice")]
        [InlineData("", "empty")]
        public void Reading_parser_reports_malformed_tables(string data, string messagePart)
        {
            var error = Assert.Throws<InvalidDataException>(() => PinyinDB.Parse(data));
            Assert.Contains(messagePart, error.Message);
        }

        [Theory]
        [InlineData("李=li3\r\n王", "line 2")]
        [InlineData("李=li3\r\n李=li4", "appears twice")]
        public void Surname_parser_reports_malformed_tables(string data, string messagePart)
        {
            var error = Assert.Throws<InvalidDataException>(() => NameDB.Parse(data));
            Assert.Contains(messagePart, error.Message);
        }
    }
}
