// Loads scenes for scripts, with progress, from archives and from the built-in list.
// A scene path ("Scenes/Home/Home.kelbra") names the engine scene "App/Scenes/Home/Home" (no "App/" before
// paths that begin "Vellumark") and the archive "scenes/home.kelbra3d", which is opened with its
// dependencies before the scene loads. A scene that came from its archive gets a marker object "__SCENE__"
// whose facade reference names the scene path, so the facade's sweeps keep that archive while the scene
// lives. Progress: 0 to 0.5 while the archive opens, then 0.5 + 0.5 × x for the scene task's x (0.5 × p
// below the engine's activation gate at 0.9, p itself at the gate).
// The finished callback of an asynchronous load is one-shot and belongs to the scene it asked for: a later
// asynchronous load replaces it, a scene loaded by other code leaves it waiting, and a load that finds no
// scene drops it (and says so). Every scene the engine reports loaded clears memory through the facade and
// reaches onSceneLoaded. The loader leaves the engine's event and forgets its instance when it is destroyed,
// so a loader of a torn-down app (and the script machine behind its callbacks) hears no later loads.
using System;
using System.Collections;
using Engine;
using Engine.SceneManagement;
using EngineScenes = Engine.SceneManagement.SceneManager;

namespace Vellumark
{
    public class SceneManager : SingletonMono<SceneManager>
    {
        public const string MarkerName = "__SCENE__";
        const string SceneExt = ".kelbra";
        const string AppPrefix = "App/";
        const string FrameworkPrefix = "Vellumark";

        /// <summary>Called for every scene the engine reports loaded, with the scene and the load mode.</summary>
        public Action<Scene, LoadSceneMode> onSceneLoaded;

        /// <summary>The one-shot callback of the latest asynchronous load, with the scene it waits for.</summary>
        PendingLoad _onSceneLoaded;

        sealed class PendingLoad
        {
            public string SceneName;
            public Action<Scene, LoadSceneMode> Callback;
        }

        bool _subscribed;

        protected override void Awake()
        {
            EngineScenes.sceneLoaded += OnEngineSceneLoaded;
            _subscribed = true;
        }

        protected override void Teardown()
        {
            if (_subscribed) EngineScenes.sceneLoaded -= OnEngineSceneLoaded;
            _subscribed = false;
            _onSceneLoaded = null;
            onSceneLoaded = null;
        }

        // ---- names ----

        /// <summary>Every backslash as a slash: the path the marker records.</summary>
        public static string Replace(string path) => path?.Replace('\\', '/');

        /// <summary>The engine scene name of a scene path: ".kelbra" removed, "App/" before it unless it begins "Vellumark".</summary>
        public static string SceneNameOf(string scenePath)
        {
            string p = Replace(scenePath);
            if (p == null) return null;
            string name = p.Replace(SceneExt, "");
            return p.StartsWith(FrameworkPrefix, StringComparison.Ordinal) ? name : AppPrefix + name;
        }

        /// <summary>The scene's archive: the path's directory and ".kelbra3d", lower-cased ("scenes/home.kelbra3d").</summary>
        public static string ArchiveNameOf(string scenePath) => ResourceManager.ArchiveNameOf(Replace(scenePath));

        // ---- loads ----

        /// <summary>Switches to the scene now. From its archive (opened first with its dependencies) unless
        /// <paramref name="fromAssetBundle"/> is false (a scene built into the app). An archive that does not open
        /// leaves the current scene as it is.</summary>
        public void LoadScene(string scenePath, bool fromAssetBundle = true)
        {
            if (string.IsNullOrEmpty(scenePath)) { Util.LogError("LoadSceneError:path is empty!"); return; }
            string path = Replace(scenePath);
            string sceneName = SceneNameOf(path);
            if (!fromAssetBundle)
            {
                EngineScenes.LoadScene(sceneName);
                return;
            }
            var loader = SingletonMono<AssetBundleManager>.Instance;
            if (loader?.Load(ArchiveNameOf(path)) == null) return;
            // The engine switches at once, so the marker made now lives in the new scene.
            if (!EngineScenes.LoadScene(sceneName)) return;
            MakeMarker(path);
        }

