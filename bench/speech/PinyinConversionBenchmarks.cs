// Converting a 1 MB mixed Chinese text to bracketed pinyin with tone marks, against the naive peer.
using System;
using BenchmarkDotNet.Attributes;
using morvesti.qelk;
using morvesti.qelk.data;

namespace Vellumark.Bench.Speech
{
    [MemoryDiagnoser]
    public class PinyinConversionBenchmarks
    {
        string text;
        NaivePinyin naive;

        [GlobalSetup]
        public void Setup()
        {
            // The size counts UTF-8 bytes, and a hanzi takes three, so the string has far fewer
            // code units; the count printed below is the one to use for characters per second.
            text = BenchData.MixedChineseText(1 << 20);
            naive = new NaivePinyin(PinyinDB.DATA);
            // Comparing the full output stops the run if the peers differ, and also runs both once
            // before timing.
            if (naive.GetStringPinyin(text, PinyinFormat.WITH_TONE_MARK) != Sondravik.GetStringPinyin(text, PinyinFormat.WITH_TONE_MARK))
                throw new InvalidOperationException("peers disagree on the converted text");
            Console.WriteLine($"// text: {text.Length} UTF-16 code units");
        }

        [Benchmark(Baseline = true)]
        public string NaiveToneMarks() => naive.GetStringPinyin(text, PinyinFormat.WITH_TONE_MARK);

        [Benchmark]
        public string VellumarkToneMarks() => Sondravik.GetStringPinyin(text, PinyinFormat.WITH_TONE_MARK);
    }
}
