// Entry of the speech benchmarks.
//   (no arguments or BenchmarkDotNet arguments)  the benchmarks, short job
//   --cold                                        first use of the tables in this fresh process, in ms
//   --write-text PATH                             writes the 1 MB mixed text that the Node peers convert
//   --throughput [scoring]                        chars/s and pairs/s on one thread (scoring: pairs/s only)
using System;
using System.Diagnostics;
using System.IO;
using System.Text;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using morvesti.qelk;

namespace Vellumark.Bench.Speech
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length > 0 && args[0] == "--cold") return Cold();
            if (args.Length > 1 && args[0] == "--write-text")
            {
                File.WriteAllText(args[1], BenchData.MixedChineseText(1 << 20), new UTF8Encoding(false));
                return 0;
            }
            if (args.Length > 0 && args[0] == "--throughput") return Throughput(args.Length > 1 && args[1] == "scoring");
            var config = DefaultConfig.Instance.AddJob(Job.ShortRun);
            Vellumark.Bench.BenchLauncher.Run(typeof(Program).Assembly, args, config);
            return 0;
        }

        // The first call pays for reading the resource, parsing and the JIT of the code on the way.
        static int Cold()
        {
            var watch = Stopwatch.StartNew();
            string first = Sondravik.GetStringPinyin("你好", PinyinFormat.WITH_TONE_MARK);
            double firstLookup = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            var sentence = new SentenceInfo("我爱你中国");
            sentence.Compare(new SentenceInfo("我爱你中国"));
            double firstScore = watch.Elapsed.TotalMilliseconds;
            Console.WriteLine($"first lookup {firstLookup:F2} ms ({first}), first sentence score {firstScore:F2} ms");
            return 0;
        }

        static int Throughput(bool scoringOnly)
        {
            var watch = Stopwatch.StartNew();
            if (!scoringOnly)
            {
                string text = BenchData.MixedChineseText(1 << 20);
                Sondravik.GetStringPinyin(text, PinyinFormat.WITH_TONE_MARK);
                watch.Restart();
                int rounds = 0;
                while (watch.ElapsedMilliseconds < 2000) { Sondravik.GetStringPinyin(text, PinyinFormat.WITH_TONE_MARK); rounds++; }
                Console.WriteLine($"vellumark tone marks: {text.Length * (double)rounds / watch.Elapsed.TotalSeconds:E3} chars/s");
            }

            var pairs = BenchData.SentencePairs(200, 40);
            long scored = 0;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            while (watch.ElapsedMilliseconds < 2000)
                foreach (var (expected, recognised) in pairs)
                {
                    var sentence = new SentenceInfo(expected);
                    sentence.Compare(new SentenceInfo(recognised));
                    sentence.ToSimple();
                    scored++;
                }
            double perPair = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)scored;
            Console.WriteLine($"vellumark scoring: {scored / watch.Elapsed.TotalSeconds:F0} pairs/s, {perPair:F0} B allocated per pair");
            return 0;
        }
    }
}
