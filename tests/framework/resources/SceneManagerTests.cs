// The scene loader over real scene archives: the name rule, synchronous and asynchronous switches with their
// progress, the one-shot callback, the marker that keeps a scene's archive through sweeps, and the loader's
// teardown.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Engine;
using Engine.SceneManagement;
using Xunit;
using EngineScenes = Engine.SceneManagement.SceneManager;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// Drives scene loads through the loader S and checks the results in the active scene, the
    /// loader's tables and the log. Scenes come either from archives that WriteScene puts in the
    /// package folder or from built-in scenes registered with the engine. Asynchronous loads move
    /// on only while a test runs frames with FrameDriver.Run or ContentFixture.RunUntil, so a test
    /// starts a load, runs frames and then asserts. The last test goes the whole way, from packed
    /// repository content through a Lua script to a finished menu scene.
    /// </summary>
    public class SceneManagerTests : IDisposable
    {
        /// <summary>
        /// xUnit creates a new instance of the class for each test case, so each case has its own
        /// fixture and leaves no archives or loaded scenes for the next.
        /// </summary>
        readonly ContentFixture _fx = new();
        public void Dispose() => _fx.Dispose();

        // The app's root survives scene switches (AppManager keeps it); so does the fixture's here.
        public SceneManagerTests() => Engine.Object.DontDestroyOnLoad(_fx.AppRoot);

        /// <summary>
        /// Looked up at each use, not stored: once the app root is destroyed and rebuilt, the same
        /// expression gives a different loader, which the rebuild test relies on.
        /// </summary>
        SceneManager S => SingletonMono<SceneManager>.Instance;

        /// <summary>Writes the archive of a scene path holding its scene file, with one object named <paramref name="objectName"/>.</summary>
        void WriteScene(string scenePath, string objectName)
        {
            // The entry name and the archive name both come from the loader's own rules, so a load
            // of the same scene path finds them. The object name is pasted into the JSON unescaped
            // and must hold no quote or backslash.
            var w = new ArchiveWriter();
            string json = "{\"objects\": [ { \"name\": \"" + objectName + "\" } ] }";
            w.Add(ResourceManager.AssetNameOf(scenePath), ArchiveEntryType.Scene, Encoding.UTF8.GetBytes(json));
            w.Write(_fx.PathOf(SceneManager.ArchiveNameOf(scenePath), true));
        }

        /// <summary>
        /// Looks only at the root objects of the active scene, and copies them to an array so that
        /// the result is a snapshot of the moment of the call.
        /// </summary>
        static GameObject[] Markers() =>
            EngineScenes.GetActiveScene().GetRootGameObjects().Where(g => g.name == SceneManager.MarkerName).ToArray();

        /// <summary>
        /// Each row holds a path, then the expected scene name, archive name and marker key. The
        /// scene name drops the extension, even a doubled one, and gains "App/" unless the path
        /// starts with "Vellumark/". The archive is the lower-cased directory plus ".kelbra3d", so
        /// "Menu.kelbra", having no directory, gives just ".kelbra3d". The marker key only has its
        /// backslashes turned into slashes.
        /// </summary>
        [Theory]
        [InlineData(@"Scenes\Home\Home.kelbra", "App/Scenes/Home/Home", "scenes/home.kelbra3d", "Scenes/Home/Home.kelbra")]
        [InlineData("Vellumark/Scenes/Bench.kelbra", "Vellumark/Scenes/Bench", "vellumark/scenes.kelbra3d", "Vellumark/Scenes/Bench.kelbra")]
        [InlineData("Menu.kelbra", "App/Menu", ".kelbra3d", "Menu.kelbra")]
        [InlineData("A/b.kelbra.kelbra", "App/A/b", "a.kelbra3d", "A/b.kelbra.kelbra")]
        public void SceneNamesFromPaths(string path, string scene, string archive, string marker)
        {
            Assert.Equal(scene, SceneManager.SceneNameOf(path));
            Assert.Equal(archive, SceneManager.ArchiveNameOf(path));
            Assert.Equal(marker, SceneManager.Replace(path));
        }

        [Fact]
        public void AsyncLoadFromAnArchiveReportsProgressCallsBackOnceAndKeepsTheArchiveUntilTheNextSwitch()
        {
            WriteScene("Scenes/Home/Home.kelbra", "HomeRoot");
            WriteScene("Scenes/Next/Next.kelbra", "NextRoot");
            // Belongs to the scene being left; its destruction below shows that the switch
            // replaced that scene and did not add to it.
            var old = new GameObject("old");
            var progress = new List<float>();
            var calls = new List<(string, LoadSceneMode)>();
            S.LoadSceneAsync(@"Scenes\Home\Home.kelbra", progress.Add, (s, m) => calls.Add((s.name, m)));
            Assert.True(ContentFixture.RunUntil(() => calls.Count > 0));
            // Runs on after the first callback, so that a second one would show up in the list.
            FrameDriver.Run(3);

            Assert.Equal(new[] { ("App/Scenes/Home/Home", LoadSceneMode.Single) }, calls);
            Assert.True(old.IsDestroyed);
            Assert.NotNull(GameObject.Find("HomeRoot"));
            // The archive phase stays within 0 to 0.5 (how far it gets depends on the worker's open); the
            // scene phase is exact.
            int sceneStart = progress.FindLastIndex(p => p <= 0.5f) + 1;
            // If no archive progress was reported, FindLastIndex gives -1, sceneStart is 0 and
            // this check passes over an empty list.
            Assert.All(progress.Take(sceneStart), p => Assert.InRange(p, 0f, 0.5f));
            // The scene phase fills the upper half of the bar: an engine value p is reported as
            // 0.5 + p / 2. The values 0.15, 0.3 and 0.9, seen raw in the built-in scene test,
            // become 0.575, 0.65 and 0.95. Rounding removes float noise.
            Assert.Equal(new[] { 0.575f, 0.65f, 0.95f }, progress.Skip(sceneStart).Select(p => MathF.Round(p, 4)));

            // The marker lives in the new scene and names the scene path; a sweep keeps the archive.
            var marker = Assert.Single(Markers());
            // References are filed under the marker's instance ID, with the scene path in lower
            // case and with forward slashes, although the load was asked for with backslashes and
            // capitals.
            Assert.Equal(new[] { "scenes/home/home.kelbra" }, _fx.Resources.assetReferences[marker.GetInstanceID()].assets.Keys);
            _fx.Resources.UnloadUnusedAssetsBundle();
            Assert.True(_fx.Loader.loadedABs.ContainsKey("scenes/home.kelbra3d"));

            // The next switch destroys the marker: the old scene's archive closes at the next sweep.
            S.LoadScene("Scenes/Next/Next.kelbra");
            Assert.True(marker.IsDestroyed);
            Assert.NotNull(GameObject.Find("NextRoot"));
            _fx.Resources.UnloadUnusedAssetsBundle();
            Assert.False(_fx.Loader.loadedABs.ContainsKey("scenes/home.kelbra3d"));
            // The synchronous switch leaves a marker of its own, so the same sweep that closes the
            // old archive spares the new one.
            Assert.True(_fx.Loader.loadedABs.ContainsKey("scenes/next.kelbra3d"));
            Assert.Single(Markers());
        }

        [Fact]
        public void AsyncLoadOfABuiltInSceneReportsTheGateValueWithoutMarker()
        {
            // Registered with the "App/" prefix because the loader applies its name rule to
            // "Plain" before it asks the engine for the scene.
            EngineScenes.RegisterBuiltIn("App/Plain", _ => new GameObject("PlainRoot"));
            var progress = new List<float>();
            int calls = 0;
            S.LoadSceneAsync("Plain", progress.Add, (s, m) => calls++, fromAssetBundle: false);
            // The call itself reports nothing; progress arrives only as frames run.
            Assert.Empty(progress);
            FrameDriver.Run(6);
            // With no archive phase the engine's values pass through unscaled, and the last one
            // reported is 0.9, not 1.
            Assert.Equal(new[] { 0.15f, 0.3f, 0.9f }, progress.Select(p => MathF.Round(p, 4)));
            Assert.Equal(1, calls);
            Assert.NotNull(GameObject.Find("PlainRoot"));
            // The marker exists to hold an archive, and this scene came from none.
            Assert.Empty(Markers());

            // Without a progress callback the switch happens too.
            S.LoadSceneAsync("Plain", null, (s, m) => calls++, false);
            FrameDriver.Run(6);
            Assert.Equal(2, calls);
        }

        // Kept because the first load's callback would otherwise run for the second load's scene.
        [Fact]
        public void OfTwoLoadsInARowOnlyTheSecondCallsBackAndMarks()
        {
            WriteScene("Scenes/A/A.kelbra", "ARoot");
            WriteScene("Scenes/B/B.kelbra", "BRoot");
            var calls = new List<string>();
            S.LoadSceneAsync("Scenes/A/A.kelbra", null, (s, m) => calls.Add("first " + s.name));
            // Issued before any frame has run, so the first load is still pending when the second
            // replaces it.
            S.LoadSceneAsync("Scenes/B/B.kelbra", null, (s, m) => calls.Add("second " + s.name));
            Assert.True(ContentFixture.RunUntil(() => calls.Count > 0));
            // Extra frames give the replaced load time to call back wrongly, should it still be
            // able to.
            FrameDriver.Run(10);
            Assert.Equal(new[] { "second App/Scenes/B/B" }, calls);
            var marker = Assert.Single(Markers());
            Assert.Equal("scenes/b/b.kelbra", _fx.Resources.assetReferences[marker.GetInstanceID()].assets.Keys.Single());
        }

        [Fact]
        public void ALoadChainedFromAFinishedCallbackRunsItsOwnCallback()
        {
            EngineScenes.RegisterBuiltIn("App/One", _ => new GameObject("OneRoot"));
            EngineScenes.RegisterBuiltIn("App/Two", _ => new GameObject("TwoRoot"));
            var calls = new List<string>();
            // The inner load registers its callback while the outer one is still running. A loader
            // that cleared its stored callback only after invoking it would wipe the inner one,
            // and "App/Two" would never be listed.
            S.LoadSceneAsync("One", null, (s, m) =>
            {
                calls.Add(s.name);
                S.LoadSceneAsync("Two", null, (s2, m2) => calls.Add(s2.name), false);
            }, false);
            FrameDriver.Run(12);
            Assert.Equal(new[] { "App/One", "App/Two" }, calls);
        }

        [Fact]
        public void ALoadThatFindsNoSceneDropsItsCallbackAndMarksNothing()
        {
            WriteScene("Scenes/Real/Real.kelbra", "RealRoot");
            EngineScenes.RegisterBuiltIn("other", _ => new GameObject("OtherRoot"));
            int failedCalls = 0;
            S.LoadSceneAsync("Scenes/Gone/Gone.kelbra", null, (s, m) => failedCalls++);
            // An empty loadingJob means that the queued archive open has ended; the frames after
            // it let the loader go on to the scene and log the failure.
            Assert.True(ContentFixture.RunUntil(() => _fx.Loader.loadingJob == null));
            FrameDriver.Run(3);
            // The message gives the scene name after the name rule, not the path that was asked
            // for.
            Assert.Contains("LoadSceneAsync: no scene App/Scenes/Gone/Gone", _fx.Log.ToString());

            // A scene loaded by other code does not take the dropped callback, nor gets its marker.
            EngineScenes.LoadScene("other");
            FrameDriver.Run(3);
            Assert.Equal(0, failedCalls);
            Assert.Empty(Markers());

            // Synchronous: an archive that does not open leaves the current scene.
            S.LoadScene("Scenes/Gone/Gone.kelbra");
            Assert.NotNull(GameObject.Find("OtherRoot"));
            // A failed load must not block later ones: this one switches scenes and leaves its
            // marker.
            S.LoadScene("Scenes/Real/Real.kelbra");
            Assert.NotNull(GameObject.Find("RealRoot"));
            Assert.Single(Markers());
        }

        [Fact]
        public void EverySceneLoadedReportClearsMemoryAndReachesOnSceneLoaded()
        {
            EngineScenes.RegisterBuiltIn("by-other-code", _ => { });
            var seen = new List<string>();
            S.onSceneLoaded = (s, m) => seen.Add(s.name + ":" + m);
            // Counts are compared with this starting value, so clears made during set-up do not
            // matter.
            int before = _fx.Resources.clearMemoryCount;
            EngineScenes.LoadScene("by-other-code");
            EngineScenes.LoadScene("by-other-code", LoadSceneMode.Additive);
            Assert.Equal(new[] { "by-other-code:Single", "by-other-code:Additive" }, seen);
            Assert.Equal(before + 2, _fx.Resources.clearMemoryCount);

            // Callbacks that throw are logged; the next report still arrives.
            S.onSceneLoaded = (s, m) => throw new InvalidOperationException("callback fault");
            EngineScenes.LoadScene("by-other-code");
            Assert.Contains("callback fault", _fx.Log.ToString());
            // The third clear is counted although the callback threw, so a faulty callback does
            // not cost the memory clear.
            Assert.Equal(before + 3, _fx.Resources.clearMemoryCount);
        }

        [Fact]
        public void AfterTheRootIsRebuiltOneReportClearsMemoryOnceAndTheOldLoaderIsSilent()
        {
            EngineScenes.RegisterBuiltIn("next", _ => { });
            var oldLoader = S;
            int oldCalls = 0;
            oldLoader.onSceneLoaded = (s, m) => oldCalls++;
            // No scene of this name is registered, so the callback is still pending when the root
            // goes; it must not run for the scene that the new loader sees.
            oldLoader.LoadSceneAsync("never-loads", null, (s, m) => oldCalls++, false);
            Engine.Object.DestroyImmediate(_fx.AppRoot);
            // The new root carries the "AppManager" tag and survives scene switches like the
            // first; S is read only after it exists.
            Engine.Object.DontDestroyOnLoad(new GameObject("root again") { tag = "AppManager" });

            var loader = S;
            Assert.NotSame(oldLoader, loader);
            int newCalls = 0;
            loader.onSceneLoaded = (s, m) => newCalls++;
            EngineScenes.LoadScene("next");
            // Were the old loader still listening to the engine's reports, the one load would
            // clear memory twice.
            Assert.Equal(1, _fx.Resources.clearMemoryCount);
            Assert.Equal(1, newCalls);
            Assert.Equal(0, oldCalls);
        }

        [Fact]
        public void ScriptsLoadAScenePackedByTheContentBuilderWithAProgressBar()
        {
            // The sample app's menu scene and its script, packed by the real content builder.
            string content = System.IO.Path.Combine(_fx.Root, "content");
            // Works on a copy in the fixture's folder, so the build never touches the repository's
            // content.
            CopyDir(System.IO.Path.Combine(RepoRoot(), "content", "scenes"), System.IO.Path.Combine(content, "scenes"));
            System.IO.Directory.CreateDirectory(System.IO.Path.Combine(content, "lua"));
            System.IO.File.Copy(System.IO.Path.Combine(RepoRoot(), "content", "lua", "MenuScene.lua"), System.IO.Path.Combine(content, "lua", "MenuScene.lua"));
            Vellumark.Content.ContentBuilder.Build(content, _fx.Package, ContentFixture.TestKey);

            var lua = SingletonMono<LuaManager>.Instance;
            // The module is stored in a global because CallFunction below reaches Open by the name
            // "MenuScene.Open".
            lua.DoString("MenuScene = require('MenuScene')", "test");
            lua.CallFunction("MenuScene.Open");
            Assert.NotNull(LoadingBar.Current);
            // Waits for both conditions, since the scene can become active before the script has
            // removed its bar.
            Assert.True(ContentFixture.RunUntil(() => EngineScenes.GetActiveScene().name == MenuSceneName && LoadingBar.Current == null));
            FrameDriver.Run(2);
            Assert.NotNull(GameObject.Find("MenuScreen"));
            var title = GameObject.Find("MenuScreen/TitleBar/Title").GetComponent<Text>();
            Assert.Equal("汉字乐园", title.text);
            Assert.Equal(84, title.fontSize);
            Assert.Equal(new Vector2(0, 20), title.rectTransform.anchoredPosition);
            Assert.NotNull(GameObject.Find("MenuScreen/Greeting").GetComponent<Text>());
            var shown = LoadingBar.History;
            // The script loads from an archive, so the bar ends at 0.5 + 0.9 / 2 = 0.95.
            Assert.Equal(0.95f, shown.Last(), 3);
            // The bar must never move backwards; equal neighbouring values are allowed.
            Assert.True(shown.SequenceEqual(shown.OrderBy(p => p)));
            Assert.Single(Markers());
            Assert.Contains("MenuScene: menu loaded", _fx.Log.ToString());
        }

        const string MenuSceneName = "App/Scenes/Menu/Menu";

        static string RepoRoot()
        {
            // Climbs from the test binaries' folder until a directory holds the solution file;
            // above the drive's root the parent is null and the method throws.
            var dir = new System.IO.DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Vellumark.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("no Vellumark.sln above " + AppContext.BaseDirectory);
        }

        /// <summary>
        /// Directories are created only as files need them, so empty ones are not copied. File.Copy
        /// throws if the target file exists, so the destination must not already hold these files.
        /// </summary>
        static void CopyDir(string from, string to)
        {
            foreach (var f in System.IO.Directory.GetFiles(from, "*", System.IO.SearchOption.AllDirectories))
            {
                string dest = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, f));
                System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(dest));
                System.IO.File.Copy(f, dest);
            }
        }
    }
}
