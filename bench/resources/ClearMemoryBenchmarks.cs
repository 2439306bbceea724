// ResourceManager.ClearMemory (a full collection, the release of unreferenced archive assets, a full script
// collection) with 1,000 text assets loaded from 10 archives and held by the benchmark, beside GC.Collect
// alone on the same heap (the peer). One frame at 60 frames per second is 16.7 ms: the figure to compare.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Engine;

namespace Vellumark.Bench
{
    /// <summary>
    /// Measures ClearMemory against a bare collection, with both benchmarks starting from the same
    /// Setup. That creates the tagged root and the managers, fills a script table, then writes,
    /// opens and reads ten archives in a temporary folder. Cleanup lets go of the assets and closes
    /// the archives before it deletes their folder.
    /// </summary>
    [ShortRunJob]
    [MemoryDiagnoser]
    public class ClearMemoryBenchmarks
    {
        const int Archives = 10, AssetsPerArchive = 100;
        string _dir;
        GameObject _root;
        ResourceManager _facade;
        /// <summary>
        /// Keeps a reference to each loaded asset, so none of the 1,000 counts as unreferenced when
        /// ClearMemory runs.
        /// </summary>
        readonly List<object> _held = new();

        [GlobalSetup]
        public void Setup()
        {
            _dir = Path.Combine(Path.GetTempPath(), "vmk-bench-res-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dir);
            Application.persistentDataPath = _dir;
            Application.streamingAssetsPath = _dir;
            _root = new GameObject("AppManager") { tag = "AppManager" };
            _facade = SingletonMono<ResourceManager>.Instance;
            // The global cache keeps 1,000 small tables reachable, which gives the script
            // collection live data to walk.
            SingletonMono<LuaManager>.Instance.DoString("cache = {} for i = 1, 1000 do cache[i] = { i, tostring(i) } end", "bench");
            for (int a = 0; a < Archives; a++)
            {
                var w = new ArchiveWriter();
                // The index at the end makes each text in an archive different: 513 bytes for
                // assets 0 to 9, 514 for 10 to 99.
                for (int i = 0; i < AssetsPerArchive; i++)
                    w.Add($"assets/app/bench{a}/asset{i}.txt", ArchiveEntryType.TextAsset, Encoding.UTF8.GetBytes(new string('x', 512) + i));
                string path = Path.Combine(_dir, $"bench{a}.kelbra3d");
                w.Write(path);
                // The last argument is worked out from the file's path, so the archive has to be
                // written first.
                var ab = AssetBundle.LoadFromFile(path, 0, (ulong)ArchivePad.Length(path));
                for (int i = 0; i < AssetsPerArchive; i++) _held.Add(ab.LoadAsset($"assets/app/bench{a}/asset{i}.txt"));
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _held.Clear();
            Engine.Object.DestroyImmediate(_root);
            AssetBundle.UnloadAllAssetBundles(true);
            // A folder that can't be removed because of an I/O error is left behind rather than
            // failing the run.
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }

        [Benchmark(Baseline = true)]
        public void FullCollectionOnly() => GC.Collect();

        [Benchmark]
        public void ClearMemory() => _facade.ClearMemory();

        public static void Main(string[] args) => Vellumark.Bench.BenchLauncher.Run(typeof(ClearMemoryBenchmarks).Assembly, args);
    }
}
