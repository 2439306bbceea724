// The archive loader over real archive files: synchronous and queued loads with dependencies, joins,
// progress, failures that finish once and pin nothing, and the unload/sweep rules.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// Drives the archive loader with small archives written to disk and a hand-made dependency
    /// map, then checks both its answers and its bookkeeping in loadedABs, loadingABs,
    /// waittingLoadABs and loadingJob. Setup writes the archives and installs the map, so it has to
    /// come before the loads that rely on it. The first step of a queued load runs inside
    /// LoadAsync; after that the test moves things on with FrameDriver.Run or
    /// ContentFixture.RunUntil, which lets it assert the state between two frames.
    /// AssetBundleManager.beginOpen is static, so the tests that replace it must put it back in a
    /// finally block.
    /// </summary>
    public class AssetBundleManagerTests : IDisposable
    {
        /// <summary>
        /// xunit builds a new instance of this class for every test case and disposes it
        /// afterwards, so archives, manifest and loader state do not carry over through this field.
        /// </summary>
        readonly ContentFixture _fx = new();
        public void Dispose() => _fx.Dispose();

        AssetBundleManager L => _fx.Loader;

        /// <summary>Archives named "<n>.kelbra3d" for every name, and a manifest of the given edges.</summary>
        void Setup(string archives, params (string from, string[] to)[] deps)
        {
            // The flag true puts the archive in the package rather than the data folder. One entry
            // per archive, with the archive's name in its path, lets a test tell which archive it
            // was given.
            foreach (var n in archives.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                _fx.WriteArchive(n + ".kelbra3d", true, "assets/app/" + n + "/x.txt");
            // An edge may name an archive that was not written; that is how tests describe a
            // missing file. Repeating a "from" name replaces its earlier edges, since the map is
            // filled by key.
            var map = new Dictionary<string, string[]>();
            foreach (var (from, to) in deps) map[from + ".kelbra3d"] = to.Select(t => t + ".kelbra3d").ToArray();
            L.abm = new AssetBundleManifest(map);
        }

        /// <summary>
        /// The indexer throws when the archive is not loaded, so Assert.Empty(Refs("b")) also
        /// proves that b is loaded and merely has no referrers.
        /// </summary>
        HashSet<string> Refs(string n) => L.loadedABs[n + ".kelbra3d"].references;
        bool Loaded(string n) => L.loadedABs.ContainsKey(n + ".kelbra3d");

        /// <summary>
        /// References hold direct referrers only: d is recorded under b, not under a, although
        /// loading a is what brought it in. The request is spelled with a capital A while the
        /// records use lower case, so names must be folded before they become keys.
        /// </summary>
        [Fact]
        public void LoadOpensDependenciesFirstAndRecordsReferrers()
        {
            Setup("a b c d", ("a", new[] { "b", "c" }), ("b", new[] { "d" }));
            var ab = L.Load("A.kelbra3d");
            Assert.NotNull(ab);
            Assert.True(ab.Contains("assets/app/a/x.txt"));
            Assert.Equal(new[] { "a.kelbra3d" }, Refs("b"));
            Assert.Equal(new[] { "a.kelbra3d" }, Refs("c"));
            Assert.Equal(new[] { "b.kelbra3d" }, Refs("d"));
            Assert.Same(ab, L.Load("a.kelbra3d"));
        }

        [Fact]
        public void DataFolderShadowsThePackage()
        {
            // Both archives share a name but hold different entries, so Contains reveals which of
            // the two files was opened.
            _fx.WriteArchive("s.kelbra3d", true, "assets/app/s/package.txt");
            _fx.WriteArchive("s.kelbra3d", false, "assets/app/s/data.txt");
            var ab = L.Load("s.kelbra3d");
            Assert.True(ab.Contains("assets/app/s/data.txt"));
            Assert.False(ab.Contains("assets/app/s/package.txt"));
        }

        [Fact]
        public void MissingMainArchiveGivesNullAndPinsNothing()
        {
            // The map knows a, but only b has a file. b is opened as a dependency before a fails,
            // so it stays loaded, and the point is that a must not remain among its referrers.
            Setup("b", ("a", new[] { "b" }));
            Assert.Null(L.Load("a.kelbra3d"));
            Assert.Contains("AssetBundle not exists: a.kelbra3d", _fx.Log.ToString());
            Assert.Empty(Refs("b"));

            // The queued path must end the same way: one callback, with null. Counting calls
            // separates "called with null" from "not called", which got alone cannot do.
            int calls = 0;
            AssetBundle got = null;
            L.LoadAsync("a.kelbra3d", x => { calls++; got = x; });
            Assert.True(ContentFixture.RunUntil(() => L.loadingJob == null));
            Assert.Equal(1, calls);
            Assert.Null(got);
            Assert.Empty(Refs("b"));
            // With no referrer left on b, a sweep can remove it. A reference left behind by the
            // failed load of a would keep b here.
            L.UnloadUnusedAssetsBundle();
            Assert.Empty(L.loadedABs);
        }

        [Fact]
        public void MissingDependencyDoesNotStopItsDependant()
        {
            Setup("a", ("a", new[] { "gone" }));
            Assert.NotNull(L.Load("a.kelbra3d"));
            // Clearing the loaded archives makes the queued request open a again instead of
            // finding it already loaded, so the missing dependency is met on that path too.
            L.UnloadAll();
            AssetBundle got = null;
            L.LoadAsync("a.kelbra3d", x => got = x);
            Assert.True(ContentFixture.RunUntil(() => got != null));
        }

        [Fact]
        public void LoadedArchiveFinishesInsideTheCall()
        {
            Setup("a b", ("a", new[] { "b" }));
            var ab = L.Load("a.kelbra3d");
            var seen = new List<string>();
            // Both callbacks write to one list, so their order is visible. No frame has been run
            // when the list is checked, which proves that the finish came from inside LoadAsync.
            L.LoadAsync("a.kelbra3d", x => seen.Add(x == ab ? "finished" : "wrong"), p => seen.Add("update"));
            Assert.Equal("finished", seen.Last());
            Assert.Contains("update", seen);
            // The loader task outlives the call that finished the request; one more frame lets it
            // see that nothing is left and clear loadingJob.
            FrameDriver.Run(1);
            Assert.Null(L.loadingJob);
        }

        [Fact]
        public void RequestMadeInsideTheFirstStepWaitsForTheNextStep()
        {
            Setup("a b");
            // Having a loaded beforehand makes its callback run inside the outer LoadAsync, during
            // the loader's first step. The nested request for b must then be queued, neither lost
            // nor opened in that same step.
            L.Load("a.kelbra3d");
            AssetBundle gotB = null;
            L.LoadAsync("a.kelbra3d", _ => L.LoadAsync("b.kelbra3d", x => gotB = x));
            Assert.Single(L.waittingLoadABs);
            Assert.Empty(L.loadingABs);
            Assert.True(ContentFixture.RunUntil(() => gotB != null && L.loadingJob == null));
        }

        [Fact]
        public void TwoRequestsForOneArchiveEachFinishOnceWithTheSameArchive()
        {
            Setup("a");
            var first = new List<AssetBundle>();
            var second = new List<AssetBundle>();
            // The first call begins the open. The second finds it pending, and must share it yet
            // still get its own callback.
            L.LoadAsync("a.kelbra3d", first.Add);
            L.LoadAsync("a.kelbra3d", second.Add);
            Assert.True(ContentFixture.RunUntil(() => L.loadingJob == null));
            // Extra frames after the loader has gone idle give a wrongly repeated callback the
            // chance to show up before the counts are checked.
            FrameDriver.Run(3);
            Assert.Single(first);
            Assert.Single(second);
            Assert.NotNull(first[0]);
            Assert.Same(first[0], second[0]);
        }

        [Fact]
        public void AtMostTenOpensAreUnderWay()
        {
            // Twelve names are two more than the limit, so the queue cannot empty in one go.
            var names = Enumerable.Range(0, 12).Select(i => "n" + i).ToArray();
            Setup(string.Join(" ", names));
            int done = 0, maxInFlight = 0;
            // The first call starts the loader task, whose first step begins one open; the rest wait for the next step.
            foreach (var n in names) L.LoadAsync(n + ".kelbra3d", x => { if (x != null) done++; });
            Assert.Single(L.loadingABs);
            FrameDriver.Run(1);
            // Of 12 requests, one open began in the first call and nine more in this frame, which
            // leaves two waiting. The number in flight is checked as a range, because opens
            // complete in their own time.
            Assert.Equal(2, L.waittingLoadABs.Count);
            Assert.InRange(L.loadingABs.Count, 0, AssetBundleManager.MAX_LOADING);
            Assert.True(ContentFixture.RunUntil(() =>
            {
                // The condition samples the number of pending opens as frames go by. done counts
                // only non-null results, so reaching 12 also means that no archive failed.
                maxInFlight = Math.Max(maxInFlight, L.loadingABs.Count);
                return done == 12;
            }));
            Assert.InRange(maxInFlight, 1, AssetBundleManager.MAX_LOADING);
        }

        [Fact]
        public void ProgressAveragesTheArchiveAndItsDependencies()
        {
            // The archive counts as one share beside its dependencies: (0.5 + 1 + 0 + 0) / 4 =
            // 0.375, which a float holds exactly, so no tolerance is needed. With all shares at
            // zero the result is plain 0.
            var main = new AssetBundleManager.LoadingAB("m", null) { selfProgress = 0.5f };
            main.depsProgress["d1"] = 1f;
            main.depsProgress["d2"] = 0f;
            main.depsProgress["d3"] = 0f;
            Assert.Equal(0.375f, main.progress);
            Assert.Equal(0f, new AssetBundleManager.LoadingAB("z", null) { depsProgress = { ["d"] = 0f } }.progress);

            Setup("a b c", ("a", new[] { "b", "c" }));
            var reports = new List<float>();
            AssetBundle got = null;
            L.LoadAsync("a.kelbra3d", x => got = x, reports.Add);
            Assert.True(ContentFixture.RunUntil(() => got != null));
            Assert.All(reports, p => Assert.InRange(p, 0f, 1f));
            // The queued path must record referrers just as the synchronous one does, or a later
            // unload of a would not know that it held b.
            Assert.Equal(new[] { "a.kelbra3d" }, Refs("b"));
        }

        [Fact]
        public void JoinedMainRequestWaitsForItsOwnDependencies()
        {
            // A request for b joins b's open, begun as a's dependency; b needs c. The opens of b and c are
            // held back and let go one after the other.
            Setup("a b c", ("a", new[] { "b" }), ("b", new[] { "c" }));
            // The gates fix the order in which opens complete, which would otherwise depend on
            // disk and thread timing.
            using var releaseB = new System.Threading.ManualResetEventSlim(false);
            using var releaseC = new System.Threading.ManualResetEventSlim(false);
            var normal = AssetBundleManager.beginOpen;
            AssetBundleManager.beginOpen = (file, offset) =>
            {
                // The leading slash makes the suffix match a whole file name. Files without a gate
                // go to the normal opener.
                var gate = file.EndsWith("/b.kelbra3d") ? releaseB : file.EndsWith("/c.kelbra3d") ? releaseC : null;
                // The wait runs in the request's own work, off the test's thread; otherwise
                // FrameDriver.Run would block on a gate that only this thread opens later.
                return gate == null ? normal(file, offset)
                    : new AssetBundleCreateRequest(() => { gate.Wait(); return AssetBundle.Open(file, offset, out _); }).Begin();
            };
            try
            {
                int bCalls = 0;
                bool cLoadedThen = false;
                AssetBundle a = null;
                L.LoadAsync("a.kelbra3d", x => a = x);
                // Whether c is loaded is noted inside the callback, since by the time of the
                // asserts it is loaded in any case.
                L.LoadAsync("b.kelbra3d", x => { bCalls++; cLoadedThen = Loaded("c"); });
                FrameDriver.Run(1);
                // One entry for b and an empty queue show that the second request joined the open
                // in progress instead of waiting for a turn.
                Assert.True(L.loadingABs.ContainsKey("b.kelbra3d"));
                Assert.Empty(L.waittingLoadABs);
                releaseB.Set();
                Assert.True(ContentFixture.RunUntil(() => Loaded("b")));
                // b's archive is in by now. These frames would expose a loader that finishes the
                // joined request at that point, although c, which b needs, is still held back.
                FrameDriver.Run(3);
                Assert.Equal(0, bCalls);
                Assert.Null(a);
                releaseC.Set();
                Assert.True(ContentFixture.RunUntil(() => a != null && bCalls > 0 && L.loadingJob == null));
                Assert.Equal(1, bCalls);
                Assert.True(cLoadedThen);
            }
            finally { AssetBundleManager.beginOpen = normal; releaseB.Set(); releaseC.Set(); }
        }

        /// <summary>
        /// Crosses three dependency timings with two entry points, giving six cases. The facade
        /// route asks for an asset inside x rather than for the archive, which is why results are
        /// handled as plain objects.
        /// </summary>
        public static IEnumerable<object[]> JoinCases() =>
            from dependency in new[] { "none", "arrives first", "arrives last" }
            from via in new[] { "loader", "facade" }
            select new object[] { dependency, via };

        [Theory]
        [MemberData(nameof(JoinCases))]
        public void JoinedLoadsFinishOnceInRequestOrderAfterTheDependency(string dependency, string via)
        {
            // Three requests for x in one frame: the first begins the opens, the other two join them at the
            // next step. The opens of x and of its dependency d are held back and let go one after the other.
            if (dependency == "none") Setup("x"); else Setup("x d", ("x", new[] { "d" }));
            using var releaseX = new System.Threading.ManualResetEventSlim(false);
            using var releaseD = new System.Threading.ManualResetEventSlim(false);
            var normal = AssetBundleManager.beginOpen;
            AssetBundleManager.beginOpen = (file, offset) =>
            {
                var gate = file.EndsWith("/x.kelbra3d") ? releaseX : file.EndsWith("/d.kelbra3d") ? releaseD : null;
                return gate == null ? normal(file, offset)
                    : new AssetBundleCreateRequest(() => { gate.Wait(); return AssetBundle.Open(file, offset, out _); }).Begin();
            };
            try
            {
                var calls = new List<(int who, object got, bool dependencyLoaded)>();
                for (int i = 1; i <= 3; i++)
                {
                    // A copy per round is needed because a for loop has a single variable:
                    // callbacks that captured i would run after the loop and all record 4.
                    int who = i;
                    void Done(object got) => calls.Add((who, got, dependency == "none" || Loaded("d")));
                    if (via == "loader") L.LoadAsync("x.kelbra3d", Done);
                    else _fx.Resources.LoadAssetAsync("x/x.txt", Done);
                }
                FrameDriver.Run(1);
                // With a dependency, x and d are both pending, so the count is 2. Without one only
                // x is, and the added 1 brings it to the same 2. The joined requests add no
                // entries.
                Assert.Equal(2, L.loadingABs.Count + (dependency == "none" ? 1 : 0));
                Assert.Empty(L.waittingLoadABs);

                if (dependency != "none")
                {
                    // Picks the gate to open first and the archive to wait for. In "arrives last"
                    // x is loaded while d is held back, and still none of the three callbacks may
                    // run.
                    var (first, name) = dependency == "arrives first" ? (releaseD, "d") : (releaseX, "x");
                    first.Set();
                    Assert.True(ContentFixture.RunUntil(() => Loaded(name)));
                    FrameDriver.Run(3);
                    Assert.Empty(calls);
                }
                // Setting a gate that is already open does nothing, so both can be set whichever
                // came first.
                releaseX.Set();
                releaseD.Set();
                Assert.True(ContentFixture.RunUntil(() => calls.Count == 3 && L.loadingJob == null));
                FrameDriver.Run(3);

                Assert.Equal(new[] { 1, 2, 3 }, calls.Select(c => c.who));
                Assert.All(calls, c => Assert.True(c.dependencyLoaded));
                Assert.NotNull(calls[0].got);
                Assert.All(calls, c => Assert.Same(calls[0].got, c.got));
            }
            finally { AssetBundleManager.beginOpen = normal; releaseX.Set(); releaseD.Set(); }
        }

        [Fact]
        public void OpenThatEndsWithoutAnArchiveFreesItsSlot()
        {
            // g0 is left out of Setup and gets a file that exists but cannot be opened as an
            // archive, so the failure comes from the open itself and not from a missing file.
            // Eleven requests are one more than the limit.
            var names = Enumerable.Range(0, 11).Select(i => "g" + i).ToArray();
            Setup(string.Join(" ", names.Skip(1)));
            File.WriteAllText(_fx.PathOf("g0.kelbra3d", true), "garbage, not an archive");
            var results = new Dictionary<string, List<AssetBundle>>();
            foreach (var n in names)
            {
                var list = results[n] = new List<AssetBundle>();
                L.LoadAsync(n + ".kelbra3d", list.Add);
            }
            Assert.True(ContentFixture.RunUntil(() => L.loadingJob == null));
            // Exactly one callback, with null: a list holding a single null differs from an empty
            // list, which would mean that the request was dropped.
            Assert.Equal(new AssetBundle[] { null }, results["g0"]);
            Assert.All(names.Skip(1), n => Assert.NotNull(Assert.Single(results[n])));
            Assert.Empty(L.loadingABs);
            Assert.False(Loaded("g0"));
            Assert.Contains("loadAssetBundle Error: ", _fx.Log.ToString());
        }

        [Fact]
        public void SynchronousLoadTakesAPendingOpenAtOnce()
        {
            Setup("x");
            AssetBundle got = null;
            // The open begins inside this call and no frame runs before Load, so Load meets an
            // open that is still registered as pending and must deliver the archive itself.
            L.LoadAsync("x.kelbra3d", b => got = b);
            Assert.True(L.loadingABs.ContainsKey("x.kelbra3d"));
            var ab = L.Load("x.kelbra3d");
            Assert.NotNull(ab);
            Assert.True(ContentFixture.RunUntil(() => got != null));
            Assert.Same(ab, got);
            // A single open archive shows that Load took over the pending open instead of opening
            // the file a second time.
            Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        }

        /// <summary>
        /// The graph is a to b and c, and b to d. Unloading b does nothing because a refers to it.
        /// Unloading a while keeping b drops a and c, but d stays because b still holds it. A sweep
        /// that keeps only c loses the other three.
        /// </summary>
        public static IEnumerable<object[]> UnloadCases() => new[]
        {
            // action, keep set, archives still loaded afterwards
            new object[] { "unload b", "", "a b c d" },
            new object[] { "unload a", "", "" },
            new object[] { "unload a", "b", "b d" },
            new object[] { "sweep", "", "" },
            new object[] { "sweep", "a", "a b c d" },
            new object[] { "sweep", "c", "c" },
            new object[] { "unload all", "", "" },
        };

        [Theory]
        [MemberData(nameof(UnloadCases))]
        public void UnloadKeepsWhatIsDependedOnOrKept(string action, string keep, string remaining)
        {
            Setup("a b c d", ("a", new[] { "b", "c" }), ("b", new[] { "d" }));
            var ab = L.Load("a.kelbra3d");
            // An empty keep column becomes null rather than an empty set, so these cases also
            // cover calls without a keep set.
            var keepSet = keep.Length == 0 ? null : keep.Split(' ').Select(k => k + ".kelbra3d").ToHashSet();
            if (action == "unload b") L.Unload("b.kelbra3d", keepSet);
            if (action == "unload a") L.Unload("A.kelbra3d", keepSet);
            if (action == "sweep") L.UnloadUnusedAssetsBundle(keepSet);
            if (action == "unload all") L.UnloadAll();
            var expected = remaining.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => n + ".kelbra3d").OrderBy(n => n);
            Assert.Equal(expected, L.loadedABs.Keys.OrderBy(n => n));
            // This looks for the letter a, which occurs in the column only as the name of archive
            // a. The object handed out earlier must be destroyed exactly when its record is gone.
            Assert.Equal(remaining.Contains('a'), !ab.IsDestroyed);
            Assert.NotNull(L.abm);
        }

        [Fact]
        public void AHundredThousandLinkChainLoadsAndUnloadsOnASmallStack()
        {
            // Recursion with one call per link would overflow the small stack at this depth, so
            // both the walk and the unload cascade have to be iterative.
            const int n = 100_000;
            static string Link(int i) => "n" + i + ".kelbra3d";
            // Only the two ends exist as files: the synchronous load walks the whole chain, opens what it finds
            // and goes on past every missing file.
            _fx.WriteArchive(Link(0), true, "assets/app/n0/x.txt");
            _fx.WriteArchive(Link(n), true, "assets/app/n" + n + "/x.txt");
            var map = new Dictionary<string, string[]>();
            for (int i = 0; i < n; i++) map[Link(i)] = new[] { Link(i + 1) };
            L.abm = new AssetBundleManifest(map);
            var ab = SmallStack.Run(() => L.Load(Link(0)));
            Assert.NotNull(ab);
            // The far end can only be reached by passing the 99,999 links that have no file.
            Assert.True(Loaded("n" + n));

            // The unload cascade down a chain of loaded records, each held only by the one before it.
            L.UnloadAll();
            // The records are filled in by hand, because opening this many files is not what is
            // being tested. Both directions must agree: directDependencies points to the next link
            // and references names the previous one.
            for (int i = 0; i <= n; i++)
            {
                var info = new AssetBundleManager.AssetBundleInfo { directDependencies = i < n ? new[] { Link(i + 1) } : null };
                if (i > 0) info.references.Add(Link(i - 1));
                L.loadedABs[Link(i)] = info;
            }
            L.Unload(Link(1));   // held by n0: nothing happens
            Assert.Equal(n + 1, L.loadedABs.Count);
            // Removing n0 takes away the only reference to n1, which frees n2, and so on, until
            // one call has emptied all 100,001 records.
            SmallStack.Run(() => L.Unload(Link(0)));
            Assert.Empty(L.loadedABs);
        }

        [Fact]
        public void UnloadWithObjectsDestroysWhatWasLoadedFromIt()
        {
            Setup("a");
            var text = L.Load("a.kelbra3d").LoadAsset<TextAsset>("assets/app/a/x.txt");
            L.Unload("a.kelbra3d");
            Assert.True(text.IsDestroyed);
            Assert.NotNull(L.Load("a.kelbra3d")); // the manifest stays; the archive opens again
        }

        [Theory]
        [InlineData("../outside.kelbra3d")]
        [InlineData("a/../../outside.kelbra3d")]
        [InlineData("/tmp/outside.kelbra3d")]
        public void NamesThatLeaveTheArchiveFolderAreRefused(string name)
        {
            // Real archives are placed outside the archive folder, so that a null result means the
            // name was refused and not simply that no file was there.
            string outside = Path.Combine(_fx.Root, "outside.kelbra3d");
            var w = new ArchiveWriter();
            w.Add("x", ArchiveEntryType.TextAsset, new byte[] { 1 });
            w.Write(outside);
            File.Copy(outside, "/tmp/outside.kelbra3d", true);
            try
            {
                // The name is tried directly and also as a dependency of m. As a dependency it is
                // passed over like a missing one: m still loads and is the only record.
                L.abm = new AssetBundleManifest(new Dictionary<string, string[]> { ["m.kelbra3d"] = new[] { name } });
                _fx.WriteArchive("m.kelbra3d", true, "assets/app/m/x.txt");
                Assert.Null(L.Load(name));
                Assert.NotNull(L.Load("m.kelbra3d"));
                Assert.Single(L.loadedABs);
            }
            finally { File.Delete("/tmp/outside.kelbra3d"); }
        }

        /// <summary>
        /// Destroying the loader with a request unfinished must not call back later, hence the five
        /// frames. Unlike Unload, teardown closes the archive but leaves objects already loaded
        /// from it alive.
        /// </summary>
        [Fact]
        public void TeardownDropsQueuedRequestsAndClosesArchives()
        {
            Setup("a b");
            var ab = L.Load("a.kelbra3d");
            var text = ab.LoadAsset<TextAsset>("assets/app/a/x.txt");
            int calls = 0;
            L.LoadAsync("b.kelbra3d", _ => calls++);
            DestroyNow(L);
            FrameDriver.Run(5);
            Assert.Equal(0, calls);
            Assert.True(ab.IsDestroyed);
            Assert.False(text.IsDestroyed);
            Assert.Contains("AssetBundleManager.OnDestroy", _fx.Log.ToString());
        }

        /// <summary>
        /// Destruction must be immediate for the asserts that follow to see it. The qualified name
        /// is needed because Object alone is ambiguous between System and Engine.
        /// </summary>
        static void DestroyNow(Component c) => Engine.Object.DestroyImmediate(c);
    }
}
