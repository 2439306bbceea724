// Turns a content folder tree into archives and the manifest. Every folder that holds files directly becomes
// one archive:
//   content/lua/<sub>/x.lua   -> archive build/lua32<sub>.kelbra3d, asset assets/build/lua32<sub>/x.lua.bytes
//   content/<dir>/x.png       -> archive <dir>.kelbra3d,           asset assets/app/<dir>/x.png
// Names are lower-cased; two files (or folders) whose names collide after lower-casing are refused. The entry
// type comes from the extension (images: sprite; .wav/.mp3/.ogg: audio clip; .prefab; .scene and .kelbra
// (the scene files scripts name, "Scenes/Home/Home.kelbra"): scene; the rest: text asset). A side file
// "<file>.meta.json" may set {"type": "texture"|"sprite", "pivot": [x, y], "rect": [x, y, w, h]}; it is not
// packed. String values in prefab, scene and JSON files that name an asset of
// another archive are references: they become the archive's dependencies in the manifest, and a dependency
// cycle is refused. Nothing is written unless the whole tree is valid. Every archive and the manifest are
// signed (ContentSigner: a sidecar "<file>.sig" each, and the public key "content-key.pub" beside them).
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Vellumark.Content
{
    public sealed class ContentError : Exception
    {
        public ContentError(string message) : base(message) { }
    }

    public sealed class ContentBuilder
    {
        public const string ScriptFolder = "lua";
        public const string MetaSuffix = ".meta.json";

        sealed class Asset
        {
            public string SourcePath, Name, Archive;
            public ArchiveEntryType Type;
            public Dictionary<string, string> Metadata = new();
            public List<string> Refs = new();
        }

        public sealed class Result
        {
            public Dictionary<string, string[]> Dependencies = new();
            public Dictionary<string, int> AssetCounts = new();
            public string ManifestPath;
            /// <summary>Files directly in the content root: they belong to no folder, so to no archive.</summary>
            public List<string> Skipped = new();
        }

        /// <summary>Build with the signing key the settings name (ContentSigner.FromSettings).</summary>
        public static Result Build(string contentRoot, string outputDir, string key)
        {
            using var signer = ContentSigner.FromSettings(note: Console.Error.WriteLine);
            return Build(contentRoot, outputDir, key, signer);
        }

        /// <summary>Builds every archive of <paramref name="contentRoot"/> into <paramref name="outputDir"/>, each signed by
        /// <paramref name="signer"/>, as the manifest is; throws ContentError on invalid content.</summary>
        public static Result Build(string contentRoot, string outputDir, string key, ContentSigner signer)
        {
            if (signer == null) throw new ContentError("no signer: content is never written unsigned");
            if (!Directory.Exists(contentRoot)) throw new ContentError($"content folder not found: {contentRoot}");
            if (key == null || key.Length < 16 || key.Any(c => c > 127)) throw new ContentError("the manifest key must be ASCII, at least 16 characters");

            var archives = new SortedDictionary<string, List<Asset>>(StringComparer.Ordinal);
            var archiveFolders = new Dictionary<string, string>();
            var assetArchive = new Dictionary<string, string>(StringComparer.Ordinal);

            foreach (var dir in Directory.EnumerateDirectories(contentRoot, "*", SearchOption.AllDirectories).OrderBy(d => d, StringComparer.Ordinal))
            {
                var files = Directory.GetFiles(dir).Where(f => !f.EndsWith(MetaSuffix, StringComparison.OrdinalIgnoreCase))
                    .OrderBy(f => f, StringComparer.Ordinal).ToArray();
                if (files.Length == 0) continue;
                string rel = Path.GetRelativePath(contentRoot, dir).Replace('\\', '/');
                var (archive, prefix, scripts) = Naming(rel);
                if (archiveFolders.TryGetValue(archive, out var other))
                    throw new ContentError($"folders '{other}' and '{rel}' both make the archive {archive}");
                archiveFolders[archive] = rel;
                var list = new List<Asset>();
                foreach (var f in files)
                {
                    string file = Path.GetFileName(f).ToLowerInvariant();
                    if (scripts && file.EndsWith(".lua")) file += ".bytes";
                    var a = new Asset { SourcePath = f, Name = prefix + "/" + file, Archive = archive };
                    if (assetArchive.ContainsKey(a.Name))
                        throw new ContentError($"two files in '{rel}' make the same asset name {a.Name} after lower-casing");
                    a.Type = TypeOf(f);
                    ApplyMeta(a);
                    assetArchive[a.Name] = archive;
                    list.Add(a);
                }
                archives[archive] = list;
            }

            var skipped = Directory.GetFiles(contentRoot).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToList();

            // References between archives.
            var deps = new Dictionary<string, List<string>>();
            foreach (var (archive, list) in archives)
            {
                var d = new List<string>();
                foreach (var a in list)
                {
                    if (a.Type is not (ArchiveEntryType.Prefab or ArchiveEntryType.Scene) && !a.Name.EndsWith(".json")) continue;
                    foreach (var s in StringsOf(a))
                    {
                        string lower = s.ToLowerInvariant().Replace('\\', '/');
                        string target = assetArchive.ContainsKey(lower) ? lower
                            : assetArchive.ContainsKey("assets/app/" + lower) ? "assets/app/" + lower : null;
                        if (target == null || assetArchive[target] == archive) continue;
                        if (!a.Refs.Contains(target)) a.Refs.Add(target);
                        if (!d.Contains(assetArchive[target])) d.Add(assetArchive[target]);
                    }
                    if (a.Refs.Count > 0) a.Metadata[ArchiveFormat.RefsKey] = string.Join("\n", a.Refs);
                }
                deps[archive] = d;
            }
            RejectCycles(deps);

            // Write: archives first, the manifest last.
            var result = new Result { Skipped = skipped };
            foreach (var (archive, list) in archives)
            {
                var w = new ArchiveWriter();
                foreach (var a in list) w.Add(a.Name, a.Type, File.ReadAllBytes(a.SourcePath), a.Metadata);
                w.Write(Path.Combine(outputDir, archive));
                result.AssetCounts[archive] = list.Count;
                result.Dependencies[archive] = deps[archive].ToArray();
            }
            var manifest = new AssetBundleManifest(result.Dependencies);
            result.ManifestPath = Path.Combine(outputDir, ContentSettings.ManifestFileName);
            manifest.Save(result.ManifestPath, key);
            Sign(signer, outputDir, result);
            return result;
        }

        /// <summary>Signs every archive and the manifest of a build in <paramref name="dir"/>, each as the name the app
        /// loads it by, and writes the public key beside them.</summary>
        static void Sign(ContentSigner signer, string dir, Result result)
        {
            foreach (var archive in result.AssetCounts.Keys) signer.Sign(Path.Combine(dir, archive), archive);
            signer.Sign(Path.Combine(dir, ContentSettings.ManifestFileName), ContentSettings.ManifestFileName);
            signer.WritePublicKey(dir);
        }

        /// <summary>Archive name and asset-name prefix of a content folder; scripts live under "lua".</summary>
        public static (string archive, string prefix, bool scripts) Naming(string relFolder)
        {
            string rel = relFolder.Replace('\\', '/').Trim('/').ToLowerInvariant();
            if (rel == ScriptFolder || rel.StartsWith(ScriptFolder + "/"))
            {
                string sub = rel.Substring(ScriptFolder.Length);
                string folder = "build/lua" + PackedScripts.ScriptFolder + sub;
                return (folder + AppConst.ExtName, "assets/" + folder, true);
            }
            return (rel + AppConst.ExtName, "assets/app/" + rel, false);
        }

        static ArchiveEntryType TypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" => ArchiveEntryType.Sprite,
            ".wav" or ".mp3" or ".ogg" => ArchiveEntryType.AudioClip,
            ".prefab" => ArchiveEntryType.Prefab,
            ".scene" or ".kelbra" => ArchiveEntryType.Scene,
            _ => ArchiveEntryType.TextAsset,
        };

        static void ApplyMeta(Asset a)
        {
            bool image = a.Type == ArchiveEntryType.Sprite;
            if (image)
            {
                a.Metadata[ArchiveFormat.PivotKey] = "0.5,0.5";
                var size = PngSize(a.SourcePath);
                if (size != null) a.Metadata[ArchiveFormat.RectKey] = $"0,0,{size.Value.w},{size.Value.h}";
                a.Metadata[ArchiveFormat.FormatKey] = ResourceManager.TextureFormatFor(a.SourcePath).ToString(CultureInfo.InvariantCulture);
            }
            string metaFile = a.SourcePath + MetaSuffix;
            if (!File.Exists(metaFile)) return;
            JsonNode meta;
            try { meta = JsonNode.Parse(File.ReadAllText(metaFile)); }
            catch (JsonException e) { throw new ContentError($"{metaFile}: not valid JSON: {e.Message}"); }
            if (meta is not JsonObject o) throw new ContentError($"{metaFile}: not a JSON object");
            if (o["type"] is JsonValue t && t.TryGetValue(out string type))
            {
                if (!image) throw new ContentError($"{metaFile}: only images take a type");
                a.Type = type switch
                {
                    "texture" => ArchiveEntryType.Texture,
                    "sprite" => ArchiveEntryType.Sprite,
                    _ => throw new ContentError($"{metaFile}: unknown type '{type}'"),
                };
            }
            if (o["pivot"] is JsonArray p) a.Metadata[ArchiveFormat.PivotKey] = Numbers(p, 2, metaFile, "pivot");
            if (o["rect"] is JsonArray r) a.Metadata[ArchiveFormat.RectKey] = Numbers(r, 4, metaFile, "rect");
        }

        static string Numbers(JsonArray arr, int count, string file, string what)
        {
            if (arr.Count != count) throw new ContentError($"{file}: {what} needs {count} numbers");
            return string.Join(",", arr.Select(n => n is JsonValue v && v.TryGetValue(out double d)
                ? d.ToString(CultureInfo.InvariantCulture) : throw new ContentError($"{file}: {what} needs numbers")));
        }

        /// <summary>Width and height from a PNG's header, or null for anything else.</summary>
        static (int w, int h)? PngSize(string file)
        {
            var head = new byte[24];
            using (var fs = File.OpenRead(file)) if (fs.Read(head, 0, 24) < 24) return null;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I' || head[13] != (byte)'H') return null;
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(20)));
        }

        static IEnumerable<string> StringsOf(Asset a)
        {
            JsonNode root;
            try { root = JsonNode.Parse(File.ReadAllBytes(a.SourcePath)); }
            catch (JsonException e)
            {
                if (a.Type is ArchiveEntryType.Prefab or ArchiveEntryType.Scene)
                    throw new ContentError($"{a.SourcePath}: not valid JSON: {e.Message}");
                yield break;
            }
            var stack = new Stack<JsonNode>();
            if (root != null) stack.Push(root);
            while (stack.Count > 0)
            {
                switch (stack.Pop())
                {
                    case JsonObject o: foreach (var kv in o) if (kv.Value != null) stack.Push(kv.Value); break;
                    case JsonArray arr: foreach (var n in arr) if (n != null) stack.Push(n); break;
                    case JsonValue v when v.TryGetValue(out string s): yield return s; break;
                }
            }
        }

        static void RejectCycles(Dictionary<string, List<string>> deps)
        {
            var state = new Dictionary<string, int>();
            var path = new List<string>();
            void Visit(string n)
            {
                state[n] = 1;
                path.Add(n);
                foreach (var d in deps.TryGetValue(n, out var l) ? l : new List<string>())
                {
                    if (state.TryGetValue(d, out int s) && s == 1)
                    {
                        var cycle = path.Skip(path.IndexOf(d)).Append(d);
                        throw new ContentError("dependency cycle: " + string.Join(" -> ", cycle));
                    }
                    if (s == 0) Visit(d);
                }
                path.RemoveAt(path.Count - 1);
                state[n] = 2;
            }
            foreach (var n in deps.Keys.OrderBy(k => k, StringComparer.Ordinal))
                if (!state.ContainsKey(n)) Visit(n);
        }
    }
}
