// The asset part of the facade over real archives: names from paths, typed loads with their progress halves,
// the reference table, the sweep that closes archives no live object names, and memory clearing.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// The tests drive the facade through R and then look at two tables: the loader's loadedABs,
    /// which shows the archives that are open, and the facade's assetReferences, which shows who
    /// holds which asset names. Background loads move only while frames run, so the tests wait for
    /// them with RunUntil.
    /// </summary>
    public class ResourceManagerAssetTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        public void Dispose() => _fx.Dispose();

        /// <summary>
        /// Looks the singleton up at each use, so a test that destroys the facade has to keep its
        /// own reference beforehand.
        /// </summary>
        ResourceManager R => _fx.Resources;

        /// <summary>The archive books/cover.kelbra3d with two text assets.</summary>
        void WriteCover() =>
            _fx.WriteArchive("books/cover.kelbra3d", true, "assets/app/books/cover/title.txt", "assets/app/books/cover/back.txt");

        /// <summary>
        /// Both names are in lower case with forward slashes. The asset name keeps the whole path
        /// behind "assets/app/", while the archive name is the folder path plus the extension:
        /// "Scenes/Home/Home.kelbra" lies in folder "scenes/home", hence scenes/home.kelbra3d. A
        /// path without a folder leaves only the extension, ".kelbra3d".
        /// </summary>
        [Theory]
        [InlineData("Books/Cover/Title.png", "assets/app/books/cover/title.png", "books/cover.kelbra3d")]
        [InlineData(@"Books\Cover\Title.PNG", "assets/app/books/cover/title.png", "books/cover.kelbra3d")]
        [InlineData("Title.png", "assets/app/title.png", ".kelbra3d")]
        [InlineData("Scenes/Home/Home.kelbra", "assets/app/scenes/home/home.kelbra", "scenes/home.kelbra3d")]
        public void NamesFromAssetPaths(string path, string asset, string archive)
        {
            Assert.Equal(asset, ResourceManager.AssetNameOf(path));
            Assert.Equal(archive, ResourceManager.ArchiveNameOf(path));
        }

        [Fact]
        public void LoadAssetOpensTheArchiveAndGivesTheTypedAsset()
        {
            WriteCover();
            var asset = R.LoadAsset("Books/Cover/Title.txt") as TextAsset;
            Assert.NotNull(asset);
            // WriteArchive stores each asset's own name as its text, so the text proves which
            // entry was read.
            Assert.Equal("assets/app/books/cover/title.txt", asset.text);
            // Other capitals and backslashes lead to the same name, and a second load gives the
            // very same object.
            Assert.Same(asset, R.LoadAsset(@"books\cover\TITLE.txt"));

            // The archive opens but lacks the asset: null, and the archive stays loaded.
            Assert.Null(R.LoadAsset("Books/Cover/Missing.txt"));
            Assert.True(_fx.Loader.loadedABs.ContainsKey("books/cover.kelbra3d"));
            Assert.Null(R.LoadAsset("Nowhere/x.txt"));

            Assert.Null(R.LoadAsset(""));
            Assert.Null(R.LoadSprite(null));
            // The empty and the null path each write this line once, and the sprite load shares it
            // with the plain one.
            Assert.Equal(2, Lines("LoadAssetError:path is empty!"));
        }

        [Fact]
        public void LoadSpriteAsksForTheSpriteType()
        {
            var w = new ArchiveWriter();
            // Four pixels of one colour make the 2 x 2 image that is encoded below.
            var px = Enumerable.Repeat(new Color32(200, 40, 40, 255), 4).ToArray();
            w.Add("assets/app/pics/cat.png", ArchiveEntryType.Sprite, ImageCodec.EncodePng(px, 2, 2));
            w.Add("assets/app/pics/note.txt", ArchiveEntryType.TextAsset, new byte[] { 65 });
            w.Write(_fx.PathOf("pics.kelbra3d", true));

            var sprite = Assert.IsType<Sprite>(R.LoadSprite("Pics/Cat.png"));
            Assert.Equal(2, sprite.texture.width);
            // The entry exists but is a text asset, so asking for a sprite gives null rather than
            // an object of another type.
            Assert.Null(R.LoadSprite("Pics/Note.txt"));
            Sprite got = null;
            R.LoadSpriteAsync("Pics/Cat.png", s => got = s);
            Assert.True(ContentFixture.RunUntil(() => got != null));
        }

        [Fact]
        public void AsyncLoadFromALoadedArchiveReportsTwoHalvesThenTheAsset()
        {
            WriteCover();
            // With the archive open beforehand, its half of the progress can be reported before
            // LoadAssetAsync returns.
            Assert.NotNull(_fx.Loader.Load("books/cover.kelbra3d"));
            var inside = new List<float>();
            var later = new List<float>();
            bool returned = false;
            object result = null;
            int finished = 0;
            // The flag sorts the progress reports: those that come before the call returns go to
            // inside, the rest to later.
            R.LoadAssetAsync("Books/Cover/Back.txt", a => { result = a; finished++; }, p => (returned ? later : inside).Add(p));
            returned = true;
            Assert.True(ContentFixture.RunUntil(() => finished > 0));
            // More frames after the finish would bring out a second callback or a late progress
            // report.
            FrameDriver.Run(3);

            Assert.NotEmpty(inside);
            // Opening the archive covers 0 to 0.5 and loading the asset 0.5 to 0.99. The value 1
            // is not reported at all; the end is told by the result callback, so a caller must not
            // wait for progress to reach 1.
            Assert.All(inside, p => Assert.InRange(p, 0f, 0.5f));
            Assert.All(later, p => Assert.InRange(p, 0.5f, 0.99f));
            Assert.DoesNotContain(1f, inside.Concat(later));
            Assert.Equal(1, finished);
            Assert.Equal("assets/app/books/cover/back.txt", (result as TextAsset)?.text);
        }

        /// <summary>
        /// Three ways to fail: the archive lacks the asset, there is no archive, and the path is
        /// empty. Each must still call back with null, or a caller would wait for ever. The fourth
        /// call has neither path nor callback and must only log.
        /// </summary>
        [Fact]
        public void AsyncLoadFailuresFinishWithNullOnce()
        {
            WriteCover();
            var results = new List<object>();
            R.LoadAssetAsync("Books/Cover/Missing.txt", results.Add);
            R.LoadAssetAsync("Nowhere/x.txt", results.Add);
            R.LoadAssetAsync("", results.Add);
            R.LoadAssetAsync(null, null);
            // Nulls are collected in a list because the count shows that a callback ran, which a
            // null result alone could not. The frames after this would reveal a callback that runs
            // twice.
            Assert.True(ContentFixture.RunUntil(() => results.Count == 3));
            FrameDriver.Run(3);
            Assert.Equal(new object[] { null, null, null }, results);
            // One line for the empty path and one for the null path.
            Assert.Equal(2, Lines("LoadAssetAsyncError:path is empty!"));
        }

        [Fact]
        public void ReferencesKeepTheFirstAssetPerNameAndLowerCaseTheName()
        {
            var go = new GameObject("reader");
            var first = new object();
            // The first two calls differ only in capitals, so they share one name, and the object
            // of the first call is kept. The third gives no asset, yet its name is recorded. The
            // outcome is one entry for the game object with two names.
            R.AddReference(go, "Books/Cover/Title.png", first);
            R.AddReference(go, "books/cover/title.png", new object());
            R.AddReference(go, "Books/Page/One.png");
            var entry = Assert.Single(R.assetReferences.Values);
            Assert.Equal(new[] { "books/cover/title.png", "books/page/one.png" }, entry.assets.Keys);
            Assert.Same(first, entry.assets["books/cover/title.png"]);
            Assert.Equal("{\"gameObject\":\"reader\",\"assets\":[\"books/cover/title.png\",\"books/page/one.png\"]}", entry.ToString());
            // A plain object's entry outlives it and then prints "null" as its name; it is the
            // sweep that removes such entries.
            Engine.Object.DestroyImmediate(go);
            Assert.Equal("{\"gameObject\":\"null\",\"assets\":[\"books/cover/title.png\",\"books/page/one.png\"]}", entry.ToString());

            // No object: a log line and no entry.
            R.AddReference(null, "Books/x.png");
            Assert.Single(R.assetReferences);
            Assert.Contains("AddReference: the object is null", _fx.Log.ToString());
            R.RemoveReference(null);
        }

        /// <summary>
        /// A LuaBehaviour on the object makes the difference: its entry goes with the destruction,
        /// with no sweep needed.
        /// </summary>
        [Fact]
        public void AScriptObjectDestroyedDropsItsEntryAtOnce()
        {
            var go = new GameObject("script object");
            go.AddComponent<LuaBehaviour>();
            R.AddReference(go, "Books/Cover/Title.txt");
            Assert.Single(R.assetReferences);
            Engine.Object.DestroyImmediate(go);
            Assert.Empty(R.assetReferences);
        }

        /// <summary>
        /// The state of the reference at the moment the sweep runs; only the two live ones keep the
        /// archive open.
        /// </summary>
        public enum Holder { Live, LiveCapitals, Destroyed, Removed, Nobody }

        [Theory]
        [InlineData(Holder.Live, true)]
        [InlineData(Holder.LiveCapitals, true)]
        [InlineData(Holder.Destroyed, false)]
        [InlineData(Holder.Removed, false)]
        [InlineData(Holder.Nobody, false)]
        public void SweepClosesArchivesThatNoLiveEntryNames(Holder holder, bool staysLoaded)
        {
            WriteCover();
            // This archive is loaded but gets no reference in any case, so the sweep must close it
            // each time. It shows that the sweep ran even where the other archive stays.
            _fx.WriteArchive("other.kelbra3d", true, "assets/app/other/x.txt");
            Assert.NotNull(R.LoadAsset("Books/Cover/Title.txt"));
            Assert.NotNull(R.LoadAsset("Other/x.txt"));
            var go = new GameObject("user");
            // The capitals must not matter: the reference has to lead to the same archive name as
            // the lower-case path.
            if (holder != Holder.Nobody) R.AddReference(go, holder == Holder.LiveCapitals ? "BOOKS/COVER/Title.txt" : "books/cover/title.txt");
            if (holder == Holder.Destroyed) Engine.Object.DestroyImmediate(go);
            if (holder == Holder.Removed) R.RemoveReference(go);

            R.UnloadUnusedAssetsBundle();
            Assert.Equal(staysLoaded, _fx.Loader.loadedABs.ContainsKey("books/cover.kelbra3d"));
            Assert.False(_fx.Loader.loadedABs.ContainsKey("other.kelbra3d"));
            // A dead entry is gone after the sweep's scan; a live one stays.
            Assert.Equal(holder is Holder.Live or Holder.LiveCapitals ? 1 : 0, R.assetReferences.Count);
        }

        [Fact]
        public void MemoryClearsEveryAutoClearTimeOfFrameTime()
        {
            R.Init();
            int before = R.clearMemoryCount;
            // Twenty frames of one second bring the timer to 20. Clearing needs more than
            // autoClearTime, so it comes with the 21st frame, which also sets the timer back to 0.
            FrameDriver.Run(20, 1f);
            Assert.Equal(before, R.clearMemoryCount);      // 20 s is not more than 20
            FrameDriver.Run(1, 1f);
            Assert.Equal(before + 1, R.clearMemoryCount);
            Assert.Equal(0f, R.timer);

            // With a limit of 0, a frame of no length gives 0 > 0, which is false. Each frame of
            // 0.01 s passes the limit, so three frames add three clearings: before + 1 + 3.
            R.autoClearTime = 0;
            FrameDriver.Run(3, 0f);
            Assert.Equal(before + 1, R.clearMemoryCount);  // no frame time, no clearing
            FrameDriver.Run(3, 0.01f);
            Assert.Equal(before + 4, R.clearMemoryCount);
            Assert.True(ResourceManager.UpdateMode);
        }

        [Fact]
        public void TeardownClosesArchivesForgetsReferencesAndDropsPendingLoads()
        {
            WriteCover();
            Assert.NotNull(R.LoadAsset("Books/Cover/Title.txt"));
            R.AddReference(new GameObject("user"), "books/cover/title.txt");
            // The facade and the loader are kept in locals so that the checks below look at the
            // destroyed instances and not at what the properties would find afterwards.
            var facade = R;
            var loader = _fx.Loader;
            int calls = 0;
            // This load is still pending when the root goes, so its callback must not run.
            facade.LoadAssetAsync("Books/Cover/Back.txt", _ => calls++, _ => { });
            // Destroying the root takes the facade and the loader down with it. The frames that
            // follow give the dropped load time to call back, if it still could.
            Engine.Object.DestroyImmediate(_fx.AppRoot);
            FrameDriver.Run(5);
            Assert.Equal(0, calls);
            Assert.Empty(facade.assetReferences);
            Assert.Empty(loader.loadedABs);
            Assert.Contains("ResourceManager.OnDestroy", _fx.Log.ToString());
        }

        [Fact]
        public void ScriptsLoadAssetsAndThrowingCallbacksDoNotStopTheHost()
        {
            WriteCover();
            var lua = SingletonMono<LuaManager>.Instance;
            // The callback stores its text before it raises the error, so the test can see both
            // that it ran and that the fault was caught and logged.
            lua.DoString(@"
                local R = Vellumark.ResourceManager.Instance
                syncText = R:LoadAsset('Books/Cover/Title.txt').text
                R.autoClearTime = 5
                R:LoadAssetAsync('Books/Cover/Back.txt', function(a) asyncText = a.text; error('script fault') end,
                    function(p) lastProgress = p end)
                R:AddReference(Engine.GameObject.New('from-script'), 'Books/Cover/Back.txt')", "test");
            lua.DoString("function global(n) return _G[n] end", "test");
            // Reads a Lua global through the helper function; one that is not set yet comes back
            // as null, which is what the wait below relies on.
            object G(string n) => lua.CallFunction("global", n)?.FirstOrDefault();
            Assert.True(ContentFixture.RunUntil(() => G("asyncText") != null));
            Assert.Equal("assets/app/books/cover/title.txt", G("syncText"));
            Assert.Equal("assets/app/books/cover/back.txt", G("asyncText"));
            // Lua numbers arrive as double. The last progress report belongs to the second half,
            // so it is at least 0.5.
            Assert.True((double)G("lastProgress") >= 0.5);
            // The value set by the script shows up here, so script and host work on the same
            // instance.
            Assert.Equal(5f, R.autoClearTime);
            Assert.Single(R.assetReferences);
            Assert.Contains("script fault", _fx.Log.ToString());
        }

        /// <summary>
        /// Counts the log lines that hold the text; a line with the text twice counts once.
        /// </summary>
        int Lines(string text) => _fx.Log.ToString().Split('\n').Count(l => l.Contains(text));
    }
}
