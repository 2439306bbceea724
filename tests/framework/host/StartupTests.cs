// The app's start-up: the manager order on the root object, the singleton rule and the in-place restart.
using System;
using System.Linq;
using Engine;
using Xunit;
using EngineScenes = Engine.SceneManagement.SceneManager;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// Loads scenes or builds a tagged root by hand, steps frames with FrameDriver, and then looks
    /// at the root's components, the singletons and the captured log. Scene loads and DestroySelf
    /// need frames to take effect, so the order of request, Run and assert matters in each test.
    /// SingletonMono finds its host object through the "AppManager" tag, so tests that skip the
    /// scene create an object with that tag first. Log level, scenes and objects are static state,
    /// so the constructor and Dispose both reset the frame loop and Dispose restores the level.
    /// </summary>
    public class StartupTests : IDisposable
    {
        readonly int _savedLevel = AppManager.LogLevel;

        public StartupTests()
        {
            FrameLoop.Reset();
            BuiltInScenes.Register();
        }

        public void Dispose()
        {
            AppManager.LogLevel = _savedLevel;
            FrameLoop.Reset();
        }

        /// <summary>
        /// Looked up again on each read, so after a reload it gives the new root. A test that needs
        /// the old one must keep it in a local.
        /// </summary>
        static GameObject Root => GameObject.FindWithTag("AppManager");

        static string[] ComponentOrder(GameObject go) => go.GetComponents().Select(c => c.GetType().Name).ToArray();

        /// <summary>
        /// Compared element by element with the root's components, so a manager that is added,
        /// missing or moved fails the test.
        /// </summary>
        static readonly string[] ExpectedOrder =
        {
            "Transform", "Main", "AppManager", "LuaManager", "AssetBundleManager", "ThreadManager", "SDKManager",
            "ResourceManager", "TimerManager", "HttpManager", "WWWManager", "SceneManager",
        };

        [Fact]
        public void Main_starts_the_managers_in_their_fixed_order()
        {
            // The level and the capture come before the load, because the lines checked below are
            // written during start-up.
            AppManager.LogLevel = 3;
            using var log = new LogCapture();
            EngineScenes.LoadScene(BuiltInScenes.Main);
            FrameDriver.Run(1);
            Assert.Equal(ExpectedOrder, ComponentOrder(Root));
            // Cuts each line after its first ": ", so "x: AppManager.Awake()" becomes
            // "AppManager.Awake()". A line without that mark gives -1 + 2 = 1 and loses only its
            // first character.
            var texts = log.Texts.Select(t => t[(t.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();
            int i = texts.IndexOf(Util.DataPath);
            Assert.True(i >= 0, "DataPath is logged");
            // Skip and Take compare three neighbouring lines, so another line logged between them
            // would fail this.
            Assert.Equal(new[] { Util.DataPath, Util.TemporaryPath, "AppManager.Awake()" }, texts.Skip(i).Take(3));
            Assert.Equal(60, Application.targetFrameRate);
            Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
            Assert.Equal(Engine.ThreadPriority.Low, Application.backgroundLoadingPriority);
            Assert.True(CrashSDK.Registered);
            Assert.Equal("DontDestroyOnLoad", Root.scene.name);
        }

        [Fact]
        public void Instance_without_a_root_yields_null_and_creates_nothing()
        {
            int before = new GameObject("probe").GetInstanceID();
            Assert.Null(SingletonMono<TimerManager>.Instance);
            Assert.Null(GameObject.FindWithTag("AppManager"));
            // The pattern fails on null and selects the empty array. A TimerManager that did exist
            // would be wrapped in a one-element array and fail the assertion.
            Assert.Empty(Engine.Object.FindObjectOfType<TimerManager>() is { } t ? new[] { t } : Array.Empty<TimerManager>());

            var root = new GameObject("root") { tag = "AppManager" };
            // With a tagged root present, the same read that gave null above now adds the
            // component to that root, and later reads return that one.
            var timers = SingletonMono<TimerManager>.Instance;
            Assert.NotNull(timers);
            Assert.Same(root, timers.gameObject);
            Assert.Same(timers, SingletonMono<TimerManager>.Instance);
        }

        [Fact]
        public void A_destroyed_manager_is_added_again_by_the_next_read()
        {
            var root = new GameObject("root") { tag = "AppManager" };
            var first = SingletonMono<TimerManager>.Instance;
            Engine.Object.DestroyImmediate(first);
            var second = SingletonMono<TimerManager>.Instance;
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            // The destroyed component must be gone from the root, not merely replaced as the
            // singleton's value.
            Assert.Single(root.GetComponents<TimerManager>());
        }

        class ReadsDuringTeardown : GameBehaviour
        {
            /// <summary>
            /// Static, because the component is already destroyed when the test reads it. The
            /// "unset" start value tells an OnDestroy that read null from one that did not run.
            /// </summary>
            public static object Seen = "unset";
            protected override void OnDestroy() => Seen = SingletonMono<TimerManager>.Instance;
        }

        [Fact]
        public void Instance_read_while_the_root_dies_yields_null_and_adds_nothing()
        {
            var root = new GameObject("root") { tag = "AppManager" };
            root.AddComponent<ReadsDuringTeardown>();
            Engine.Object.DestroyImmediate(root);
            Assert.Null(ReadsDuringTeardown.Seen);
            Assert.Null(SingletonMono<TimerManager>.Instance);
        }

        [Fact]
        public void ReloadMainScene_repeats_the_start_up_and_keeps_the_log_level()
        {
            EngineScenes.LoadScene(BuiltInScenes.Main);
            FrameDriver.Run(1);
            // The old root and Lua manager are held here, since after the reload Root and Instance
            // give the new ones.
            var oldRoot = Root;
            var oldLua = SingletonMono<LuaManager>.Instance;
            // Set after the first start-up, so finding 3 at the end shows that the second start-up
            // did not set the level anew.
            AppManager.LogLevel = 3;
            // Opened after the first start-up, so an Awake line in this capture can come only from
            // the second.
            using var log = new LogCapture();

            SingletonMono<AppManager>.Instance.ReloadMainScene();
            Assert.Same(oldRoot, Root);                       // never inside the call
            FrameDriver.Run(2);

            Assert.True(oldRoot.IsDestroyed);
            Assert.True(oldLua.IsDestroyed);
            Assert.NotSame(oldRoot, Root);
            Assert.Equal(ExpectedOrder, ComponentOrder(Root));
            Assert.Equal(3, AppManager.LogLevel);
            var texts = log.Texts;
            Assert.Contains(texts, t => t.EndsWith(": AppManager.OnDestroy"));
            Assert.Contains(texts, t => t.EndsWith(": LuaManager.OnDestroy"));
            // FindIndex gives -1 for a missing line. A missing Awake makes the comparison false,
            // but a missing OnDestroy would pass it, so the Contains check above is needed as
            // well.
            Assert.True(texts.FindIndex(t => t.EndsWith(": AppManager.OnDestroy")) < texts.FindIndex(t => t.EndsWith(": AppManager.Awake()")));
            var camera = GameObject.FindWithTag("MainCamera");
            Assert.NotNull(camera);                           // the new scene's camera
        }

        [Fact]
        public void DestroySelf_tears_down_at_the_end_of_the_frame_and_reloads_nothing()
        {
            EngineScenes.LoadScene(BuiltInScenes.Main);
            FrameDriver.Run(1);
            var root = Root;
            SingletonMono<AppManager>.Instance.DestroySelf();
            // The call only requests the teardown, and the root lives until the next frame has
            // run.
            Assert.False(root.IsDestroyed);
            FrameDriver.Run(1);
            Assert.True(root.IsDestroyed);
            Assert.Null(GameObject.FindWithTag("AppManager"));
            Assert.Null(SingletonMono<AppManager>.Instance);
        }

        [Fact]
        public void Pause_and_focus_store_the_flag_before_the_callback_runs()
        {
            new GameObject("root") { tag = "AppManager" };
            var app = SingletonMono<AppManager>.Instance;
            // Null means that the callback did not run, and Assert.True rejects null as well as
            // false.
            bool? pausedSeen = null, focusSeen = null;
            // The callback ignores its argument and reads the property, so it sees true only if
            // the flag was stored before the call.
            app.OnPauseStatusChanged = p => pausedSeen = app.IsPaused;
            app.OnFocusStatusChanged = f => focusSeen = app.IsFocused;
            int quits = 0;
            app.OnAppQuit = () => quits++;
            AppManager.LogLevel = 3;
            using var log = new LogCapture();
            FrameLoop.SetPaused(true);
            FrameLoop.SetFocused(true);
            FrameLoop.Quit();
            Assert.True(pausedSeen);
            Assert.True(focusSeen);
            Assert.Equal(1, quits);
            Assert.Contains(log.Texts, t => t.EndsWith(": OnApplicationPause:PauseStatus is True"));
            Assert.Contains(log.Texts, t => t.EndsWith(": OnApplicationFocus:FocusStatus is True"));
            Assert.Contains(log.Texts, t => t.Contains(": OnApplicationQuit:Application ending after ") && t.EndsWith(" seconds"));
        }

        [Fact]
        public void A_scene_without_the_tagged_root_stops_start_up_with_an_error()
        {
            // The scene's builder makes an object with Main on it but gives it no tag, so the
            // singletons find no root.
            EngineScenes.RegisterBuiltIn("no-root", _ => new GameObject("entry").AddComponent<Main>());
            using var log = new LogCapture();
            EngineScenes.LoadScene("no-root");
            FrameDriver.Run(1);
            Assert.Null(SingletonMono<AppManager>.Instance);
            Assert.Contains(log.Lines, l => l.type == LogType.Error && l.text.Contains("AppManager"));
        }
    }
}
