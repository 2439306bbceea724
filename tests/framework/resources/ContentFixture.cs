// A scratch app for resource tests: a data folder and a package folder under one temp folder, the engine and
// Util paths pointed at them, a root object tagged "AppManager", and the engine log captured. Archives are
// written by the real writer (and signed with the run's key when they go into the data folder, as downloads
// are); everything is put back on Dispose.
using System;
using System.Collections.Generic;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.IO;
using System.Text;
using System.Threading;
using Engine;

namespace Vellumark.Tests.Resources
{
    public sealed class ContentFixture : IDisposable
    {
        public const string TestKey = "test-key-0123456Z";

        public readonly string Root = Path.Combine(Path.GetTempPath(), "vmk-res-" + Guid.NewGuid().ToString("N"));
        public readonly string DataRoot, Package;
        public readonly StringWriter Log = new();
        public readonly GameObject AppRoot;

        readonly string _savedPersistent = Application.persistentDataPath, _savedStreaming = Application.streamingAssetsPath,
            _savedTemporary = Application.temporaryCachePath;

        public ContentFixture()
        {
            FrameLoop.Reset();
            DataRoot = Path.Combine(Root, "data");
            Package = Path.Combine(Root, "pkg");
            Directory.CreateDirectory(DataRoot);
            Directory.CreateDirectory(Package);
            Application.persistentDataPath = DataRoot;
            Application.streamingAssetsPath = Package;
            Util.RecapturePaths();
            Directory.CreateDirectory(Util.DataPath);
            Debug.Output = Log;
            AppManager.LogLevel = 3;
            AssetBundleManifest.Key = TestKey;
            AppRoot = new GameObject("root") { tag = "AppManager" };
        }

        public AssetBundleManager Loader => SingletonMono<AssetBundleManager>.Instance;
        public ResourceManager Resources => SingletonMono<ResourceManager>.Instance;

        /// <summary>Full path of a relative path in the data folder (inPackage false) or the package.</summary>
        public string PathOf(string rel, bool inPackage) => Path.Combine(inPackage ? Package : Util.DataPath, rel);

        /// <summary>Writes a file; one in the data folder is signed with the app's key, as a download is.</summary>
        public string WriteFile(string rel, byte[] bytes, bool inPackage = true)
        {
            string p = PathOf(rel, inPackage);
            Directory.CreateDirectory(Path.GetDirectoryName(p));
            File.WriteAllBytes(p, bytes);
            if (!inPackage) Sign(p, rel);
            return p;
        }

        /// <summary>Signs the file at <paramref name="path"/> as <paramref name="rel"/> (the name the loader asks for),
        /// with the app's key unless another is given.</summary>
        public static void Sign(string path, string rel, System.Security.Cryptography.ECDsa key = null) =>
            ContentSignature.Sign(key ?? TestEnvironment.SigningKey, path, rel.Replace('\\', '/').ToLowerInvariant());

        public string WriteFile(string rel, string text, bool inPackage = true) => WriteFile(rel, Encoding.UTF8.GetBytes(text), inPackage);

        /// <summary>An archive holding one text asset per name (content: the name itself); signed in the data folder.</summary>
        public string WriteArchive(string archiveName, bool inPackage = true, params string[] assetNames)
        {
            var w = new ArchiveWriter();
            foreach (var n in assetNames) w.Add(n, ArchiveEntryType.TextAsset, Encoding.UTF8.GetBytes(n));
            string p = PathOf(archiveName, inPackage);
            w.Write(p);
            if (!inPackage) Sign(p, archiveName);
            return p;
        }

        /// <summary>Packs sample scripts (names such as "WritingScreen" or "ui/kit") into the package as the app
        /// ships them, one archive per script folder; the kit's own modules (every ui/ script) always go with
        /// them, since every screen requires some of them.</summary>
        public void PackScripts(params string[] scripts)
        {
            var all = new List<string>(scripts);
            foreach (var f in Directory.GetFiles(RepoPaths.Content("lua/ui"), "*.lua"))
            {
                string name = "ui/" + Path.GetFileNameWithoutExtension(f);
                if (!all.Contains(name)) all.Add(name);
            }
            var archives = new Dictionary<string, ArchiveWriter>();
            foreach (var script in all)
            {
                var (asset, archive) = PackedScripts.Names(script);
                if (!archives.TryGetValue(archive, out var w)) archives[archive] = w = new ArchiveWriter();
                w.Add(asset, ArchiveEntryType.TextAsset, File.ReadAllBytes(RepoPaths.Content("lua/" + script + ".lua")));
            }
            foreach (var (archive, w) in archives) w.Write(PathOf(archive.ToLowerInvariant(), true));
        }

        /// <summary>Packs the whole sample content with the content builder and leaves the start-up to the app, as
        /// the desktop program starts it: the app makes its own root object from the scene "main".</summary>
        public void InstallSampleApp()
        {
            AssetBundleManifest.Key = ContentSettings.ManifestKey;
            if (Vellumark.Content.ContentBuilder.Build(Path.Combine(RepoPaths.Root, "content"), Package, ContentSettings.ManifestKey) == null)
                throw new InvalidOperationException("the content builder refused the sample content:\n" + Log);
            Engine.Object.DestroyImmediate(AppRoot);
            BuiltInScenes.Register();
            SamplePictures.Register();
        }

        /// <summary>Runs frames until the condition holds, letting worker threads run in between.</summary>
        public static bool RunUntil(Func<bool> until, int maxSeconds = 20)
        {
            var clock = Stopwatch.StartNew();
            while (!until())
            {
                if (clock.Elapsed.TotalSeconds > maxSeconds) return false;
                FrameDriver.Run(1);
                Thread.Sleep(1);
            }
            return true;
        }

        public void Dispose()
        {
            FrameLoop.Reset();
            AssetBundle.UnloadAllAssetBundles(true);
            ArchiveAssetDecoders.Clear();
            FrameworkSetup.RegisterDecoders();   // back to the app's own decoders
            Debug.Output = Console.Out;
            AppManager.LogLevel = 1;
            AssetBundleManifest.Key = ContentSettings.ManifestKey;
            Application.persistentDataPath = _savedPersistent;
            Application.streamingAssetsPath = _savedStreaming;
            Application.temporaryCachePath = _savedTemporary;
            Util.RecapturePaths();
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}
