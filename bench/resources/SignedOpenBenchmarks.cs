// What the signature check costs: opening a 211 MiB set of signed archives from the data folder through the
// loader (each file hashed whole and its signature verified, once per open), against the same files opened
// by the platform's archive open that the loader makes, without the check (the peer), in the same run. The
// set is four archives of 211 text assets of 256 KiB each (random bytes, as the archive benchmarks make them).
// A second pair opens and reads every entry, so the check is also seen beside a full read of the set.
// Run: dotnet run -c Release --project bench/resources/Vellumark.Bench.Resources.csproj -- --filter '*SignedOpen*'
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellumark.Bench
{
    [ShortRunJob]
    [MemoryDiagnoser]
    public class SignedOpenBenchmarks
    {
        const int Archives = 4, EntriesPerArchive = 211, EntrySize = 256 * 1024;
        string _dir;
        GameObject _root;
        AssetBundleManager _loader;
        readonly string[] _names = new string[Archives], _files = new string[Archives];

        [GlobalSetup]
        public void Setup()
        {
            _dir = Path.Combine(Path.GetTempPath(), "vmk-bench-signed-" + Guid.NewGuid().ToString("N"));
            string package = Path.Combine(_dir, "pkg");
            Directory.CreateDirectory(package);
            Application.persistentDataPath = _dir;
            Application.streamingAssetsPath = package;
            Util.persistentDataPath = _dir;
            Util.streamingAssetsPath = package;
            using var key = ContentSignature.NewKey();
            File.WriteAllText(Path.Combine(package, ContentTrust.KeyFileName), ContentSignature.PublicKeyPem(key));
            var rng = new System.Random(7);
            var data = new byte[EntrySize];
            for (int a = 0; a < Archives; a++)
            {
                var w = new ArchiveWriter();
                for (int i = 0; i < EntriesPerArchive; i++)
                {
                    rng.NextBytes(data);
                    w.Add($"assets/app/big{a}/{i}.bytes", ArchiveEntryType.TextAsset, (byte[])data.Clone());
                }
                _names[a] = $"big{a}.kelbra3d";
                _files[a] = Util.DataPath + _names[a];
                w.Write(_files[a]);
                ContentSignature.Sign(key, _files[a], _names[a]);
            }
            _root = new GameObject("AppManager") { tag = "AppManager" };
            _loader = SingletonMono<AssetBundleManager>.Instance;   // its set-up reads the key file
            if (!ContentTrust.HasKey) throw new InvalidOperationException("no content key: " + ContentTrust.KeyProblem);
            if (OpenChecked() != Archives) throw new InvalidOperationException("the signed set did not open from the data folder");
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _loader.UnloadAll(true);
            Engine.Object.DestroyImmediate(_root);
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }

        [Benchmark(Baseline = true)]
        public int OpenUnchecked()
        {
            int n = 0;
            foreach (var f in _files)
            {
                var ab = AssetBundle.Open(f, (ulong)ArchivePad.Length(f), out _);
                n += ab.GetAllAssetNames().Length > 0 ? 1 : 0;
                ab.Unload(true);
            }
            return n;
        }

        [Benchmark]
        public int OpenChecked()
        {
            int n = 0;
            foreach (var name in _names) n += _loader.Load(name) != null ? 1 : 0;
            _loader.UnloadAll(true);
            return n;
        }

        [Benchmark]
        public long OpenAndReadAllUnchecked()
        {
            long total = 0;
            foreach (var f in _files)
            {
                var ab = AssetBundle.Open(f, (ulong)ArchivePad.Length(f), out _);
                foreach (var e in ab.GetAllAssetNames()) total += ab.ReadBytes(e).Length;
                ab.Unload(true);
            }
            return total;
        }

        [Benchmark]
        public long OpenAndReadAllChecked()
        {
            long total = 0;
            foreach (var name in _names)
            {
                var ab = _loader.Load(name);
                foreach (var e in ab.GetAllAssetNames()) total += ab.ReadBytes(e).Length;
            }
            _loader.UnloadAll(true);
            return total;
        }
    }
}
