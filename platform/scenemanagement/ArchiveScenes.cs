// Scenes and assets found in the archives that are open now. The scene manager asks here after its scene
// sources and before the built-in list; scene files ask here for {"$asset": name} references when no
// AssetResolver is set.
// A scene entry (type Scene) answers to its own entry name and to that name without its leading "assets/"
// and without its extension, compared ignoring case: the entry "assets/app/scenes/home/home.kelbra" is the
// scene "App/Scenes/Home/Home". The entry's JSON is read when the scene is asked for, so an archive closed
// between a request and the activation does not break the load. Asset references are tried as given, then
// under "assets/app/" (the content builder's asset names), in every open archive.
using System;

namespace Engine.SceneManagement
{
    public static class ArchiveScenes
    {
        const string AssetsPrefix = "assets/";
        const string AppAssetsPrefix = "assets/app/";

        /// <summary>The builder of the scene of that name in an open archive, or null when no open archive holds it.</summary>
        public static Action<Scene> Find(string sceneName)
        {
            var entry = FindEntry(sceneName, out var bundle);
            if (entry == null) return null;
            byte[] bytes;
            try { bytes = bundle.ReadBytes(entry.Name); }
            catch (Exception e) when (e is System.IO.IOException or ObjectDisposedException or ArchiveFormatException)
            {
                Debug.LogWarning($"{bundle.name}: reading scene {entry.Name} failed: {e.Message}");
                return null;
            }
            if (bytes == null) return null;
            string json = System.Text.Encoding.UTF8.GetString(bytes);
            string source = bundle.name + ":" + entry.Name;
            return _ =>
            {
                try { SceneFile.Instantiate(json); }
                catch (FormatException e) { Debug.LogError($"scene {source}: {e.Message}"); }
            };
        }

        /// <summary>The scene entry that answers to <paramref name="sceneName"/>, newest archive first; null when none does.</summary>
        public static ArchiveEntryInfo FindEntry(string sceneName, out AssetBundle bundle)
        {
            bundle = null;
            if (string.IsNullOrEmpty(sceneName)) return null;
            var open = AssetBundle.GetAllLoadedAssetBundles();
            for (int i = open.Length - 1; i >= 0; i--)
            {
                var b = open[i];
                foreach (var n in b.GetAllAssetNames())
                {
                    var e = b.GetEntry(n);
                    if (e == null || e.Type != ArchiveEntryType.Scene) continue;
                    if (string.Equals(n, sceneName, StringComparison.OrdinalIgnoreCase) || string.Equals(SceneNameOf(n), sceneName, StringComparison.OrdinalIgnoreCase))
                    {
                        bundle = b;
                        return e;
                    }
                }
            }
            return null;
        }

        /// <summary>The scene name an entry answers to: no leading "assets/", no extension ("app/scenes/home/home").</summary>
        public static string SceneNameOf(string entryName)
        {
            string s = entryName.Replace('\\', '/');
            if (s.StartsWith(AssetsPrefix, StringComparison.OrdinalIgnoreCase)) s = s.Substring(AssetsPrefix.Length);
            int dot = s.LastIndexOf('.');
            if (dot > s.LastIndexOf('/')) s = s.Substring(0, dot);
            return s;
        }

        /// <summary>Loads an asset named in a scene file from whichever open archive holds it; null when none does.</summary>
        public static object ResolveAsset(string assetName, Type type)
        {
            if (string.IsNullOrEmpty(assetName)) return null;
            string name = assetName.Replace('\\', '/');
            Type wanted = type == typeof(object) || type == typeof(Object) ? null : type;
            var asset = AssetBundle.LoadReferenced(name, wanted);
            if (asset == null && !name.StartsWith(AssetsPrefix, StringComparison.OrdinalIgnoreCase))
                asset = AssetBundle.LoadReferenced(AppAssetsPrefix + name.ToLowerInvariant(), wanted);
            if (asset == null) Debug.LogWarning($"scene file: asset '{assetName}' is in no open archive");
            return asset;
        }
    }
}
