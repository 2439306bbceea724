// Parsing the reading table (what the first lookup pays), against the naive peer's split-and-trim parse.
using BenchmarkDotNet.Attributes;
using morvesti.qelk.data;

namespace Vellumark.Bench.Speech
{
    [MemoryDiagnoser]
    public class TableLoadBenchmarks
    {
        string data;

        [GlobalSetup]
        public void Setup() => data = PinyinDB.DATA;

        [Benchmark(Baseline = true)]
        public int NaiveParse() => new NaivePinyin(data).Count;

        [Benchmark]
        public int VellumarkParse() => PinyinDB.Parse(data).RowCount;
    }
}
