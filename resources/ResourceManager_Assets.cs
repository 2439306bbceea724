// The asset part of the facade: typed loads of assets and sprites by asset path (synchronous, or with
// progress in two halves: the archive phase 0 to 0.5, the asset phase 0.5 up), the table of which scene
// object uses which assets, the sweep that closes archives no live object names, and memory clearing
// (every autoClearTime seconds of frame time, on every scene load, on teardown).
// An asset path is relative to the content root ("Books/Cover/Title.png"): its asset name is
// "assets/app/books/cover/title.png" and its archive "books/cover.kelbra3d". Backslashes count as slashes in
// both, so a path written with either finds the same asset.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using Engine;

namespace Vellumark
{
    public partial class ResourceManager
    {
        const string AssetPrefix = "Assets/App/";

        /// <summary>Interval of the automatic memory clearing, in seconds of frame time.</summary>
        public float autoClearTime = 20f;

        /// <summary>One entry per scene object (by instance id) that uses recorded assets.</summary>
        public Dictionary<int, AssetReference> assetReferences = new();

        /// <summary>Frame time since the last automatic clearing.</summary>
        public float timer;

        /// <summary>Memory clearings run by this facade (tests and diagnostics read it).</summary>
        internal int clearMemoryCount;

        /// <summary>The facade updates every frame (its automatic clearing); always true.</summary>
        public static bool UpdateMode => true;

        /// <summary>The assets one scene object uses.</summary>
        public class AssetReference
        {
            public GameObject gameObject;
            /// <summary>Lower-case asset name to asset (may be null), in the order the names were added.</summary>
            public OrderedDictionary<string, object> assets = new();

            public AssetReference(GameObject gameObject) { this.gameObject = gameObject; }

            /// <summary>True while the object has not been destroyed.</summary>
            public bool IsAlive => Engine.Object.IsAlive(gameObject);

            public override string ToString()
            {
                var names = new List<string>(assets.Keys);
                return "{\"gameObject\":" + JsonSerializer.Serialize(IsAlive ? gameObject.name : "null") +
                       ",\"assets\":" + JsonSerializer.Serialize(names) + "}";
            }
        }

        // ---- names ----

        /// <summary>"Assets/App/" and the path, lower-cased, backslashes as slashes; null for an empty path.</summary>
        public static string AssetNameOf(string path) =>
            string.IsNullOrEmpty(path) ? null : (AssetPrefix + path.Replace('\\', '/')).ToLowerInvariant();

        /// <summary>The path's directory and ".kelbra3d", lower-cased ("books/cover.kelbra3d"); a path without a
        /// directory gives ".kelbra3d". Null for an empty path.</summary>
        public static string ArchiveNameOf(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            string p = path.Replace('\\', '/');
            int slash = p.LastIndexOf('/');
            return ((slash < 0 ? "" : p.Substring(0, slash)) + AppConst.ExtName).ToLowerInvariant();
        }

        // ---- typed loads ----

        public object LoadAsset(string path) => LoadTyped(path, null);

        public Sprite LoadSprite(string path) => LoadTyped(path, typeof(Sprite)) as Sprite;

        public void LoadAssetAsync(string path, Action<object> finishedCB, Action<float> updateCB = null) =>
            LoadTypedAsync(path, null, finishedCB, updateCB);

        public void LoadSpriteAsync(string path, Action<Sprite> finishedCB, Action<float> updateCB = null) =>
            LoadTypedAsync(path, typeof(Sprite), finishedCB == null ? null : a => finishedCB(a as Sprite), updateCB);

        /// <summary>Opens the path's archive with its dependencies (blocking) and loads the asset as <paramref name="type"/>
        /// (null: the entry's own kind); null when the path is empty, the archive does not open or lacks the asset.</summary>
        object LoadTyped(string path, Type type)
        {
            if (string.IsNullOrEmpty(path))
            {
                Util.LogError("LoadAssetError:path is empty!");
                return null;
            }
            var loader = SingletonMono<AssetBundleManager>.Instance;
            var ab = loader?.Load(ArchiveNameOf(path));
            string name = AssetNameOf(path);
            return ab != null && ab.Contains(name) ? ab.LoadAsset(name, type) : null;
        }

        void LoadTypedAsync(string path, Type type, Action<object> finishedCB, Action<float> updateCB)
        {
            if (string.IsNullOrEmpty(path))
            {
                Util.LogError("LoadAssetAsyncError:path is empty!");
                Report(finishedCB, null);
                return;
            }
            var loader = SingletonMono<AssetBundleManager>.Instance;
            if (loader == null) { Report(finishedCB, null); return; }
            string name = AssetNameOf(path);
            int gen = _generation;
            loader.LoadAsync(ArchiveNameOf(path), ab =>
            {
                if (gen != _generation || !Engine.Object.IsAlive(this)) return;
                if (ab != null && ab.Contains(name)) BeginAssetPhase(ab, name, type, finishedCB, updateCB);
                else Report(finishedCB, null);
            }, p => Report(updateCB, p > 0 ? 0.5f * p : 0f));
        }

