// Which archives each archive needs directly, read from an XXTEA-enciphered JSON file
// {"assetBundleNames": {"a/b.kelbra3d": ["a/shared.kelbra3d", ...]}}. Several manifests merge, the later one
// winning per archive name. The plaintext is UTF-8, so names outside ASCII survive. A file that does not
// decipher or is not a manifest raises an error naming the file; nothing is installed from it.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellumark
{
    public class AssetBundleManifest
    {
        /// <summary>Key used by Load and Save when none is given; the shared content setting unless a caller (a test) sets it.</summary>
        public static string Key = ContentSettings.ManifestKey;

        /// <summary>Each archive's direct dependencies in file order; an archive that is no key (or maps to null) has none.</summary>
        public Dictionary<string, string[]> assetBundleNames = new();

        public AssetBundleManifest() { }

        public AssetBundleManifest(IDictionary<string, string[]> names)
        {
            foreach (var kv in names) assetBundleNames[kv.Key] = kv.Value == null ? null : (string[])kv.Value.Clone();
        }

        /// <summary>Deciphers and reads a manifest file's bytes. Throws InvalidDataException naming <paramref name="fileName"/> when they are no manifest.</summary>
        public static AssetBundleManifest Load(byte[] file, string fileName = "manifest", string key = null)
        {
            if (file == null) throw new InvalidDataException($"{fileName}: no data");
            byte[] plain = XXTEA.Decrypt(file, Encoding.ASCII.GetBytes(key ?? Key));
            if (plain == null)
                throw new InvalidDataException($"{fileName}: the manifest does not decipher (wrong key or a damaged length word)");
            string text;
            try { text = new UTF8Encoding(false, true).GetString(plain); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"{fileName}: the manifest text is not UTF-8 (wrong key?)"); }
            return Parse(text, fileName);
        }

        internal static AssetBundleManifest Parse(string json, string fileName)
        {
            JsonNode root;
            try { root = JsonNode.Parse(json.TrimStart('\uFEFF')); }
            catch (JsonException e) { throw new InvalidDataException($"{fileName}: the manifest is not valid JSON: {e.Message}"); }
            if (root is not JsonObject o || o["assetBundleNames"] is not JsonObject map)
                throw new InvalidDataException($"{fileName}: the manifest has no \"assetBundleNames\" object");
            var m = new AssetBundleManifest();
            foreach (var kv in map)
            {
                if (kv.Value == null) { m.assetBundleNames[kv.Key] = null; continue; }
                if (kv.Value is not JsonArray arr) throw new InvalidDataException($"{fileName}: the dependencies of {kv.Key} are not an array");
                var deps = new List<string>(arr.Count);
                foreach (var d in arr)
                {
                    if (d is not JsonValue v || !v.TryGetValue(out string s)) throw new InvalidDataException($"{fileName}: a dependency of {kv.Key} is not a name");
                    deps.Add(s);
                }
                m.assetBundleNames[kv.Key] = deps.ToArray();
            }
            return m;
        }

        /// <summary>Merges another manifest in: its array replaces this one's per name (as a copy, so the two never share an array).</summary>
        public void AddAll(AssetBundleManifest abm)
        {
            if (abm == null) return;
            foreach (var kv in abm.assetBundleNames)
                assetBundleNames[kv.Key] = kv.Value == null ? null : (string[])kv.Value.Clone();
        }

        public string[] GetDirectDependencies(string assetBundleName) =>
            assetBundleName != null && assetBundleNames.TryGetValue(assetBundleName, out var d) ? d : null;

        /// <summary>Every archive the name needs, directly or not: depth first, each once, in first-reached order, never the name itself.
        /// The walk keeps its own stack of positions, so a chain of any length (a needs b, b needs c, ...) is walked
        /// in memory proportional to it and never deepens the thread's stack.</summary>
        public string[] GetAllDependencies(string assetBundleName)
        {
            var seen = new HashSet<string>();
            var order = new List<string>();
            // Each frame is one archive's dependency array and the index of the next entry to look at: the same
            // order as visiting each newly reached dependency before going on with its siblings.
            var stack = new Stack<(string[] deps, int next)>();
            var first = GetDirectDependencies(assetBundleName);
            if (first != null) stack.Push((first, 0));
            while (stack.Count > 0)
            {
                var (deps, next) = stack.Pop();
                while (next < deps.Length)
                {
                    string d = deps[next++];
                    if (d == null || !seen.Add(d)) continue;
                    order.Add(d);
                    var below = GetDirectDependencies(d);
                    if (below == null) continue;
                    stack.Push((deps, next));
                    (deps, next) = (below, 0);
                }
            }
            order.Remove(assetBundleName);
            return order.ToArray();
        }

        public string[] GetAllAssetBundles() => new List<string>(assetBundleNames.Keys).ToArray();

        /// <summary>The manifest's JSON text.</summary>
        public string ToJson()
        {
            var map = new JsonObject();
            foreach (var kv in assetBundleNames)
            {
                if (kv.Value == null) { map[kv.Key] = null; continue; }
                var arr = new JsonArray();
                foreach (var d in kv.Value) arr.Add(d);
                map[kv.Key] = arr;
            }
            return new JsonObject { ["assetBundleNames"] = map }.ToJsonString(new JsonSerializerOptions
            {
                Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            });
        }

        /// <summary>The enciphered file bytes (the reverse of Load).</summary>
        public byte[] ToBytes(string key = null) =>
            XXTEA.Encrypt(Encoding.UTF8.GetBytes(ToJson()), Encoding.ASCII.GetBytes(key ?? Key));

        /// <summary>Writes the enciphered file through a temporary file, so a failed write leaves no half file.</summary>
        public void Save(string path, string key = null)
        {
            string temp = path + ".tmp" + Environment.ProcessId;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
                File.WriteAllBytes(temp, ToBytes(key));
                File.Move(temp, path, overwrite: true);
            }
            finally { if (File.Exists(temp)) File.Delete(temp); }
        }
    }
}
