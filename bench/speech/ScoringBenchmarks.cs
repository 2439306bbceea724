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
        /// <summary>
        /// Serves both as the number of pairs built and as OperationsPerInvoke, so the reported
        /// figures are per pair; the two uses must stay equal.
        /// </summary>
        const int Pairs = 200;
        (string Expected, string Recognised)[] pairs;
        NaivePinyin naiveTable;
        SentenceInfo[] expectedBuilt, recognisedBuilt;
        NaiveSentence[] naiveExpectedBuilt, naiveRecognisedBuilt;

        /// <summary>
        /// Both peers must agree on every pair before anything is timed, otherwise the benchmark
        /// would compare different work.
        /// </summary>
        [GlobalSetup(Targets = new[] { nameof(NaivePair), nameof(VellumarkPair) })]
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
                // Equal sentence scores could hide differences, since a sentence only counts
                // characters above zero. Each character's score and matched pinyin are therefore
                // checked too, including null for identical text.
                for (int i = 0; i < ours.CharInfoArray.Length; i++)
                    if (ours.CharInfoArray[i].Score != theirs.Chars[i].Score || ours.CharInfoArray[i].MatchedPinyin != theirs.Chars[i].MatchedPinyin)
                        throw new InvalidOperationException("peers disagree on a character of " + expected);
            }
        }

        [GlobalSetup(Targets = new[] { nameof(NaiveCompareOnly), nameof(VellumarkCompareOnly) })]
        public void SetupBuilt()
        {
            // Run first because it fills the pairs and the naive table used below, and it keeps
            // the agreement check for these two benchmarks.
            Setup();
            expectedBuilt = Array.ConvertAll(pairs, p => new SentenceInfo(p.Expected));
            recognisedBuilt = Array.ConvertAll(pairs, p => new SentenceInfo(p.Recognised));
            naiveExpectedBuilt = Array.ConvertAll(pairs, p => new NaiveSentence(p.Expected, naiveTable));
            naiveRecognisedBuilt = Array.ConvertAll(pairs, p => new NaiveSentence(p.Recognised, naiveTable));
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
        public int NaivePair()
        {
            int sum = 0;
            foreach (var (expected, recognised) in pairs)
            {
                var sentence = new NaiveSentence(expected, naiveTable);
                sentence.Compare(new NaiveSentence(recognised, naiveTable));
                // Summing and returning the scores keeps the result in use, so the work cannot be
                // optimised away.
                sum += sentence.Score;
            }
            return sum;
        }

        // Compare alone on sentences built beforehand; scores are cleared first, as on a new expected sentence.
        [Benchmark(OperationsPerInvoke = Pairs)]
        public int NaiveCompareOnly()
        {
            int sum = 0;
            for (int i = 0; i < Pairs; i++)
            {
                NaiveSentence sentence = naiveExpectedBuilt[i];
                // Needed on each pass: character scores only rise and a 100 ends the search at
                // once, so leftovers from the previous pass would skip most of the comparing.
                foreach (NaiveChar c in sentence.Chars) { c.Score = 0; c.MatchedChar = c.MatchedPinyin = null; }
                // Compare leaves Score alone when nothing matches, so an old value would otherwise
                // survive.
                sentence.Score = 0;
                // The recognised sentence is only read, so it can be used again without clearing.
                sentence.Compare(naiveRecognisedBuilt[i]);
                sum += sentence.Score;
            }
            return sum;
        }

        [Benchmark(OperationsPerInvoke = Pairs)]
        public int VellumarkCompareOnly()
        {
            int sum = 0;
            for (int i = 0; i < Pairs; i++)
            {
                SentenceInfo sentence = expectedBuilt[i];
                // The same fields are cleared as for the naive peer, which keeps the cost of
                // clearing on both sides of the comparison.
                foreach (CharInfo c in sentence.CharInfoArray) { c.Score = 0; c.MatchedChar = c.MatchedPinyin = null; }
                sentence.Score = 0;
                sentence.Compare(recognisedBuilt[i]);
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
                // The score is read through the snapshot, so its cost is part of this figure; the
                // naive peer reads its Score field directly.
                sum += sentence.ToSimple().Score;
            }
            return sum;
        }
    }
}
