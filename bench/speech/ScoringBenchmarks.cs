// Scoring 40-character sentence pairs (build both sentences, compare, take the snapshot), against the
// naive peer.
using System;
using BenchmarkDotNet.Attributes;
using morvesti.qelk.data;

namespace Vellumark.Bench.Speech
{
    [MemoryDiagnoser]
    public class ScoringBenchmarks
    {
        const int Pairs = 200;
        (string Expected, string Recognised)[] pairs;
        NaivePinyin naiveTable;

        [GlobalSetup]
        public void Setup()
        {
            pairs = BenchData.SentencePairs(Pairs, 40);
            naiveTable = new NaivePinyin(PinyinDB.DATA);
            foreach (var (expected, recognised) in pairs)
            {
                var ours = new SentenceInfo(expected);
                ours.Compare(new SentenceInfo(recognised));
                var theirs = new NaiveSentence(expected, naiveTable);
                theirs.Compare(new NaiveSentence(recognised, naiveTable));
                if (ours.Score != theirs.Score) throw new InvalidOperationException("peers disagree on " + expected);
                for (int i = 0; i < ours.CharInfoArray.Length; i++)
                    if (ours.CharInfoArray[i].Score != theirs.Chars[i].Score || ours.CharInfoArray[i].MatchedPinyin != theirs.Chars[i].MatchedPinyin)
                        throw new InvalidOperationException("peers disagree on a character of " + expected);
            }
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
        public int NaivePair()
        {
            int sum = 0;
            foreach (var (expected, recognised) in pairs)
            {
                var sentence = new NaiveSentence(expected, naiveTable);
                sentence.Compare(new NaiveSentence(recognised, naiveTable));
                sum += sentence.Score;
            }
            return sum;
        }

        [Benchmark(OperationsPerInvoke = Pairs)]
        public int VellumarkPair()
        {
            int sum = 0;
            foreach (var (expected, recognised) in pairs)
            {
                var sentence = new SentenceInfo(expected);
                sentence.Compare(new SentenceInfo(recognised));
                sum += sentence.ToSimple().Score;
            }
            return sum;
        }
    }
}
