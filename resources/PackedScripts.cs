// Reads a script from the script archives: the name "a/b" (or "a/b.lua") is the text asset
// "assets/build/lua32/a/b.lua.bytes" in the archive "Build/lua32/a.kelbra3d", opened synchronously through
// AssetBundleManager.Load (with its dependencies) and kept loaded for the next script of the same folder.
// LuaLoader's packed-mode read (ReadZipFile) calls Read; every failure gives null without a log line of its
// own (the loader logs missing archives, the script bridge reports the missing script).
using Engine;

namespace Vellumark
{
    public static class PackedScripts
    {
        public const string ScriptPathFormat = "Build/lua{0}/{1}.bytes";
        public const string ScriptFolder = "32";

        /// <summary>The script's bytes exactly as stored (source text or a compiled chunk), or null.</summary>
        public static byte[] Read(string fileName)
        {
            if (string.IsNullOrEmpty(fileName)) return null;
            var (assetName, archiveName) = Names(fileName);
            var ab = SingletonMono<AssetBundleManager>.Instance?.Load(archiveName);
            if (ab == null || !ab.Contains(assetName)) return null;
            var text = ab.LoadAsset(assetName, typeof(TextAsset)) as TextAsset;
            if (text == null) return null;
            byte[] bytes = (byte[])text.bytes.Clone();
            AssetBundle.UnloadAsset(text);
            return bytes;
        }

        /// <summary>The asset name and archive name of a script name.</summary>
        public static (string assetName, string archiveName) Names(string fileName)
        {
            if (!fileName.EndsWith(".lua")) fileName += ".lua";
            string scriptPath = string.Format(ScriptPathFormat, ScriptFolder, fileName);
            string assetName = ("Assets/" + scriptPath).ToLowerInvariant();
            int slash = scriptPath.LastIndexOf('/');
            string archiveName = scriptPath.Substring(0, slash) + AppConst.ExtName;
            return (assetName, archiveName);
        }
    }
}
