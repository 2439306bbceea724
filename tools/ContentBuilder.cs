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
// cycle is refused. Symbolic links are followed, but a folder is packed once and a link back into a folder
// that holds it (a loop) is refused. Everything is built in a staging folder beside the output folder, which
// takes the output's place only when it is complete, so the output is either a whole new build or untouched.
// Every archive and the manifest are signed (ContentSigner: a sidecar "<file>.sig" each, and the public key
// "content-key.pub" beside them).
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
        /// <paramref name="signer"/>, as the manifest is; throws ContentError, naming the file, on content it refuses
        /// and on any failure to read or write. The output folder is replaced only by a complete build: everything
        /// is written (and signed) into a staging folder beside it, which then takes its place; on failure the
        /// staging folder goes and the output folder is untouched.</summary>
        public static Result Build(string contentRoot, string outputDir, string key, ContentSigner signer)
        {
            if (signer == null) throw new ContentError("no signer: content is never written unsigned");
            if (!Directory.Exists(contentRoot)) throw new ContentError($"content folder not found: {contentRoot}");
            if (key == null || key.Length < 16 || key.Any(c => c > 127)) throw new ContentError("the manifest key must be ASCII, at least 16 characters");
            string output = OutputFolder(contentRoot, outputDir);

            var plan = Plan(contentRoot);

            string parent = Path.GetDirectoryName(output);
            string createdParent = FirstMissing(parent);
            string staging = Path.Combine(parent, $".{Path.GetFileName(output)}.building-{Environment.ProcessId}-{Guid.NewGuid():N}");
            try
            {
                Directory.CreateDirectory(staging);
                var result = WriteAll(plan, staging, key);
                Sign(signer, staging, result);
                ReplaceFolder(staging, output);
                result.ManifestPath = Path.Combine(output, ContentSettings.ManifestFileName);
                return result;
            }
            catch (Exception e)
            {
                TryDelete(staging);
                if (createdParent != null) TryDelete(createdParent);
                if (e is ContentError) throw;
                throw new ContentError($"writing {output} failed: {e.Message}");
            }
        }

        sealed class BuildPlan
        {
            public SortedDictionary<string, List<Asset>> Archives = new(StringComparer.Ordinal);
            public Dictionary<string, List<string>> Deps = new();
            public List<string> Skipped;
        }

        /// <summary>Reads and checks the whole tree: archives, their assets and the references between them.</summary>
        static BuildPlan Plan(string contentRoot)
        {
            var plan = new BuildPlan();
            var archives = plan.Archives;
            var archiveFolders = new Dictionary<string, string>();
            var assetArchive = new Dictionary<string, string>(StringComparer.Ordinal);
            // The loader compares entry names without regard to case, which folds a few pairs that lower-casing
            // keeps apart (final and medial sigma, micro sign and mu).
            var seenNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

            foreach (var dir in ContentFolders(contentRoot))
            {
                var files = ReadFolder(dir, () => Directory.GetFiles(dir)).Where(f => !f.EndsWith(MetaSuffix, StringComparison.OrdinalIgnoreCase))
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
                    if (seenNames.TryGetValue(a.Name, out var twin))
                        throw new ContentError($"{f}: its asset name {a.Name} and {twin} differ only in case; an archive is read without regard to case, so it cannot hold both");
                    a.Type = TypeOf(f);
                    ReadFile(f, () => { ApplyMeta(a); return 0; });
                    assetArchive[a.Name] = archive;
                    seenNames[a.Name] = a.Name;
                    list.Add(a);
                }
                archives[archive] = list;
            }

            plan.Skipped = Directory.GetFiles(contentRoot).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToList();

            // References between archives.
            foreach (var (archive, list) in archives)
            {
                var d = new List<string>();
                foreach (var a in list)
                {
                    if (a.Type is not (ArchiveEntryType.Prefab or ArchiveEntryType.Scene) && !a.Name.EndsWith(".json")) continue;
                    foreach (var s in ReadFile(a.SourcePath, () => StringsOf(a).ToList()))
                    {
                        string lower = s.ToLowerInvariant().Replace('\\', '/');
                        string target = assetArchive.ContainsKey(lower) ? lower
                            : assetArchive.ContainsKey("assets/app/" + lower) ? "assets/app/" + lower : null;
                        if (target == null || assetArchive[target] == archive) continue;
                        if (!a.Refs.Contains(target)) a.Refs.Add(target);
                        if (!d.Contains(assetArchive[target])) d.Add(assetArchive[target]);
                    }
                    foreach (var kv in ArchiveFormat.ReferenceMetadata(a.Refs)) a.Metadata[kv.Key] = kv.Value;
                }
                plan.Deps[archive] = d;
            }
            RejectCycles(plan.Deps);
            return plan;
        }

        /// <summary>Writes the archives, then the manifest, into <paramref name="folder"/>.</summary>
        static Result WriteAll(BuildPlan plan, string folder, string key)
        {
            var result = new Result { Skipped = plan.Skipped };
            foreach (var (archive, list) in plan.Archives)
            {
                var w = new ArchiveWriter();
                foreach (var a in list)
                {
                    byte[] bytes = ReadFile(a.SourcePath, () => File.ReadAllBytes(a.SourcePath));
                    try { w.Add(a.Name, a.Type, bytes, a.Metadata); }
                    catch (ArgumentException e)
                    {
                        throw new ContentError($"{a.SourcePath}: {e.Message}" + (a.Refs.Count > 0 ? $" (it refers to {a.Refs.Count} assets of other archives)" : ""));
                    }
                }
                string path = Path.Combine(folder, archive);
                try { w.Write(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
                {
                    throw new ContentError($"archive {archive} (folder {Path.GetDirectoryName(list[0].SourcePath)}): writing it failed: {e.Message}");
                }
                result.AssetCounts[archive] = list.Count;
                result.Dependencies[archive] = plan.Deps[archive].ToArray();
            }
            var manifest = new AssetBundleManifest(result.Dependencies);
            manifest.Save(Path.Combine(folder, ContentSettings.ManifestFileName), key);
            return result;
        }

        // ---- the output folder ----

        /// <summary>The output folder as a full path with links resolved, checked: not a file, not the content folder
        /// or inside or around it, and either new, empty or a previous build (it holds the manifest), since a build
        /// replaces it as a whole.</summary>
        static string OutputFolder(string contentRoot, string outputDir)
        {
            if (string.IsNullOrWhiteSpace(outputDir)) throw new ContentError("no output folder given");
            string output = RealPath(Path.GetFullPath(outputDir));
            string content = RealPath(Path.GetFullPath(contentRoot));
            if (Path.GetDirectoryName(output) == null) throw new ContentError($"{outputDir}: a file-system root cannot be the output folder");
            if (IsWithin(output, content) || IsWithin(content, output))
                throw new ContentError($"{outputDir}: the output folder must lie outside the content folder {contentRoot}, and the content folder outside it");
            if (File.Exists(output)) throw new ContentError($"{outputDir}: is a file, not a folder");
            string stray = Directory.Exists(output) && !File.Exists(Path.Combine(output, ContentSettings.ManifestFileName))
                ? Directory.EnumerateFileSystemEntries(output).Order(StringComparer.Ordinal).FirstOrDefault() : null;
            if (stray != null)
                throw new ContentError($"{outputDir}: holds {Path.GetFileName(stray)} but no {ContentSettings.ManifestFileName}, so it is no previous build; " +
                                       "a build replaces its output folder as a whole: give a new or empty folder, or a previous build's");
            return output;
        }

        /// <summary>Puts the complete staging folder in the place of <paramref name="output"/>; the previous output
        /// is moved aside first and back again when the staging folder cannot take its place.</summary>
        static void ReplaceFolder(string staging, string output)
        {
            if (!Directory.Exists(output))
            {
                Directory.Move(staging, output);
                return;
            }
            string previous = Path.Combine(Path.GetDirectoryName(output), $".{Path.GetFileName(output)}.previous-{Environment.ProcessId}-{Guid.NewGuid():N}");
            Directory.Move(output, previous);
            try { Directory.Move(staging, output); }
            catch
            {
                Directory.Move(previous, output);
                throw;
            }
            if (!TryDelete(previous)) Console.Error.WriteLine($"warning: the previous build could not be removed from {previous}");
        }

        /// <summary>The topmost folder of <paramref name="dir"/> that does not exist yet (and so will be made), or null.</summary>
        static string FirstMissing(string dir)
        {
            string missing = null;
            for (string d = dir; d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing = d;
            return missing;
        }

        static bool TryDelete(string dir)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }

        // ---- walking the content tree ----

        sealed record Ancestors(string Real, Ancestors Up);

        /// <summary>Every folder below <paramref name="root"/>, in ordinal order of their paths. Symbolic links to
        /// folders are followed, but a folder is packed once: a link that leads back to a folder that holds it (a
        /// loop), or to a folder that the walk reaches another way, is refused with the link's name.</summary>
        static List<string> ContentFolders(string root)
        {
            string rootReal = RealPath(Path.GetFullPath(root));
            var packed = new Dictionary<string, string>(StringComparer.Ordinal) { [rootReal] = root };
            var found = new List<string>();
            var stack = new Stack<(string path, Ancestors at)>();
            stack.Push((root, new Ancestors(rootReal, null)));
            while (stack.Count > 0)
            {
                var (dir, at) = stack.Pop();
                var children = ReadFolder(dir, () => new DirectoryInfo(dir).EnumerateDirectories().OrderBy(d => d.Name, StringComparer.Ordinal).ToList());
                for (int i = children.Count - 1; i >= 0; i--)
                {
                    var child = children[i];
                    string path = Path.Combine(dir, child.Name);
                    string link = child.LinkTarget;
                    string real = link == null ? at.Real.TrimEnd('/') + "/" + child.Name : RealPath(Path.GetFullPath(path));
                    if (link != null)
                        for (var up = at; up != null; up = up.Up)
                            if (up.Real == real || IsWithin(up.Real, real))
                                throw new ContentError($"{path}: a symbolic link to {link}, a folder that holds the link itself (a loop); link a folder outside the content tree instead");
                    if (packed.TryGetValue(real, out var first))
                        throw new ContentError($"{path}: reaches the folder {real}, which {first} brings in already; a folder is packed once" +
                                               (link != null ? $" (the link points to {link})" : ""));
                    packed[real] = path;
                    found.Add(path);
                    stack.Push((path, new Ancestors(real, at)));
                }
            }
            found.Sort(StringComparer.Ordinal);
            return found;
        }

        /// <summary>True when <paramref name="path"/> lies inside <paramref name="folder"/> or is it (full paths).</summary>
        static bool IsWithin(string path, string folder)
        {
            folder = folder.TrimEnd('/');
            return path == folder || folder.Length == 0 || path.StartsWith(folder + "/", StringComparison.Ordinal);
        }

        /// <summary>The full path with every symbolic link on the way resolved; parts that do not exist stay as they are.</summary>
        static string RealPath(string fullPath)
        {
            var pending = new Stack<string>(fullPath.Split('/', StringSplitOptions.RemoveEmptyEntries).Reverse());
            string real = "";
            int links = 0;
            while (pending.Count > 0)
            {
                string part = pending.Pop();
                if (part == ".") continue;
                if (part == "..") { real = real.Length == 0 ? "" : real[..real.LastIndexOf('/')]; continue; }
                string next = real + "/" + part;
                string target = new FileInfo(next).LinkTarget;
                if (target == null) { real = next; continue; }
                if (++links > 40) throw new ContentError($"{fullPath}: too many levels of symbolic links");
                if (target.StartsWith('/')) real = "";
                foreach (var t in target.Split('/', StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(t);
            }
            return real.Length == 0 ? "/" : real;
        }

        /// <summary>Runs a read of <paramref name="dir"/>; a failure becomes a ContentError naming the folder.</summary>
        static T ReadFolder<T>(string dir, Func<T> read)
        {
            try { return read(); }
            catch (Exception e) when (e is not ContentError) { throw new ContentError($"{dir}: the folder cannot be read: {e.Message}"); }
        }

        /// <summary>Runs a read of <paramref name="file"/>; a failure becomes a ContentError naming the file.</summary>
        static T ReadFile<T>(string file, Func<T> read)
        {
            try { return read(); }
            catch (Exception e) when (e is not ContentError) { throw new ContentError($"{file}: the file cannot be read: {e.Message}"); }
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

        /// <summary>Refuses a cycle of dependencies, naming it; a depth-first walk with its own stack, so a long
        /// chain of archives cannot exhaust the thread's.</summary>
        static void RejectCycles(Dictionary<string, List<string>> deps)
        {
            var state = new Dictionary<string, int>();   // 1: on the current path, 2: done
            foreach (var start in deps.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                if (state.ContainsKey(start)) continue;
                var path = new List<string> { start };
                var next = new List<int> { 0 };
                state[start] = 1;
                while (path.Count > 0)
                {
                    string n = path[^1];
                    int i = next[^1];
                    if (!deps.TryGetValue(n, out var list) || i >= list.Count)
                    {
                        state[n] = 2;
                        path.RemoveAt(path.Count - 1);
                        next.RemoveAt(next.Count - 1);
                        continue;
                    }
                    next[^1] = i + 1;
                    string d = list[i];
                    if (state.TryGetValue(d, out int s))
                    {
                        if (s == 1) throw new ContentError("dependency cycle: " + string.Join(" -> ", path.Skip(path.IndexOf(d)).Append(d)));
                        continue;
                    }
                    state[d] = 1;
                    path.Add(d);
                    next.Add(0);
                }
            }
        }
    }
}
