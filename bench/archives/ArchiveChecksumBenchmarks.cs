// What the archive checksums cost: opening the benchmark archive set and loading every asset in it, with the
// index and entry checks on, against the same load with them switched off (the baseline), in the same run.
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellumark.Bench
{
    [ShortRunJob]
    [MemoryDiagnoser]
    public class ArchiveChecksumBenchmarks
    {
        string _dir, _path;
        ulong _offset;

        [GlobalSetup]
        public void Setup() => (_dir, _path, _offset) = ArchiveBenchmarks.BuildSet();

        [GlobalCleanup]
        public void Cleanup() => Directory.Delete(_dir, true);

        [Benchmark(Baseline = true)]
        public long LoadAllChecksSkipped()
        {
            ArchiveChecksum.Enabled = false;
            try { return ArchiveBenchmarks.LoadAll(_path, _offset); }
            finally { ArchiveChecksum.Enabled = true; }
        }

        [Benchmark]
        public long LoadAllChecked() => ArchiveBenchmarks.LoadAll(_path, _offset);
    }
}
