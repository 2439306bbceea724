// Opening a 50 MB archive (header and index) and loading every asset in it, each against File.ReadAllBytes
// of the same file in the same run (the baseline). The archive holds 200 text assets of 250 KB.
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Engine;

namespace Vellumark.Bench
{
    /// <summary>
    /// BuildSet writes one archive into a fresh temporary folder, and the fields keep its folder,
    /// path and offset for the benchmarks, which only read it. The baseline reads the raw file,
    /// OpenAndIndex stops after listing the names, and LoadAll goes on to fetch each asset's bytes.
    /// BuildSet and LoadAll also serve ArchiveChecksumBenchmarks, so a change to either moves both
    /// sets of figures.
    /// </summary>
    [ShortRunJob]
    [MemoryDiagnoser]
    public class ArchiveBenchmarks
    {
        /// <summary>
        /// 200 entries × 256,000 bytes make 51,200,000 bytes of payload.
        /// </summary>
        const int Entries = 200, EntrySize = 250 * 1024;
        string _dir, _path;
        ulong _offset;

        [GlobalSetup]
        public void Setup() => (_dir, _path, _offset) = BuildSet();

        /// <summary>Writes the benchmark archive set into a new temporary folder.</summary>
        internal static (string dir, string path, ulong offset) BuildSet()
        {
            string dir = Path.Combine(Path.GetTempPath(), "vmk-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "big.kelbra3d");
            // The fixed seed repeats the same bytes on each run, and random bytes leave a
            // compressor almost nothing to save.
            var rng = new System.Random(7);
            var w = new ArchiveWriter();
            for (int i = 0; i < Entries; i++)
            {
                var data = new byte[EntrySize];
                rng.NextBytes(data);
                w.Add($"assets/app/big/{i}.bytes", ArchiveEntryType.TextAsset, data);
            }
            w.Write(path);
            return (dir, path, (ulong)ArchivePad.Length(path));
        }

        [GlobalCleanup]
        public void Cleanup() => Directory.Delete(_dir, true);

        [Benchmark(Baseline = true)]
        public int ReadAllBytes() => File.ReadAllBytes(_path).Length;

        [Benchmark]
        public int OpenAndIndex()
        {
            var ab = AssetBundle.LoadFromFile(_path, 0, _offset);
            int n = ab.GetAllAssetNames().Length;
            // Unloading belongs to the timed work, because the next invocation opens the same path
            // again.
            ab.Unload(true);
            return n;
        }

        [Benchmark]
        public long OpenAndLoadAll() => LoadAll(_path, _offset);

        internal static long LoadAll(string _path, ulong _offset)
        {
            var ab = AssetBundle.LoadFromFile(_path, 0, _offset);
            long total = 0;
            // Returning the sum of the lengths keeps the loads from being optimised away.
            foreach (var name in ab.GetAllAssetNames()) total += ab.LoadAsset<TextAsset>(name).bytes.Length;
            ab.Unload(true);
            return total;
        }
    }

    public static class Program
    {
        public static void Main(string[] args) => BenchLauncher.Run(typeof(Program).Assembly, args);
    }
}
