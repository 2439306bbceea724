// Archives and manifests in the data folder are used only when their signature verifies against the app's
// content key; anything else is refused with one warning naming the file and the reason, and the packaged
// file of the same name is used as if the data folder had none. The key itself is a setting: missing or
// malformed, it is an error at start-up that names the setting, and no data-folder content is used.
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Xunit;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// Puts one version of a file in the package and another in the data folder, each with text
    /// that tells where it came from, so what a read returns shows which copy was chosen.
    /// PlantDataScripts signs the data copy and then spoils it in a named way. Tests read it
    /// through PackedScripts, the loader's queue or LoadDeps, then count the refusals and errors in
    /// the log. The key test also changes a process-wide environment variable and the loaded key,
    /// so it must set them before it first touches the loader and restore them at the end.
    /// </summary>
    public sealed class SignedContentTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        public void Dispose() => _fx.Dispose();

        /// <summary>
        /// Serves both as the path inside either folder and as the name that goes into the
        /// signature, so the two must stay the same string.
        /// </summary>
        const string Scripts = "build/lua32.kelbra3d";

        /// <summary>
        /// Keeps the order in which the log was written, which the tests rely on when they index
        /// the result.
        /// </summary>
        string[] Refusals() => _fx.Log.ToString().Split('\n').Where(l => l.Contains("content refused:")).ToArray();

        /// <summary>
        /// Refusals are logged as "[warn]", so they are not counted here.
        /// </summary>
        string[] Errors() => _fx.Log.ToString().Split('\n').Where(l => l.StartsWith("[error]")).ToArray();

        /// <summary>A script archive holding Main and a last module, whose Main returns <paramref name="who"/>.</summary>
        static void WriteScripts(string path, string who)
        {
            var w = new ArchiveWriter();
            w.Add("assets/build/lua32/main.lua.bytes", ArchiveEntryType.TextAsset, Encoding.UTF8.GetBytes($"return '{who}'"));
            // The second module gives the archive a last entry apart from Main. Damage there
            // leaves Main's own bytes intact, so a check of only the entry being read would miss
            // it.
            w.Add("assets/build/lua32/zlast.lua.bytes", ArchiveEntryType.TextAsset, Encoding.UTF8.GetBytes($"return '{who} last'"));
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            w.Write(path);
        }

        /// <summary>
        /// XOR with a non-zero value changes the byte whatever it held, and the length stays the
        /// same. The offset must lie inside the file.
        /// </summary>
        static void Flip(string path, long at)
        {
            var b = File.ReadAllBytes(path);
            b[at] ^= 0x5A;
            File.WriteAllBytes(path, b);
        }

        /// <summary>
        /// Gives null when the archive is null or lacks the entry, so a failed open shows as a
        /// failed comparison and not as an exception.
        /// </summary>
        static string MainOf(AssetBundle ab) => ab?.LoadAsset<TextAsset>("assets/build/lua32/main.lua.bytes")?.text;

        /// <summary>The data-folder script archive, signed by the app's key, then changed as <paramref name="how"/> says.</summary>
        string PlantDataScripts(string how)
        {
            string data = _fx.PathOf(Scripts, inPackage: false);
            WriteScripts(data, "data");
            // Signed while still good; each case below then changes the file, the signature or
            // both, so a mismatch comes only from that case.
            ContentFixture.Sign(data, Scripts);
            string sig = ContentSignature.SidecarOf(data);
            int pad = ArchivePad.Length(data);
            switch (how)
            {
                case "signed by the app's key": break;
                case "unsigned": File.Delete(sig); break;
                case "signed by another key":
                    // Replaces the app's signature with a correct one by a key that the app does
                    // not hold, so the reason is OtherKey and not Changed.
                    using (var other = ContentSignature.NewKey()) ContentSignature.Sign(other, data, Scripts);
                    break;
                case "forged: another key's signature under the app's key id":
                    using (var other = ContentSignature.NewKey())
                    {
                        ContentSignature.Sign(other, data, Scripts);
                        string appId = ContentSignature.KeyId(TestEnvironment.SigningKey);
                        // Only the line with the key id is rewritten. The id now matches the
                        // app's, so the refusal has to come from checking the signature itself,
                        // and the reason is Changed.
                        File.WriteAllLines(sig, File.ReadAllLines(sig).Select(l => l.StartsWith("key ") ? "key " + appId : l));
                    }
                    break;
                // A signature file that cannot be read counts as none at all: the expected reason
                // is NotSigned, as for a deleted one.
                case "signature file of garbage": File.WriteAllBytes(sig, new byte[] { 0xff, 0x00, 0x13, 0x37 }); break;
                case "one byte changed at the start": Flip(data, 0); break;
                // Steps over the leading pad and the fixed header, then three bytes further, to
                // hit the index and not the header.
                case "one byte changed in the index": Flip(data, pad + ArchiveFormat.HeaderLength + 3); break;
                case "one byte changed in the last entry": Flip(data, new FileInfo(data).Length - 1); break;
                case "cut short":
                    using (var fs = new FileStream(data, FileMode.Open)) fs.SetLength(fs.Length - 7);
                    break;
                case "a valid archive of another name copied over":
                    // Same file name, so the same pad: without the name in the signature it would open as this one.
                    string copied = _fx.PathOf("old/lua32.kelbra3d", inPackage: false);
                    WriteScripts(copied, "old");
                    // Signed correctly under its own name, so once both files are copied the bytes
                    // and the signature agree, and the name alone is wrong.
                    ContentFixture.Sign(copied, "old/lua32.kelbra3d");
                    File.Copy(copied, data, overwrite: true);
                    File.Copy(ContentSignature.SidecarOf(copied), sig, overwrite: true);
                    break;
                // A mistyped case name fails here; otherwise it would quietly test an undamaged
                // archive.
                default: throw new ArgumentException(how);
            }
            return data;
        }

        /// <summary>
        /// A null reason means that the data-folder copy must be accepted; any other value is the
        /// text expected in the warning.
        /// </summary>
        [Theory]
        [InlineData("signed by the app's key", null)]
        [InlineData("unsigned", ContentTrust.NotSigned)]
        [InlineData("signature file of garbage", ContentTrust.NotSigned)]
        [InlineData("signed by another key", ContentTrust.OtherKey)]
        [InlineData("forged: another key's signature under the app's key id", ContentTrust.Changed)]
        [InlineData("one byte changed at the start", ContentTrust.Changed)]
        [InlineData("one byte changed in the index", ContentTrust.Changed)]
        [InlineData("one byte changed in the last entry", ContentTrust.Changed)]
        [InlineData("cut short", ContentTrust.Changed)]
        [InlineData("a valid archive of another name copied over", ContentTrust.Changed)]
        public void A_data_folder_archive_is_used_only_when_it_verifies(string how, string reason)
        {
            WriteScripts(_fx.PathOf(Scripts, inPackage: true), "package");
            string data = PlantDataScripts(how);
            string expected = reason == null ? "data" : "package";

            // The script reader (synchronous open), as the script host reads Main.lua.
            Assert.Equal($"return '{expected}'", Encoding.UTF8.GetString(PackedScripts.Read("Main")));
            // Opened archives are filed under their relative name, whichever folder they came
            // from, so the same key finds the packaged copy after a refusal.
            var ab = _fx.Loader.loadedABs[Scripts].assetBundle;
            // Reading the last module as well shows that the whole archive comes from one copy,
            // not just Main.
            Assert.Equal($"return '{expected} last'", ab.LoadAsset<TextAsset>("assets/build/lua32/zlast.lua.bytes").text);

            // The queued open: the same choice, made on a worker.
            _fx.Loader.UnloadAll();
            AssetBundle got = null;
            // The archive was unloaded just above, so this has to open the file anew and choose
            // again; otherwise it could be served by the copy already open.
            _fx.Loader.LoadAsync(Scripts, x => got = x);
            Assert.True(ContentFixture.RunUntil(() => got != null), _fx.Log.ToString());
            FrameDriver.Run(2);
            Assert.Equal($"return '{expected}'", MainOf(got));

            var refusals = Refusals();
            if (reason == null) { Assert.Empty(refusals); return; }
            // One warning for both opens, naming the file and the reason; the packaged archive stands in.
            Assert.Single(refusals);
            Assert.Contains(data + ": " + reason, refusals[0]);
            Assert.Contains("[warn]", refusals[0]);
            Assert.Contains("the packaged " + Scripts + " is used instead", refusals[0]);
            // With a packaged copy to fall back on, a refusal stays a warning and logs no error.
            Assert.Empty(Errors());
        }

        [Theory]
        [InlineData("signed by the app's key", null)]
        [InlineData("unsigned", ContentTrust.NotSigned)]
        [InlineData("signed by another key", ContentTrust.OtherKey)]
        [InlineData("one byte changed", ContentTrust.Changed)]
        [InlineData("cut short", ContentTrust.Changed)]
        [InlineData("a valid manifest of another name copied over", ContentTrust.Changed)]
        public void A_data_folder_manifest_is_used_only_when_it_verifies(string how, string reason)
        {
            // The one dependency listed for "a" carries the source's name, so asking for it later
            // tells which manifest was read: "data.kelbra3d" or "package.kelbra3d".
            byte[] Manifest(string dep) => new AssetBundleManifest(new System.Collections.Generic.Dictionary<string, string[]>
            {
                ["a.kelbra3d"] = new[] { dep + ".kelbra3d" },
            }).ToBytes();
            const string name = "content.manifest";
            _fx.WriteFile(name, Manifest("package"), inPackage: true);
            string data = _fx.WriteFile(name, Manifest("data"), inPackage: false);   // signed by the app's key
            string sig = ContentSignature.SidecarOf(data);
            // The accepted case has no branch here, because WriteFile has already left a correctly
            // signed file.
            switch (how)
            {
                case "unsigned": File.Delete(sig); break;
                case "signed by another key": using (var k = ContentSignature.NewKey()) ContentSignature.Sign(k, data, name); break;
                case "one byte changed": Flip(data, 5); break;
                case "cut short": File.WriteAllBytes(data, File.ReadAllBytes(data)[..^4]); break;
                case "a valid manifest of another name copied over":
                    // WriteFile signs this one under "other.manifest", so file and signature are a
                    // matching pair when both are copied over the real name.
                    string other = _fx.WriteFile("other.manifest", Manifest("other"), inPackage: false);
                    File.Copy(other, data, overwrite: true);
                    File.Copy(ContentSignature.SidecarOf(other), sig, overwrite: true);
                    break;
            }

            // Asked for with a capital C although the files are in lower case; the refusal checked
            // below gives the lower-case name.
            _fx.Loader.LoadDeps("Content.manifest");
            Assert.Equal(new[] { (reason == null ? "data" : "package") + ".kelbra3d" }, _fx.Loader.GetDirectDependencies("a.kelbra3d"));
            var refusals = Refusals();
            if (reason == null) { Assert.Empty(refusals); return; }
            Assert.Single(refusals);
            Assert.Contains(data + ": " + reason, refusals[0]);
            Assert.Contains("the packaged content.manifest is used instead", refusals[0]);
        }

        [Fact]
        public void A_refused_file_with_no_packaged_one_gives_what_a_missing_file_gives()
        {
            string data = _fx.PathOf(Scripts, inPackage: false);
            // Written but never signed, so there is no signature file to delete, unlike the
            // manifest, which WriteFile signs.
            WriteScripts(data, "data");
            string manifest = _fx.WriteFile("extra.manifest", new AssetBundleManifest().ToBytes(), inPackage: false);
            File.Delete(ContentSignature.SidecarOf(manifest));

            Assert.Null(PackedScripts.Read("Main"));
            AssetBundle got = null;
            // The expected result is null, so the value cannot show that the callback has run;
            // this flag does.
            bool called = false;
            _fx.Loader.LoadAsync(Scripts, x => { got = x; called = true; });
            Assert.True(ContentFixture.RunUntil(() => called));
            Assert.Null(got);
            _fx.Loader.LoadDeps("extra.manifest");
            Assert.Null(_fx.Loader.abm);
            Assert.Contains("AssetBundle not exists: extra.manifest", _fx.Log.ToString());

            var refusals = Refusals();
            // Three reads give two warnings: the script archive is refused for both the
            // synchronous and the queued open but reported once, and the manifest adds the second.
            Assert.Equal(2, refusals.Length);
            Assert.Contains(data + ": not signed", refusals[0]);
            Assert.Contains("the package has no " + Scripts + ", so none is used", refusals[0]);
            Assert.Contains(manifest + ": not signed", refusals[1]);
        }

        [Theory]
        [InlineData("the packaged key file", false)]
        [InlineData("no key file in the package", true)]
        [InlineData("the setting names a missing file", true)]
        [InlineData("the key file holds no key", true)]
        [InlineData("the key file holds the private key", true)]
        [InlineData("the key file holds a key of another curve", true)]
        public void The_content_key_is_a_setting_and_without_a_good_one_no_data_folder_content_is_used(string how, bool broken)
        {
            // The variable belongs to the whole process, so its value is kept here and put back in
            // the finally block.
            string saved = Environment.GetEnvironmentVariable(ContentTrust.KeyVariable);
            string keyFile = Path.Combine(_fx.Root, "setting.pub");
            try
            {
                // Cases whose name starts with "the key file" or "the setting" point the variable
                // at keyFile. The others pass null, which removes the variable, so the key is
                // looked for in the package.
                Environment.SetEnvironmentVariable(ContentTrust.KeyVariable, how.StartsWith("the key file") || how.StartsWith("the setting") ? keyFile : null);
                // Two cases have no branch because they need a file to be absent: one leaves the
                // package without a key file, the other leaves the variable naming a file that was
                // never written.
                switch (how)
                {
                    case "the packaged key file":
                        File.WriteAllText(Path.Combine(_fx.Package, ContentTrust.KeyFileName), ContentSignature.PublicKeyPem(TestEnvironment.SigningKey));
                        break;
                    // The PEM frame is well formed but its body is no key, so finding the markers
                    // is not enough to pass.
                    case "the key file holds no key": File.WriteAllText(keyFile, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n"); break;
                    // The public half could be derived from this key, yet it must be refused: the
                    // setting takes a public key only.
                    case "the key file holds the private key": File.WriteAllText(keyFile, ContentSignature.PrivateKeyPem(TestEnvironment.SigningKey)); break;
                    case "the key file holds a key of another curve":
                        // A valid public key in the right format, so only a check of the curve can
                        // reject it.
                        using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384)) File.WriteAllText(keyFile, p384.ExportSubjectPublicKeyInfoPem());
                        break;
                }
                WriteScripts(_fx.PathOf(Scripts, inPackage: true), "package");
                // The archive is correctly signed in every case, so the outcome depends on the key
                // setting alone.
                PlantDataScripts("signed by the app's key");

                var loader = _fx.Loader;   // start-up: the loader's set-up reads the key
                var errors = Errors();
                if (!broken)
                {
                    Assert.Empty(errors);
                    Assert.Equal("return 'data'", Encoding.UTF8.GetString(PackedScripts.Read("Main")));
                    return;
                }
                Assert.Single(errors);
                Assert.Contains("content key: ", errors[0]);
                // The error names the setting that was consulted: the packaged file's name when
                // the variable is unset, otherwise the variable with its value.
                Assert.Contains(how == "no key file in the package" ? ContentTrust.KeyFileName : ContentTrust.KeyVariable + "=" + keyFile, errors[0]);
                Assert.Contains("not used", errors[0]);
                Assert.Equal("return 'package'", Encoding.UTF8.GetString(PackedScripts.Read("Main")));
                // The good signature does not help without a key to check it: the archive is
                // refused with the reason NoKey.
                Assert.Contains(ContentTrust.NoKey, Assert.Single(Refusals()));
            }
            finally
            {
                Environment.SetEnvironmentVariable(ContentTrust.KeyVariable, saved);
                // Has to follow the line above, since loading reads the variable; it puts the key
                // state back for later tests.
                ContentTrust.LoadKey();
            }
        }
    }
}