        /// <summary>The callers of one asset phase, in request order.</summary>
        sealed class AssetPhaseCallers
        {
            public readonly List<Action<object>> finished = new();
            public readonly List<Action<float>> update = new();
        }

        /// <summary>Asset phases under way by archive, asset name and type. A request for an asset whose phase is
        /// under way joins it: it follows that load and is called after the earlier callers, in request order.</summary>
        readonly Dictionary<(AssetBundle ab, string name, Type type), AssetPhaseCallers> _assetPhases = new();

        void BeginAssetPhase(AssetBundle ab, string name, Type type, Action<object> finishedCB, Action<float> updateCB)
        {
            var key = (ab, name, type);
            bool running = _assetPhases.TryGetValue(key, out var callers);
            if (!running) _assetPhases[key] = callers = new AssetPhaseCallers();
            if (finishedCB != null) callers.finished.Add(finishedCB);
            if (updateCB != null) callers.update.Add(updateCB);
            if (!running) StartCoroutine(AssetPhase(key, callers));
        }

        /// <summary>Loads the asset asynchronously; reports 0.5 + 0.5 × progress now and every frame until it is done.</summary>
        IEnumerator AssetPhase((AssetBundle ab, string name, Type type) key, AssetPhaseCallers callers)
        {
            var request = key.ab.LoadAssetAsync(key.name, key.type);
            while (!request.isDone)
            {
                float q = request.progress;
                foreach (var cb in callers.update.ToArray()) Report(cb, q > 0 ? 0.5f + 0.5f * q : 0.5f);
                yield return null;
            }
            _assetPhases.Remove(key);
            foreach (var cb in callers.finished) Report(cb, request.asset);
        }

        /// <summary>Calls a script's callback; one that throws is logged and the host goes on.</summary>
        static void Report<T>(Action<T> cb, T value) => ScriptCallback.Run(cb, value);

        // ---- references and sweeps ----

        /// <summary>Records that <paramref name="gameObject"/> uses the named asset; the first asset recorded under a name stays.</summary>
        public void AddReference(GameObject gameObject, string assetName, object asset = null)
        {
            if (!Engine.Object.IsAlive(gameObject))
            {
                Util.LogWarning("AddReference: the object is null or destroyed; " + (assetName ?? "(no name)") + " is not recorded");
                return;
            }
            if (string.IsNullOrEmpty(assetName))
            {
                Util.LogWarning("AddReference: no asset name for " + gameObject.name);
                return;
            }
            string key = assetName.ToLowerInvariant();
            int id = gameObject.GetInstanceID();
            if (!assetReferences.TryGetValue(id, out var entry))
                assetReferences[id] = entry = new AssetReference(gameObject);
            entry.assets.TryAdd(key, asset);
        }

        /// <summary>Drops the entry of the object (LuaBehaviour calls this when its object is destroyed).</summary>
        public void RemoveReference(GameObject gameObject)
        {
            if (gameObject is null) return;
            assetReferences.Remove(gameObject.GetInstanceID());
        }

        /// <summary>The names the live entries hold; entries whose object is gone are dropped on the way.</summary>
        public HashSet<string> GetReferencedAssetNames()
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (int id in new List<int>(assetReferences.Keys))
            {
                var entry = assetReferences[id];
                if (!entry.IsAlive) { assetReferences.Remove(id); continue; }
                foreach (var n in entry.assets.Keys) names.Add(n);
            }
            return names;
        }

        /// <summary>The archives of the referenced names: each name's directory and ".kelbra3d", normalised.</summary>
        public HashSet<string> GetReferencedBundleNames()
        {
            var archives = new HashSet<string>(StringComparer.Ordinal);
            foreach (var n in GetReferencedAssetNames()) archives.Add(ArchiveNameOf(n));
            return archives;
        }

        /// <summary>Closes every archive that no loaded archive depends on and no live entry names.</summary>
        public void UnloadUnusedAssetsBundle() =>
            SingletonMono<AssetBundleManager>.Instance?.UnloadUnusedAssetsBundle(GetReferencedBundleNames());

        // ---- memory ----

        /// <summary>Has the engine release the loaded assets that nothing references.</summary>
        public void UnloadUnusedAssets() => AssetBundle.UnloadUnusedAssets();

        /// <summary>A full managed collection, the release of unreferenced assets, then a full script collection.</summary>
        public void ClearMemory()
        {
            clearMemoryCount++;
            Util.ClearMemory();
        }

        protected override void Update()
        {
            timer += Time.deltaTime;
            if (timer > autoClearTime)
            {
                timer = 0f;
                ClearMemory();
            }
        }
    }
}
