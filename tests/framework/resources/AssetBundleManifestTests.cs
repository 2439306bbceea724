// The manifest: closure order, merging, the enciphered file and its failures, and LoadDeps through the loader.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// Checks the dependency map on its own, built in memory through M or ChainManifest, and then
    /// as a file read by AssetBundleManifest.Load and by the loader's LoadDeps. The in-memory tests
    /// pin the order of a closure, its handling of loops and repeats, and how two maps merge. The
    /// file tests turn a map into bytes with ToBytes, damage some of them, and expect an error that
    /// names the file. The last test relies on its call order, since each LoadDeps builds on the
    /// map left by the one before.
    /// </summary>
    public class AssetBundleManifestTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        public void Dispose() => _fx.Dispose();

        /// <summary>
        /// A null array is accepted as "no dependencies", and a name given twice keeps its last
        /// array.
        /// </summary>
        static AssetBundleManifest M(params (string name, string[] deps)[] entries)
        {
            var d = new Dictionary<string, string[]>();
            foreach (var (n, deps) in entries) d[n] = deps;
            return new AssetBundleManifest(d);
        }

        /// <summary>
        /// In the second case a leads to b, then down to d before c is visited; c's own d is
        /// already listed, so only e follows, giving b, d, c, e. The other cases cover a loop,
        /// repeated names, a null array, an unknown name and a name that needs itself. The
        /// requested name does not appear in its own closure.
        /// </summary>
        public static IEnumerable<object[]> Closures() => new[]
        {
            new object[] { M(("x", new[] { "y" }), ("y", new[] { "x" })), "x", new[] { "y" } },
            new object[] { M(("a", new[] { "b", "c" }), ("b", new[] { "d" }), ("c", new[] { "d", "e" })), "a", new[] { "b", "d", "c", "e" } },
            new object[] { M(("a", new[] { "b", "b", "c" }), ("c", new[] { "b" })), "a", new[] { "b", "c" } },
            new object[] { M(("a", null)), "a", Array.Empty<string>() },
            new object[] { M(("a", new[] { "b" })), "unknown", Array.Empty<string>() },
            new object[] { M(("a", new[] { "a" })), "a", Array.Empty<string>() },
        };

        [Theory]
        [MemberData(nameof(Closures))]
        public void ClosureIsDepthFirstInFirstReachedOrder(AssetBundleManifest m, string name, string[] expected) =>
            Assert.Equal(expected, m.GetAllDependencies(name));

        /// <summary>
        /// This counts links, so the chain has 100,001 names, from n0 to n100000.
        /// </summary>
        const int Chain = 100_000;

        static string Link(int i) => "chain/n" + i + ".kelbra3d";

        /// <summary>n0 needs n1, n1 needs n2, ... up to n100000; with <paramref name="loop"/> the last needs n0 again.</summary>
        static AssetBundleManifest ChainManifest(bool loop)
        {
            var d = new Dictionary<string, string[]>();
            for (int i = 0; i < Chain; i++) d[Link(i)] = new[] { Link(i + 1) };
            // Without the loop the last name has no entry at all, so the walk must treat an
            // unknown name as a leaf.
            if (loop) d[Link(Chain)] = new[] { Link(0) };
            return new AssetBundleManifest(d);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void AHundredThousandLinkChainResolvesOnASmallStack(bool loop)
        {
            var m = ChainManifest(loop);
            var closure = SmallStack.Run(() => m.GetAllDependencies(Link(0)));
            // The same list is right with and without the loop, because the only name the loop
            // leads back to is the requested n0.
            Assert.Equal(Enumerable.Range(1, Chain).Select(Link), closure);
            // From the middle: the loop leads back round to the start, the requested name itself never listed.
            var fromMiddle = SmallStack.Run(() => m.GetAllDependencies(Link(Chain / 2)));
            // From n50000 the rest of the chain is n50001 to n100000. The loop then adds n0 to
            // n49999, stopping just before the start.
            var expected = Enumerable.Range(Chain / 2 + 1, Chain / 2).Select(Link);
            if (loop) expected = expected.Concat(Enumerable.Range(0, Chain / 2).Select(Link));
            Assert.Equal(expected, fromMiddle);
        }

        [Fact]
        public void LaterManifestWinsPerNameAndArraysAreNotShared()
        {
            var first = M(("a", new[] { "b" }), ("only-first", new[] { "z" }));
            var second = M(("a", new[] { "c" }));
            // Merging replaces the whole array of a name instead of joining both, and names known
            // only to the first map remain. A null map is accepted and changes nothing.
            first.AddAll(second);
            first.AddAll(null);
            Assert.Equal(new[] { "c" }, first.GetDirectDependencies("a"));
            Assert.Equal(new[] { "z" }, first.GetDirectDependencies("only-first"));
            // Writes into the array obtained from the second map; the first must not see the
            // change, so merging cannot simply keep a reference to that array.
            second.GetDirectDependencies("a")[0] = "changed";
            Assert.Equal(new[] { "c" }, first.GetDirectDependencies("a"));
        }

        [Fact]
        public void FileRoundTripsWithNonAsciiNames()
        {
            var m = M(("书/封面.kelbra3d", new[] { "fonts.kelbra3d" }), ("fonts.kelbra3d", Array.Empty<string>()));
            var back = AssetBundleManifest.Load(m.ToBytes(), "m");
            Assert.Equal(new[] { "fonts.kelbra3d" }, back.GetDirectDependencies("书/封面.kelbra3d"));
            // The entry with an empty array must survive the round trip as well, so two names come
            // back.
            Assert.Equal(2, back.GetAllAssetBundles().Length);
        }

        [Theory]
        [InlineData("wrong key")]
        [InlineData("bad length word")]
        [InlineData("bad json")]
        [InlineData("no map")]
        public void BadFileRaisesAnErrorNamingTheFile(string how)
        {
            // The first two cases spoil the enciphered bytes, by another key and by cutting off
            // the last four. The other two are enciphered with the test key, so only their content
            // is wrong: broken JSON, and valid JSON without the expected map.
            byte[] bytes = how switch
            {
                "wrong key" => M(("a", new[] { "b" })).ToBytes("another key 12345"),
                "bad length word" => M(("a", new[] { "b" })).ToBytes()[..^4],
                "bad json" => XXTEA.Encrypt("{\"assetBundleNames\": {", ContentFixture.TestKey),
                _ => XXTEA.Encrypt("{\"other\": 1}", ContentFixture.TestKey),
            };
            var e = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Load(bytes, "deps/main.manifest"));
            Assert.Contains("deps/main.manifest", e.Message);
        }

        [Fact]
        public void LoadDepsInstallsThenMergesAndLeavesTheManifestOnAFailure()
        {
            // One file lies in the package and the other in the data folder, so LoadDeps is tried
            // with both places.
            _fx.WriteFile("deps/one.manifest", M(("a", new[] { "b" }), ("x", new[] { "y" })).ToBytes());
            _fx.WriteFile("deps/two.manifest", M(("a", new[] { "c" })).ToBytes(), inPackage: false);
            _fx.WriteFile("deps/bad.manifest", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
            var loader = _fx.Loader;
            // The backslash and capitals must be turned into the stored form, deps/one.manifest,
            // which the log line confirms.
            loader.LoadDeps("Deps\\One.manifest");
            Assert.Equal(new[] { "b" }, loader.GetDirectDependencies("a"));
            Assert.Contains("AssetBundleManager.LoadDeps(): deps/one.manifest", _fx.Log.ToString());
            loader.LoadDeps("deps/two.manifest");
            // The second file replaces the entry for a, while x from the first file is still
            // there, so it was merged and not installed afresh. The lookup also ignores case.
            Assert.Equal(new[] { "c" }, loader.GetDirectDependencies("A"));
            Assert.Equal(new[] { "y" }, loader.GetAllDependencies("x"));

            // An unreadable file throws and leaves the current map as it was, whereas a missing
            // file is only logged.
            Assert.Throws<InvalidDataException>(() => loader.LoadDeps("deps/bad.manifest"));
            Assert.Equal(new[] { "c" }, loader.GetDirectDependencies("a"));

            loader.LoadDeps("deps/missing.manifest");
            Assert.Contains("AssetBundle not exists: deps/missing.manifest", _fx.Log.ToString());
            Assert.NotNull(loader.abm);

            loader.UnloadAllDeps();
            // Without a manifest the loader answers null, which differs from the empty array a
            // manifest gives for an unknown name.
            Assert.Null(loader.GetAllDependencies("a"));
        }
    }
}