        /// <summary>Switches to the scene over the next frames with progress; <paramref name="finishedCB"/> runs once
        /// when that scene has loaded. From its archive unless <paramref name="fromAssetBundle"/> is false.</summary>
        public void LoadSceneAsync(string scenePath, Action<float> progressCB, Action<Scene, LoadSceneMode> finishedCB, bool fromAssetBundle = true)
        {
            if (string.IsNullOrEmpty(scenePath))
            {
                Util.LogError("LoadSceneAsyncError:path is empty!");
                return;
            }
            string path = Replace(scenePath);
            string sceneName = SceneNameOf(path);
            if (!fromAssetBundle)
            {
                var plain = new PendingLoad { SceneName = sceneName, Callback = finishedCB };
                _onSceneLoaded = plain;
                StartCoroutine(SceneTask(sceneName, progressCB, plain));
                return;
            }
            var pending = new PendingLoad
            {
                SceneName = sceneName,
                Callback = (scene, mode) =>
                {
                    MakeMarker(path);
                    finishedCB?.Invoke(scene, mode);
                },
            };
            _onSceneLoaded = pending;
            var loader = SingletonMono<AssetBundleManager>.Instance;
            if (loader == null) { DropPending(pending, sceneName); return; }
            loader.LoadAsync(ArchiveNameOf(path), _ =>
            {
                // The scene task begins whether or not the archive arrived: a built-in scene of that name still loads.
                if (!Engine.Object.IsAlive(this)) return;
                StartCoroutine(SceneTask(sceneName, x => Report(progressCB, x > 0 ? 0.5f + 0.5f * x : 0.5f), pending));
            }, p => Report(progressCB, p > 0 ? 0.5f * p : 0f));
        }

        /// <summary>Loads the scene with activation held back, reports 0.5 × p each frame below the gate, then p at
        /// the gate, and lets the engine activate it.</summary>
        IEnumerator SceneTask(string sceneName, Action<float> progressCB, PendingLoad pending)
        {
            var op = EngineScenes.LoadSceneAsync(sceneName);
            if (op == null)
            {
                DropPending(pending, sceneName);
                yield break;
            }
            op.allowSceneActivation = false;
            yield return null;
            while (true)
            {
                float p = op.progress;
                if (p < 0.9f)
                {
                    Report(progressCB, p > 0 ? 0.5f * p : 0f);
                    yield return null;
                    continue;
                }
                Report(progressCB, p);
                op.allowSceneActivation = true;
                yield break;
            }
        }

        void DropPending(PendingLoad pending, string sceneName)
        {
            Util.LogWarning("LoadSceneAsync: no scene " + sceneName + "; its finished callback is dropped");
            if (ReferenceEquals(_onSceneLoaded, pending)) _onSceneLoaded = null;
        }

        /// <summary>An empty object in the active scene whose facade entry names the scene path.</summary>
        void MakeMarker(string path)
        {
            var marker = new GameObject(MarkerName);
            var facade = SingletonMono<ResourceManager>.Instance;
            if (facade == null) return;
            facade.AddReference(marker, path);
            facade.UnloadUnusedAssets();
        }

        // ---- the engine's report ----

        void OnEngineSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            SingletonMono<ResourceManager>.Instance?.ClearMemory();
            PendingLoad taken = null;
            if (_onSceneLoaded != null && string.Equals(_onSceneLoaded.SceneName, scene.name, StringComparison.Ordinal))
            {
                taken = _onSceneLoaded;
                _onSceneLoaded = null;
            }
            var all = onSceneLoaded;
            if (all != null)
            {
                try { all(scene, mode); }
                catch (Exception e) { Util.LogError("onSceneLoaded failed: " + e.Message); }
            }
            if (taken?.Callback != null)
            {
                ScriptCallback.Run(() => taken.Callback(scene, mode));
            }
        }

        static void Report(Action<float> cb, float value) => ScriptCallback.Run(cb, value);
    }
}
