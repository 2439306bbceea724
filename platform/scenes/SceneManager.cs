// Scene switching by name. Scenes come from builders registered by name (the app's built-in scenes) and,
// later, from scene files in archives. A single-mode load destroys every object of the loaded scenes except
// those kept with DontDestroyOnLoad; objects created while the new scene is built go into it.
using System;
using System.Collections.Generic;

namespace Engine.SceneManagement
{
    public enum LoadSceneMode { Single = 0, Additive = 1 }

    public static class SceneManager
    {
        static readonly Dictionary<string, Action<Scene>> s_builtIn = new(StringComparer.Ordinal);
        static readonly List<string> s_buildOrder = new();

        public static event Action<Scene, LoadSceneMode> sceneLoaded;
        public static event Action<Scene> sceneUnloaded;

        /// <summary>Registers a built-in scene; <paramref name="build"/> creates its objects.</summary>
        public static void RegisterBuiltIn(string name, Action<Scene> build)
        {
            if (string.IsNullOrEmpty(name) || build == null) throw new ArgumentException("a built-in scene needs a name and a builder");
            if (!s_builtIn.ContainsKey(name)) s_buildOrder.Add(name);
            s_builtIn[name] = build;
        }

        public static bool HasScene(string name) => name != null && s_builtIn.ContainsKey(name);

        public static Scene GetActiveScene() => SceneGraph.Active;

        public static int sceneCount => SceneGraph.Loaded.Count;

        public static Scene GetSceneAt(int i) => SceneGraph.Loaded[i];

        public static Scene GetSceneByName(string name) => SceneGraph.Loaded.Find(s => s.name == name);

        /// <summary>Loads a scene now. False (and an error line) when no scene has that name.</summary>
        public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
        {
            if (name == null || !s_builtIn.TryGetValue(name, out var build))
            {
                Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
                return false;
            }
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
            return true;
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
            sceneLoaded = null; sceneUnloaded = null;
            foreach (var s in SceneGraph.Loaded) s.isLoaded = false;
            SceneGraph.Loaded.Clear();
            SceneGraph.Persistent._roots.Clear();
            SceneGraph.Active = new Scene("untitled", -1);
            SceneGraph.Loaded.Add(SceneGraph.Active);
        }
    }
}
