// Scene switching by name. Scenes come from scene sources, then from the scene entries of the open archives
// (ArchiveScenes), then from builders registered by name (the app's built-in scenes). A single-mode load destroys every
// object of the loaded scenes except those kept with DontDestroyOnLoad; objects created while the new scene
// is built go into it. Asynchronous loads advance over frames, hold at 0.9 until activation is allowed, then
// switch at the start of the next frame's update.
using System;
using System.Collections.Generic;

namespace Engine.SceneManagement
{
    public enum LoadSceneMode { Single = 0, Additive = 1 }

    public static class SceneManager
    {
        static readonly Dictionary<string, Action<Scene>> s_builtIn = new(StringComparer.Ordinal);
        static readonly List<string> s_buildOrder = new();
        static readonly List<Func<string, Action<Scene>>> s_sources = new();
        static readonly List<PendingLoad> s_pending = new();
        static IDisposable s_pump;

        sealed class PendingLoad
        {
            public string Name; public LoadSceneMode Mode; public Action<Scene> Build; public AsyncOperation Op; public int Frames;
        }

        /// <summary>Frames an asynchronous load takes to reach the activation gate (0.9).</summary>
        public static int AsyncLoadFrames = 3;

        public static event Action<Scene, LoadSceneMode> sceneLoaded;
        public static event Action<Scene> sceneUnloaded;

        /// <summary>Registers a built-in scene; <paramref name="build"/> creates its objects.</summary>
        public static void RegisterBuiltIn(string name, Action<Scene> build)
        {
            if (string.IsNullOrEmpty(name) || build == null) throw new ArgumentException("a built-in scene needs a name and a builder");
            if (!s_builtIn.ContainsKey(name)) s_buildOrder.Add(name);
            s_builtIn[name] = build;
        }

        public static bool HasScene(string name) => Resolve(name) != null;

        /// <summary>Adds a source that maps a scene name to a builder, or null when it has no such scene.</summary>
        public static IDisposable AddSceneSource(Func<string, Action<Scene>> source)
        {
            s_sources.Add(source);
            return new Removal(() => s_sources.Remove(source));
        }

        sealed class Removal : IDisposable
        {
            Action _a; public Removal(Action a) { _a = a; }
            public void Dispose() { _a?.Invoke(); _a = null; }
        }

        static Action<Scene> Resolve(string name)
        {
            if (name == null) return null;
            for (int i = s_sources.Count - 1; i >= 0; i--)
            {
                Action<Scene> b = null;
                try { b = s_sources[i](name); } catch (Exception e) { Debug.LogException(e); }
                if (b != null) return b;
            }
            var fromArchive = ArchiveScenes.Find(name);
            if (fromArchive != null) return fromArchive;
            return s_builtIn.TryGetValue(name, out var built) ? built : null;
        }

        public static Scene GetActiveScene() => SceneGraph.Active;

        public static int sceneCount => SceneGraph.Loaded.Count;

        public static Scene GetSceneAt(int i) => SceneGraph.Loaded[i];

        public static Scene GetSceneByName(string name) => SceneGraph.Loaded.Find(s => s.name == name);

        /// <summary>Loads a scene now. False (and an error line) when no scene has that name.</summary>
        public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
        {
            var build = Resolve(name);
            if (build == null)
            {
                Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
                return false;
            }
            Activate(name, mode, build);
            return true;
        }

        /// <summary>
        /// Starts loading a scene over the next frames. Null (and an error line) when no scene has that name.
        /// With allowSceneActivation false the load holds at progress 0.9.
        /// </summary>
        public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
        {
            var build = Resolve(name);
            if (build == null)
            {
                Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
                return null;
            }
            var op = new AsyncOperation();
            s_pending.Add(new PendingLoad { Name = name, Mode = mode, Build = build, Op = op });
            s_pump ??= FrameLoop.AddSystem(FrameOrder.SceneLoads, Pump);
            return op;
        }

        /// <summary>Advances pending loads in request order; one activation per frame, as a real loader would.</summary>
        static void Pump()
        {
            if (s_pending.Count == 0) return;
            var head = s_pending[0];
            foreach (var p in s_pending)
            {
                if (p.Op.progress < 0.9f)
                {
                    p.Frames++;
                    p.Op.progress = p.Frames >= AsyncLoadFrames ? 0.9f : 0.9f * p.Frames / AsyncLoadFrames;
                }
            }
            if (head.Op.progress >= 0.9f && head.Op.allowSceneActivation && head.Frames > AsyncLoadFrames)
            {
                s_pending.RemoveAt(0);
                Activate(head.Name, head.Mode, head.Build);
                head.Op.Finish();
            }
            else if (head.Op.progress >= 0.9f) head.Frames++;
        }

        static void Activate(string name, LoadSceneMode mode, Action<Scene> build)
        {
            if (mode == LoadSceneMode.Single) UnloadAll();
            var scene = new Scene(name, s_buildOrder.IndexOf(name));
            SceneGraph.Loaded.Add(scene);
            SceneGraph.Active = scene;
            Time.levelLoadTime = Time.scaledTime;
            try { build(scene); }
            catch (Exception e) { Debug.LogException(e); }
            var handler = sceneLoaded;
            if (handler != null)
                foreach (Action<Scene, LoadSceneMode> h in handler.GetInvocationList())
                {
                    try { h(scene, mode); } catch (Exception e) { Debug.LogException(e); }
                }
        }

        static void UnloadAll()
        {
            foreach (var s in SceneGraph.Loaded.ToArray())
            {
                foreach (var root in s.GetRootGameObjects()) Object.DestroyImmediate(root);
                s.isLoaded = false;
                SceneGraph.Loaded.Remove(s);
                try { sceneUnloaded?.Invoke(s); } catch (Exception e) { Debug.LogException(e); }
            }
        }

        internal static void ResetForTests()
        {
            s_pending.Clear();
            s_pump?.Dispose(); s_pump = null;
            s_sources.Clear();
            sceneLoaded = null; sceneUnloaded = null;
            foreach (var s in SceneGraph.Loaded) s.isLoaded = false;
            SceneGraph.Loaded.Clear();
            SceneGraph.Persistent._roots.Clear();
            SceneGraph.Active = new Scene("untitled", -1);
            SceneGraph.Loaded.Add(SceneGraph.Active);
        }
    }
}
