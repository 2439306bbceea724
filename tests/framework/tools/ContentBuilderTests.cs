// The content builder end to end: a content tree becomes archives and a manifest that the loader, the
// script reader and the facade read back; invalid trees are refused with nothing written. The failure table
// runs the real command-line program and compares the output folder byte for byte before and after.
// Everything it writes is signed with the key its settings name (or a development key it makes once).
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Vellumark.Content;
using Vellumark.Tests.Resources;
using Xunit;

namespace Vellumark.Tests.Tools
{
    /// <summary>
    /// Tests call the builder in three ways: directly for its result or exception, through Main for
    /// exit codes and messages, and as a separate process for complete runs. Each works inside the
    /// fixture's own folders, with content as input and Package as output.
    /// </summary>
    public class ContentBuilderTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        readonly string _content;

        public ContentBuilderTests()
        {
            _content = Path.Combine(_fx.Root, "content");
        }

        public void Dispose() => _fx.Dispose();

        void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

        void Put(string rel, byte[] bytes)
        {
            // Paths are relative to the content folder and missing parent folders are made, so a
            // test can list its files in any order.
            string p = Path.Combine(_content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p));
            File.WriteAllBytes(p, bytes);
        }

        /// <summary>
        /// Makes just the start of a PNG: 8 signature bytes, then the IHDR chunk with 4 bytes of
        /// length, 4 of type, 13 of data and 4 of checksum, 33 in all. Width and height sit at
        /// offsets 16 and 20, high byte first. The checksum stays zero and no pixels follow, so
        /// this serves only where the size is read.
        /// </summary>
        static byte[] PngHeader(int w, int h)
        {
            var b = new byte[33];
            new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
            return b;
        }

        [Fact]
        public void BuiltContentLoadsThroughTheLoaderAndTheScriptReader()
        {
            Put("lua/Main.lua", "print('main')");
            Put("lua/a/b.lua", "return 1");
            Put("ui/icons/Star.png", PngHeader(16, 8));
            Put("ui/icons/Star.png.meta.json", "{\"pivot\": [0, 1]}");
            // The prefab names the sprite with other capitals than the file path has; the lookup
            // has to ignore case for the reference to resolve.
            Put("ui/Panel.prefab", "{\"name\": \"panel\", \"sprite\": \"UI/Icons/Star.png\"}");
            Put("books/Title.txt", "书");

            var result = ContentBuilder.Build(_content, _fx.Package, ContentFixture.TestKey);
            // Each folder becomes an archive, so a prefab in ui that uses a picture in ui/icons
            // makes the first archive depend on the second.
            Assert.Equal(new[] { "ui/icons.kelbra3d" }, result.Dependencies["ui.kelbra3d"]);
            Assert.False(File.Exists(Path.Combine(_fx.Package, "ui/icons/star.png.meta.json")));

            var loader = _fx.Loader;
            // The manifest has to be read first, as the dependencies asked for next come from it.
            loader.LoadDeps(ContentSettings.ManifestFileName);
            Assert.Equal(new[] { "ui/icons.kelbra3d" }, loader.GetAllDependencies("ui.kelbra3d"));

            Assert.Equal("print('main')", Encoding.UTF8.GetString(PackedScripts.Read("Main")));
            Assert.Equal("return 1", Encoding.UTF8.GetString(PackedScripts.Read("a/b")));

            // The archive is requested with capitals and must still be found; loading it also
            // brings in ui/icons, which the next line checks.
            var ui = loader.Load("UI.kelbra3d");
            Assert.True(loader.loadedABs.ContainsKey("ui/icons.kelbra3d"));
            var prefab = ui.GetEntry("assets/app/ui/panel.prefab");
            Assert.Equal(ArchiveEntryType.Prefab, prefab.Type);
            // The reference is stored as the full lower-case entry name, not as the prefab wrote
            // it.
            Assert.Equal(new[] { "assets/app/ui/icons/star.png" }, prefab.References);
            var icons = loader.loadedABs["ui/icons.kelbra3d"].assetBundle.GetEntry("assets/app/ui/icons/star.png");
            Assert.Equal(ArchiveEntryType.Sprite, icons.Type);
            // The rectangle comes from the 16 by 8 in the picture's header, and the pivot below
            // from the .meta.json file beside it.
            Assert.Equal("0,0,16,8", icons.Meta("rect"));
            Assert.Equal("0,1", icons.Meta("pivot"));
            Assert.Equal("书", loader.Load("books.kelbra3d").LoadAsset<TextAsset>("assets/app/books/title.txt").text);
        }

        [Theory]
        [InlineData("names collide")]
        [InlineData("dependency cycle")]
        [InlineData("bad prefab")]
        public void InvalidContentIsRefusedAndNothingIsWritten(string how)
        {
            // One valid folder is present in every case, so an empty output shows that the good
            // part was not written either.
            Put("ok/x.txt", "fine");
            // These are two files only where the file system tells upper from lower case.
            if (how == "names collide") { Put("ok/Same.txt", "1"); Put("ok/same.txt", "2"); }
            if (how == "dependency cycle")
            {
                // Each prefab refers to the other's folder, so archive p needs q and q needs p,
                // and no load order exists.
                Put("p/one.prefab", "{\"ref\": \"q/two.prefab\"}");
                Put("q/two.prefab", "{\"ref\": \"p/one.prefab\"}");
            }
            if (how == "bad prefab") Put("p/broken.prefab", "{ not json");
            var e = Assert.Throws<ContentError>(() => ContentBuilder.Build(_content, _fx.Package, ContentFixture.TestKey));
            Assert.Contains(how switch { "names collide" => "after lower-casing", "dependency cycle" => "dependency cycle", _ => "not valid JSON" }, e.Message);
            Assert.Empty(Directory.GetFileSystemEntries(_fx.Package));
        }

        [Fact]
        public void CommandLineReportsItsErrors()
        {
            // Exit codes: 2 when the arguments are missing, 1 when the build fails, 0 on success.
            Assert.Equal(2, Program.Main(new string[0]));
            Assert.Equal(1, Program.Main(new[] { Path.Combine(_fx.Root, "no-such-folder"), _fx.Package }));
            Put("s/a.txt", "a");
            Assert.Equal(0, Program.Main(new[] { _content, _fx.Package, "--key", ContentFixture.TestKey }));
            Assert.True(File.Exists(Path.Combine(_fx.Package, "s.kelbra3d")));
        }

        /// <summary>
        /// The tests do not build the tool: a Release build must already exist at this path, or
        /// RunTool stops with a message naming it.
        /// </summary>
        static string Tool => Path.Combine(RepoPaths.Root, "tools", "bin", "Release", "net10.0", "Vellumark.Content.dll");

        /// <summary>Runs the built content builder as its own process.</summary>
        static (int code, string stdout, string stderr) RunTool(string content, string output)
        {
            Assert.True(File.Exists(Tool), "the content builder is not built: " + Tool);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // ArgumentList passes each path as one argument, so spaces need no quoting. The test
            // key is named so that the child does not fall back on a development key.
            foreach (var a in new[] { Tool, content, output, "--key", ContentFixture.TestKey }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            // Standard error is read in the background while standard output is read to its end.
            // Reading them one after the other could hang, with the child blocked on a full pipe.
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the content builder did not end");
            return (p.ExitCode, stdout, stderr.Result);
        }

        /// <summary>Every file (by its SHA-256) and folder below <paramref name="folder"/>, by relative path.</summary>
        static SortedDictionary<string, string> Snapshot(string folder)
        {
            // Ordinal order makes two snapshots comparable key by key, whatever order the file
            // system lists entries in. Folders are recorded too, so a stray empty folder counts as
            // a change.
            var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var e in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
                all[Path.GetRelativePath(folder, e)] = Directory.Exists(e) ? "folder" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(e)));
            return all;
        }

        void Link(string rel, string target, bool folder)
        {
            // A relative target is resolved from the folder that holds the link, and it need not
            // exist: ".." at ui/deeper/back leads to ui, which contains the link again.
            string p = Path.Combine(_content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p));
            if (folder) Directory.CreateSymbolicLink(p, target); else File.CreateSymbolicLink(p, target);
        }

        /// <summary>
        /// At 40 characters a name, this puts about 100,000 characters of references into a single
        /// scene.
        /// </summary>
        const int ManyReferences = 2500;

        /// <summary>
        /// The second argument is the path the error must name; null means the build has to
        /// succeed. Only the many-references case succeeds, the others must leave the output as it
        /// was.
        /// </summary>
        [Theory]
        [InlineData("many references", null)]
        [InlineData("symlink loop", "ui/deeper/back")]
        [InlineData("case-only names", "words/\u03c3.txt")]       // sigma and final sigma: apart once lower-cased, one name to the loader
        [InlineData("unreadable file", "ui/gone.png")]
        [InlineData("folder reached twice", "more")]
        [InlineData("output is no build", "notes.txt")]
        public void CommandLineReplacesTheOutputWithACompleteBuildOrLeavesItUntouched(string how, string named)
        {
            // The output folder holds a previous good build, with an archive the new content no longer makes.
            Put("old/x.txt", "previous");
            Assert.Equal(0, RunTool(_content, _fx.Package).code);
            // Removing the old content means the next build no longer makes the "old" archive, so
            // its absence afterwards proves replacement and not merging.
            Directory.Delete(_content, true);
            // The content is valid in this case; what is refused is an output folder that holds a
            // file and no earlier build.
            if (how == "output is no build")
            {
                Directory.Delete(_fx.Package, true);
                Directory.CreateDirectory(_fx.Package);
                File.WriteAllText(Path.Combine(_fx.Package, "notes.txt"), "someone's own file");
            }

            // Every case has at least one good file, so a failure comes from the special input and
            // not from an empty tree.
            Put("ok/x.txt", "fine");
            switch (how)
            {
                case "many references":
                    var refs = Enumerable.Range(0, ManyReferences).Select(i => $"assets/icon_with_a_longer_name_{i:00000}.txt").ToList();
                    foreach (var r in refs) Put(r, r);
                    // The scene's JSON is put together by hand, which works because the generated
                    // names contain nothing that needs escaping.
                    Put("scenes/Big.scene", "{\"name\": \"big\", \"refs\": [" + string.Join(",", refs.Select(r => "\"" + r + "\"")) + "]}");
                    break;
                case "symlink loop":
                    Put("ui/a.txt", "a");
                    Link("ui/deeper/back", "..", folder: true);
                    break;
                case "case-only names":
                    Put("words/\u03c3.txt", "1");
                    Put("words/\u03c2.txt", "2");
                    break;
                // The folder ui can be reached by its own name and through the link "more"; the
                // error has to name the link.
                case "folder reached twice":
                    Put("ui/a.txt", "a");
                    Link("more", "ui", folder: true);
                    break;
                case "unreadable file":
                    Put("ui/a.txt", "a");
                    // The link exists but its target does not, so the file is listed and then
                    // cannot be opened.
                    Link("ui/gone.png", "/nonexistent/gone.png", folder: false);
                    break;
            }

            // Both listings are taken after the content is in place, so any difference is the work
            // of the second run.
            var before = Snapshot(_fx.Package);
            var beside = Directory.GetFileSystemEntries(_fx.Root).Order().ToList();
            var (code, stdout, stderr) = RunTool(_content, _fx.Package);
            // Nothing is left beside the output folder: no staging folder, no moved-aside previous build.
            Assert.Equal(beside, Directory.GetFileSystemEntries(_fx.Root).Order().ToList());

            // A refusal needs all four: exit code 1, the path in the message, no unhandled
            // exception, and an output folder with the same files and bytes.
            if (named != null)
            {
                Assert.Equal(1, code);
                Assert.Contains(named, stderr);
                Assert.DoesNotContain("Unhandled", stderr);
                Assert.Equal(before, Snapshot(_fx.Package));
                return;
            }

            Assert.True(code == 0, stderr);
            // A good build replaces the previous one completely: byte for byte what a build into a new folder gives,
            // but for the signatures (a signature differs each time it is made), which must verify instead.
            string fresh = Path.Combine(_fx.Root, "fresh");
            // This folder does not exist yet, so the run also shows that the builder makes its
            // output folder.
            Assert.Equal(0, RunTool(_content, fresh).code);
            var after = Snapshot(_fx.Package);
            var expected = Snapshot(fresh);
            Assert.Equal(expected.Keys, after.Keys);
            foreach (var (name, hash) in expected)
                if (!name.EndsWith(".sig", StringComparison.Ordinal)) Assert.True(hash == after[name], name + " differs from a fresh build");
            string publicKey = Path.Combine(_fx.Package, ContentTrust.KeyFileName);
            foreach (var name in after.Keys.Where(n => n.EndsWith(".sig", StringComparison.Ordinal)))
            {
                // Cuts off ".sig", leaving the relative name of the signed file. The check
                // receives that name as well as the path, because the name takes part in the
                // verification.
                string signed = name[..^4];
                Assert.Equal(0, Run("--check", publicKey, signed, Path.Combine(_fx.Package, signed)).code);
            }
            Assert.DoesNotContain("old.kelbra3d", after.Keys);
            var loader = _fx.Loader;
            loader.LoadDeps(ContentSettings.ManifestFileName);
            // Reads the scene back through the loader, to show that all 2,500 references survive
            // the archive format and that the archive they point to is loaded with it.
            var scene = loader.Load("scenes.kelbra3d").GetEntry("assets/app/scenes/big.scene");
            Assert.Equal(ManyReferences, scene.References.Count);
            Assert.True(loader.loadedABs.ContainsKey("assets.kelbra3d"));
        }

        /// <summary>Runs the command line; its exit code and what it wrote to standard error.</summary>
        static (int code, string err) Run(params string[] args)
        {
            // Main runs inside the test process, so the exchanged error stream affects the whole
            // process until it is put back. The text is taken after Main has returned, as the
            // tuple is evaluated from left to right.
            var err = new StringWriter();
            var saved = Console.Error;
            Console.SetError(err);
            try { return (Program.Main(args), err.ToString()); }
            finally { Console.SetError(saved); }
        }

        [Fact]
        public void Every_archive_and_the_manifest_are_signed_and_the_public_key_lies_beside_them()
        {
            Put("lua/Main.lua", "print('main')");
            Put("books/Title.txt", "书");
            var result = ContentBuilder.Build(_content, _fx.Package, ContentFixture.TestKey);
            using var key = ContentSignature.ReadPublicKey(File.ReadAllText(Path.Combine(_fx.Package, ContentTrust.KeyFileName)));
            // Compares key ids, so the key file in the output must belong to the private key the
            // build was given.
            Assert.Equal(ContentSignature.KeyId(TestEnvironment.SigningKey), ContentSignature.KeyId(key));
            // The result lists only the archives, so the manifest is added by hand to be verified
            // as well. Scripts from the lua folder end up in build/lua32.
            var names = result.AssetCounts.Keys.Append(ContentSettings.ManifestFileName).ToArray();
            Assert.Equal(new[] { "books.kelbra3d", "build/lua32.kelbra3d", ContentSettings.ManifestFileName }, names);
            foreach (var name in names)
            {
                string file = Path.Combine(_fx.Package, name);
                using var handle = File.OpenHandle(file);
                // Verification takes the relative name, the open file and the signature file
                // beside it, using the public key from the output folder, as a receiver of the
                // package could.
                Assert.Equal(SignatureCheck.Valid, ContentSignature.Verify(key, ContentSignature.KeyId(key), name, handle, ContentSignature.SidecarOf(file), out string detail));
            }
        }

        [Theory]
        [InlineData("option names a missing file")]
        [InlineData("environment names a missing file")]
        [InlineData("option names a file that is no key")]
        [InlineData("option names the public key")]
        public void A_named_signing_key_that_is_unusable_is_refused_with_how_to_make_one(string how)
        {
            // The content is valid, so the key alone can cause the refusal.
            Put("s/a.txt", "a");
            string keyFile = Path.Combine(_fx.Root, "keys", "team.pem");
            string saved = Environment.GetEnvironmentVariable(ContentSigner.KeyVariable);
            try
            {
                // The folder is made in every case, so in the two missing-file cases only the file
                // is absent, and the delete further down finds its folder.
                Directory.CreateDirectory(Path.GetDirectoryName(keyFile));
                if (how.Contains("no key")) File.WriteAllText(keyFile, "not a key");
                if (how.Contains("public key")) File.WriteAllText(keyFile, ContentSignature.PublicKeyPem(TestEnvironment.SigningKey));
                bool byEnv = how.StartsWith("environment");
                if (byEnv) Environment.SetEnvironmentVariable(ContentSigner.KeyVariable, keyFile);
                // By environment, the variable alone names the key; otherwise it is passed as an
                // option and the variable keeps its value.
                var (code, err) = byEnv ? Run(_content, _fx.Package) : Run(_content, _fx.Package, ContentSigner.KeyOption, keyFile);
                Assert.Equal(1, code);
                // The message must name the file, the setting it came from, and the exact option
                // and path that make a key there. The steps below then follow that advice.
                Assert.Contains(keyFile, err);
                Assert.Contains(byEnv ? ContentSigner.KeyVariable : ContentSigner.KeyOption, err);
                Assert.Contains(ContentSigner.NewKeyOption + " " + keyFile, err);
                Assert.Empty(Directory.GetFileSystemEntries(_fx.Package));

                // Doing what the message says makes a key the build then signs with.
                File.Delete(keyFile);
                Assert.Equal(0, Run(ContentSigner.NewKeyOption, keyFile).code);
                Assert.Equal(1, Run(ContentSigner.NewKeyOption, keyFile).code);   // a key is never overwritten
                Assert.Equal(0, byEnv ? Run(_content, _fx.Package).code : Run(_content, _fx.Package, ContentSigner.KeyOption, keyFile).code);
                // Making a key also writes its public half to a .pub file beside it, and the build
                // puts the same text into the package.
                Assert.Equal(File.ReadAllText(keyFile + ".pub"), File.ReadAllText(Path.Combine(_fx.Package, ContentTrust.KeyFileName)));
            }
            finally { Environment.SetEnvironmentVariable(ContentSigner.KeyVariable, saved); }
        }

        [Fact]
        public void Without_a_named_key_a_development_key_is_made_once_outside_the_repository()
        {
            Put("s/a.txt", "a");
            // Environment variables belong to the whole process, so both are remembered here and
            // restored in the finally block, even after a failed assertion.
            string savedKey = Environment.GetEnvironmentVariable(ContentSigner.KeyVariable), savedData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string data = Path.Combine(_fx.Root, "user-data");
            try
            {
                Environment.SetEnvironmentVariable(ContentSigner.KeyVariable, null);
                // Points the user data folder into the fixture, so the run starts without a
                // development key and leaves the one of whoever runs the tests alone.
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
                string devKey = Path.Combine(data, ContentSigner.DevKeyFolder, ContentSigner.DevKeyFileName);

                var (code, err) = Run(_content, _fx.Package);
                Assert.Equal(0, code);
                Assert.Contains("made a development signing key at " + devKey, err);
                // Only the owner may read or write the private key. GetUnixFileMode ties this test
                // to Unix systems.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(devKey));
                string pub = File.ReadAllText(Path.Combine(_fx.Package, ContentTrust.KeyFileName));
                Assert.Equal(File.ReadAllText(devKey + ".pub"), pub);

                (code, err) = Run(_content, _fx.Package);
                Assert.Equal(0, code);
                Assert.DoesNotContain("made a development signing key", err);   // said once, on first use
                // The same public key after a second build shows that the first development key
                // was used again.
                Assert.Equal(pub, File.ReadAllText(Path.Combine(_fx.Package, ContentTrust.KeyFileName)));

                (code, err) = Run(_content, _fx.Package, "--require-signing-key");
                // The development key exists by now and would do for an ordinary build, so the
                // refusal comes from the option, which accepts only a key that is named.
                Assert.Equal(1, code);
                Assert.Contains(ContentSigner.NewKeyOption, err);
            }
            finally
            {
                Environment.SetEnvironmentVariable(ContentSigner.KeyVariable, savedKey);
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedData);
            }
        }

        [Fact]
        public void From_outside_every_byte_flipped_copy_of_the_built_scripts_and_manifest_is_refused()
        {
            // The shell loop checks each copy with the builder's check and, where it is installed, with openssl.
            ContentBuilder.Build(RepoPaths.Content(""), _fx.Package, ContentFixture.TestKey);
            var start = new System.Diagnostics.ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // The script gets the built package folder and the number 40 as its arguments; bash
            // has to be installed.
            foreach (var a in new[] { Path.Combine(RepoPaths.Root, "tests", "framework", "tools", "signature-flips.sh"), _fx.Package, "40" }) start.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(start);
            // As in RunTool, both streams are read at once so that the script cannot block on a
            // full pipe.
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, output + err.Result);
            // The exit code does not tell which files were tried, so the output must also name the
            // script archive and carry the closing line.
            Assert.Contains("build/lua32.kelbra3d", output);
            Assert.Contains("all changed copies refused", output);
        }
    }
}
