// Opening archives at the pad offset, reading entries, asynchronous opens and loads, decoders, unloading.
using System;
using System.IO;
using System.Text;
using System.Threading;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Archives
{
    /// <summary>
    /// Covers the normal life of an archive: written by the fixture, opened at its pad offset, read
    /// or loaded from, and unloaded. The frame loop, the decoder registry and the list of loaded
    /// archives are static, so the constructor and Dispose reset them around each test.
    /// Asynchronous requests finish either while Frames.RunUntil drives frames or at once when
    /// their result is read. The writer's own refusals are tested here too, because they protect
    /// what the loader can look up.
    /// </summary>
    public class AssetBundleTests : IDisposable
    {
        readonly ArchiveFixture _fx = new();

        public AssetBundleTests()
        {
            FrameLoop.Reset();
            ArchiveAssetDecoders.Clear();
        }

        public void Dispose()
        {
            // Decoders registered by a test would otherwise still be there for the next one and
            // change what its loads return.
            ArchiveAssetDecoders.Clear();
            _fx.Dispose();
        }

        /// <summary>
        /// The sprite entry holds plain text on purpose: tests can compare it as a string, and no
        /// real image decoder is needed.
        /// </summary>
        string Sample() => _fx.Write("sample.kelbra3d",
            ("assets/app/sample/a.txt", ArchiveEntryType.TextAsset, "alpha"),
            ("assets/app/sample/b.png", ArchiveEntryType.Sprite, "not really a png"),
            ("assets/app/sample/empty.txt", ArchiveEntryType.TextAsset, ""),
            ("assets/app/sample/m.prefab", ArchiveEntryType.Prefab, "{\"name\":\"m\"}"));

        [Fact]
        public void OpensAtThePadOffsetAndReadsEveryEntryExactly()
        {
            string path = Sample();
            var ab = AssetBundle.LoadFromFile(path, 0, ArchiveFixture.Offset(path));
            Assert.NotNull(ab);
            Assert.Equal(4, ab.GetAllAssetNames().Length);
            Assert.True(ab.Contains("assets/app/sample/a.txt"));
            // Lookup ignores case, which is why the writer must refuse names that differ in case
            // alone.
            Assert.True(ab.Contains("Assets/App/Sample/A.txt"));
            Assert.False(ab.Contains("assets/app/sample/zzz.txt"));
            Assert.Equal("alpha", ab.LoadAsset<TextAsset>("assets/app/sample/a.txt").text);
            // An empty entry loads as an asset with no bytes; it is not treated as missing.
            Assert.Empty(ab.LoadAsset<TextAsset>("assets/app/sample/empty.txt").bytes);
            // With no decoder registered for prefabs, a load without a type gives the raw content
            // as a TextAsset.
            Assert.Equal("{\"name\":\"m\"}", ((TextAsset)ab.LoadAsset("assets/app/sample/m.prefab")).text);
            Assert.Equal(ArchiveEntryType.Sprite, ab.GetEntry("assets/app/sample/b.png").Type);
            // Without an image decoder the sprite entry is still readable as raw bytes, never as a blank image.
            Assert.Null(ab.LoadAsset("assets/app/sample/b.png"));
            Assert.Equal("not really a png", ab.LoadAsset<TextAsset>("assets/app/sample/b.png").text);
        }

        [Fact]
        public void MetadataAndReferencesSurviveTheIndex()
        {
            var w = new ArchiveWriter();
            w.Add("assets/app/ui/icon.png", ArchiveEntryType.Sprite, new byte[] { 1, 2, 3 },
                new System.Collections.Generic.Dictionary<string, string> { ["rect"] = "0,0,16,8", ["pivot"] = "0.5,0.5", ["refs"] = "x\ny" });
            string path = Path.Combine(_fx.Dir, "ui.kelbra3d");
            w.Write(path);
            var e = AssetBundle.LoadFromFile(path, 0, ArchiveFixture.Offset(path)).GetEntry("assets/app/ui/icon.png");
            Assert.Equal("0,0,16,8", e.Meta("rect"));
            Assert.Equal("0.5,0.5", e.Meta("pivot"));
            // References are split from the "refs" text at line breaks, so "x\ny" gives two names.
            Assert.Equal(new[] { "x", "y" }, e.References);
        }

        [Theory]
        [InlineData(3, false)]      // a short list: one "refs" value, as archives have always held it
        [InlineData(3000, true)]    // longer than one index text: continued under "refs.2", ...
        public void ReferenceListsOfAnyLengthSurviveTheIndex(int count, bool pieces)
        {
            var names = new System.Collections.Generic.List<string>();
            // Each name has 50 characters. Joined by line breaks, 3 names make 152 characters and
            // 3000 make 152,999, more than twice the 70,000 that the writer refuses as a single
            // text in another test here.
            for (int i = 0; i < count; i++) names.Add($"assets/app/icons/a_rather_long_icon_name_{i:00000}.png");
            var meta = new System.Collections.Generic.Dictionary<string, string>();
            foreach (var kv in ArchiveFormat.ReferenceMetadata(names)) meta[kv.Key] = kv.Value;
            var w = new ArchiveWriter();
            w.Add("assets/app/scenes/big.scene", ArchiveEntryType.Scene, new byte[] { 1 }, meta);
            string path = Path.Combine(_fx.Dir, "scenes.kelbra3d");
            w.Write(path);
            var e = AssetBundle.LoadFromFile(path, 0, ArchiveFixture.Offset(path)).GetEntry("assets/app/scenes/big.scene");
            // The comparison is by sequence, so the pieces must be joined again in their original
            // order with no name lost or split at a seam.
            Assert.Equal(names, e.References);
            // The extra key may appear only for the long list; the short one must stay a single
            // value.
            Assert.Equal(pieces, e.Metadata.ContainsKey("refs.2"));
            if (!pieces) Assert.Equal(string.Join("\n", names), e.Meta("refs"));
        }

        /// <summary>
        /// Both sigmas have the same capital letter but are different lower-case letters, so
        /// lower-casing the two names would not reveal the clash.
        /// </summary>
        [Theory]
        [InlineData("assets/app/w/a.txt", "assets/app/w/A.txt", "differ only in case")]
        [InlineData("assets/app/w/\u03c3.txt", "assets/app/w/\u03c2.txt", "differ only in case")]   // sigma and final sigma
        [InlineData("assets/app/w/a.txt", "assets/app/w/a.txt", "duplicate entry name")]
        public void WriterRefusesNamesTheLoaderCannotTellApart(string first, string second, string says)
        {
            var w = new ArchiveWriter();
            w.Add(first, ArchiveEntryType.TextAsset, new byte[] { 1 });
            // Assert.Throws accepts exactly this type, not a derived one. The message must name
            // both entries so that the person building the archive can find the pair.
            var e = Assert.Throws<ArgumentException>(() => w.Add(second, ArchiveEntryType.TextAsset, new byte[] { 2 }));
            Assert.Contains(says, e.Message);
            Assert.Contains(first, e.Message);
            Assert.Contains(second, e.Message);
            // A refused Add leaves nothing behind: the writer still holds the first entry only.
            Assert.Equal(1, w.Count);
        }

        [Fact]
        public void WriterRefusesATextLongerThanTheIndexHoldsNamingTheEntry()
        {
            var w = new ArchiveWriter();
            // The text is refused when it is added, while the entry's name is at hand for the
            // message, and not when the file is written.
            var e = Assert.Throws<ArgumentException>(() => w.Add("assets/app/s/big.scene", ArchiveEntryType.Scene, new byte[] { 1 },
                new System.Collections.Generic.Dictionary<string, string> { ["refs"] = new string('x', 70000) }));
            Assert.Contains("assets/app/s/big.scene", e.Message);
            Assert.Contains("\"refs\"", e.Message);
            Assert.Equal(0, w.Count);
        }

        [Fact]
        public void LoadingTwiceGivesTheSameObjectUntilItIsReleased()
        {
            string path = Sample();
            var ab = AssetBundle.LoadFromFile(path, 0, ArchiveFixture.Offset(path));
            var first = ab.LoadAsset<TextAsset>("assets/app/sample/a.txt");
            Assert.Same(first, ab.LoadAsset<TextAsset>("assets/app/sample/a.txt"));
            // Releasing the asset destroys it, so the archive must not hand out the dead object
            // again; the next load reads the entry anew.
            AssetBundle.UnloadAsset(first);
            Assert.True(first.IsDestroyed);
            var again = ab.LoadAsset<TextAsset>("assets/app/sample/a.txt");
            Assert.NotSame(first, again);
            Assert.Equal("alpha", again.text);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void UnloadClosesTheArchiveAndOptionallyItsAssets(bool withObjects)
        {
            string path = Sample();
            var ab = AssetBundle.LoadFromFile(path, 0, ArchiveFixture.Offset(path));
            var asset = ab.LoadAsset<TextAsset>("assets/app/sample/a.txt");
            // The argument decides the fate of loaded assets only. The archive itself is closed
            // and leaves the loaded list in both cases.
            ab.Unload(withObjects);
            Assert.True(ab.IsDestroyed);
            Assert.False(ab.Contains("assets/app/sample/a.txt"));
            Assert.DoesNotContain(ab, AssetBundle.GetAllLoadedAssetBundles());
            Assert.Equal(withObjects, asset.IsDestroyed);
            // A destroyed text asset gives an empty string, while a surviving one keeps its text
            // without the archive.
            Assert.Equal(withObjects ? "" : "alpha", asset.text);
            // The file is closed: it can be replaced at once.
            File.Delete(path);
        }

        [Fact]
        public void AsynchronousOpenReportsCompletionOnTheMainThread()
        {
            string path = Sample();
            var req = AssetBundle.LoadFromFileAsync(path, 0, ArchiveFixture.Offset(path));
            int mainThread = Environment.CurrentManagedThreadId, calledOn = -1, calls = 0;
            // The handler is attached before any frame runs, and it records the thread to show
            // that completion is raised on the one that drives the frames.
            req.completed += _ => { calls++; calledOn = Environment.CurrentManagedThreadId; };
            Assert.True(Frames.RunUntil(() => calls > 0));
            Assert.True(req.isDone);
            Assert.Equal(1f, req.progress);
            Assert.Equal(mainThread, calledOn);
            Assert.NotNull(req.assetBundle);
            // Three more frames would expose a completion that is raised again.
            FrameDriver.Run(3);
            Assert.Equal(1, calls);
        }

        [Fact]
        public void PendingAsynchronousOpenCanBeTakenAtOnce()
        {
            string path = Sample();
            var req = AssetBundle.LoadFromFileAsync(path, 0, ArchiveFixture.Offset(path));
            // Reading the result of a pending request finishes the open on the spot instead of
            // returning null.
            var ab = req.assetBundle; // no frame has run
            Assert.NotNull(ab);
            Assert.True(req.isDone);
            Assert.Same(ab, req.assetBundle);
            // The open already under way must not add a second archive to the list. The count
            // relies on earlier tests having unloaded theirs.
            Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        }

        /// <summary>
        /// Text is filled in by the decode step and Uploaded by the finishing step, so a test can
        /// tell whether both have run.
        /// </summary>
        sealed class Picture : Engine.Object { public string Text; public bool Uploaded; }

        [Fact]
        public void AsynchronousLoadDecodesOffTheMainThreadAndFinishesOnIt()
        {
            int main = Environment.CurrentManagedThreadId, decodedOn = -1, finishedOn = -1;
            // A decoder has two steps: the first turns bytes into an object on a worker thread,
            // the second receives that object on the main thread and returns what the load gives.
            ArchiveAssetDecoders.Register(ArchiveEntryType.Sprite, typeof(Picture),
                (e, d) => { decodedOn = Environment.CurrentManagedThreadId; return new Picture { Text = Encoding.UTF8.GetString(d) }; },
                o => { finishedOn = Environment.CurrentManagedThreadId; ((Picture)o).Uploaded = true; return o; });
            string path = Sample();
            var ab = AssetBundle.LoadFromFile(path, 0, ArchiveFixture.Offset(path));
            var req = ab.LoadAssetAsync("assets/app/sample/b.png", typeof(Picture));
            Assert.True(Frames.RunUntil(() => req.isDone));
            var pic = Assert.IsType<Picture>(req.asset);
            Assert.Equal("not really a png", pic.Text);
            Assert.True(pic.Uploaded);
            Assert.NotEqual(main, decodedOn);
            Assert.Equal(main, finishedOn);
            // A load without a type gives the entry's default decoder; the same object while it lives.
            Assert.Same(pic, ab.LoadAsset("assets/app/sample/b.png", typeof(Picture)));
            Assert.IsType<Picture>(ab.LoadAsset("assets/app/sample/b.png"));
            ab.Unload(true);
            // Objects made by a registered decoder belong to the archive as well and are destroyed
            // with it.
            Assert.True(pic.IsDestroyed);
        }

        [Fact]
        public void AsynchronousLoadOfAMissingOrUndecodableAssetGivesNull()
        {
            // A decoder that returns null means the data could not be decoded, and the load must
            // then give null as its asset.
            ArchiveAssetDecoders.Register(ArchiveEntryType.Sprite, typeof(Picture), (e, d) => null);
            string path = Sample();
            var ab = AssetBundle.LoadFromFile(path, 0, ArchiveFixture.Offset(path));
            var missing = ab.LoadAssetAsync("assets/app/sample/none.txt");
            // The two requests are finished in different ways: this one by reading its asset at
            // once, the missing one by running frames.
            var bad = ab.LoadAssetAsync("assets/app/sample/b.png", typeof(Picture));
            Assert.Null(bad.asset); // taken at once, before any frame
            Assert.True(Frames.RunUntil(() => missing.isDone));
            Assert.Null(missing.asset);
        }

        [Fact]
        public void ReferencesResolveThroughWhicheverArchiveIsLoaded()
        {
            string a = _fx.Write("a.kelbra3d", ("assets/app/a/x.txt", ArchiveEntryType.TextAsset, "x"));
            string b = _fx.Write("b.kelbra3d", ("assets/app/b/y.txt", ArchiveEntryType.TextAsset, "y"));
            // The lookup covers loaded archives only; the file already exists on disk but has not
            // been opened.
            Assert.Null(AssetBundle.LoadReferenced("assets/app/b/y.txt"));
            AssetBundle.LoadFromFile(a, 0, ArchiveFixture.Offset(a));
            var bb = AssetBundle.LoadFromFile(b, 0, ArchiveFixture.Offset(b));
            // The caller names no archive. The one loaded first lacks the entry, so the search has
            // to go on to the next.
            Assert.Equal("y", ((TextAsset)AssetBundle.LoadReferenced("assets/app/b/y.txt")).text);
            bb.Unload(true);
            Assert.Null(AssetBundle.LoadReferenced("assets/app/b/y.txt"));
        }
    }
}
