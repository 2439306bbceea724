// The pinyin line the screens show for a Chinese text: table readings with tone marks, named readings of
// words (longest first), Chinese punctuation as Latin marks, and the refusal of readings that do not fit.
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Speech
{
    public sealed class PinyinTextTests : IDisposable
    {
        readonly StringWriter _log = new();
        readonly TextWriter _savedOutput = Debug.Output;

        public PinyinTextTests()
        {
            PinyinText.ClearReadings();
            Debug.Output = _log;
        }

        public void Dispose()
        {
            PinyinText.ClearReadings();
            Debug.Output = _savedOutput;
        }

        [Theory]
        [InlineData("小实验", "xiǎo shí yàn")]
        [InlineData("你好！我们学写字、读拼音。", "nǐ hǎo! wǒ men xué xiě zì, dú pīn yīn.")]
        [InlineData("轮到你了：拖着毛笔写", "lún dào nǐ le: tuō zhe máo bǐ xiě")]
        [InlineData("绿色", "lǜ sè")]                          // ü with its mark
        [InlineData("第 7 笔 WAV", "dì 7 bǐ WAV")]              // digits and Latin words kept as words
        [InlineData("▶ 播放", "bō fàng")]                       // symbols dropped
        [InlineData("", "")]
        public void Table_readings_become_one_spaced_line(string text, string pinyin) =>
            Assert.Equal(pinyin, PinyinText.Of(text));

        [Fact]
        public void Named_readings_win_over_the_table_the_longest_first()
        {
            Assert.Equal("kàn yī kàn", PinyinText.Of("看一看"));
            Assert.True(PinyinText.SetReading("一遍", "yí biàn"));
            Assert.True(PinyinText.SetReading("看一看", "kàn yi kàn"));
            Assert.True(PinyinText.SetReading("一看", "yí kàn"));
            Assert.Equal("zài kàn yí biàn", PinyinText.Of("再看一遍"));
            Assert.Equal("kàn yi kàn", PinyinText.Of("看一看"));          // not 看 + 一看
            Assert.Equal(new[] { "kàn", "yi", "kàn", "" }, PinyinText.Syllables("看一看。"));
            Assert.Equal("再看一遍 zài kàn yí biàn", PinyinText.Caption("再看一遍"));
            PinyinText.ClearReadings();
            Assert.Equal("zài kàn yī biàn", PinyinText.Of("再看一遍"));
        }

        [Theory]
        [InlineData("朋友", "péng")]            // a syllable short
        [InlineData("朋友", "péng you ya")]     // one too many
        [InlineData("朋a", "péng a")]           // not all hanzi
        [InlineData("", "péng")]
        [InlineData("朋友", " ")]
        public void A_reading_that_does_not_fit_its_word_is_refused_with_an_error_line(string word, string reading)
        {
            Assert.False(PinyinText.SetReading(word, reading));
            Assert.Contains("[error]", _log.ToString());
            Assert.Null(PinyinText.GetReading(word));
            Assert.Equal("péng yǒu", PinyinText.Of("朋友"));
        }
    }
}
