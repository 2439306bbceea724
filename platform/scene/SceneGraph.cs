// Every live game object, by scene, for finding and for the frame loop. New objects become roots of the
// active scene. Only the main thread touches it.
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// Keeps two views of the game objects: All, in registration order, for searches, and the root
    /// list of each scene, which holds the objects without a parent. Transform keeps the root lists
    /// in step by calling AddRoot and RemoveRoot whenever a parent link appears or goes.
    /// </summary>
    internal static class SceneGraph
    {
        internal static readonly List<GameObject> All = new();
        /// <summary>
        /// Must stay above Loaded: static initializers run in textual order, and Loaded would
        /// otherwise start with a null entry.
        /// </summary>
        internal static Scene Active = new("untitled", -1);
        internal static readonly Scene Persistent = new("DontDestroyOnLoad", -1);
        internal static readonly List<Scene> Loaded = new() { Active };

        internal static void Register(GameObject go)
        {
            All.Add(go);
            go.scene = Active;
            Active._roots.Add(go);
        }

        /// <summary>
        /// Removes the object from All only; its root entry is taken out earlier by
        /// Transform.DetachForDestroy.
        /// </summary>
        internal static void Unregister(GameObject go) => All.Remove(go);

        /// <summary>
        /// Called when an object loses its parent. It stays in its own scene if that is still
        /// loaded, otherwise it joins the active one.
        /// </summary>
        internal static void AddRoot(GameObject go)
        {
            var s = go.scene ?? Active;
            if (!s.isLoaded) s = Active;
            go.scene = s;
            if (!s._roots.Contains(go)) s._roots.Add(go);
        }

        /// <summary>
        /// Looks in the scene the object currently names, so it has to run before that scene is
        /// changed.
        /// </summary>
        internal static void RemoveRoot(GameObject go) => go.scene?._roots.Remove(go);

        internal static int RootIndex(GameObject go) => go.scene?._roots.IndexOf(go) ?? -1;

        internal static void SetRootIndex(GameObject go, int index)
        {
            // The index counts positions after the object was taken out. With roots A, B, C,
            // moving A to 2 leaves B, C and inserts at the end: B, C, A. An object that is not a
            // root is left alone.
            var roots = go.scene?._roots;
            if (roots == null || !roots.Remove(go)) return;
            roots.Insert(System.Math.Clamp(index, 0, roots.Count), go);
        }

        internal static void MoveToPersistent(GameObject go)
        {
            // The whole tree moves, even when a child was named, since a child cannot outlive its
            // root.
            var root = go.transform.root.gameObject;
            if (root.scene == Persistent) return;
            RemoveRoot(root);
            SetSceneRecursive(root, Persistent);
            Persistent._roots.Add(root);
        }

        internal static void SetSceneRecursive(GameObject go, Scene s)
        {
            go.scene = s;
            foreach (var c in go.transform._children) SetSceneRecursive(c.gameObject, s);
        }

        /// <summary>
        /// Skips objects from the moment Destroy queues them, not only once they are gone, because
        /// DeferDestroy marks the whole subtree at once.
        /// </summary>
        internal static GameObject FindByTag(string tag)
        {
            foreach (var go in All)
                if (go.CompareTag(tag) && !go.IsBeingDestroyed && !go.IsDestroyed && go.activeInHierarchy) return go;
            return null;
        }

        internal static GameObject[] FindAllByTag(string tag) =>
            All.FindAll(go => go.CompareTag(tag) && !go.IsBeingDestroyed && !go.IsDestroyed && go.activeInHierarchy).ToArray();

        internal static GameObject FindByName(string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            // A slash makes the name a path from a root: "/A/B/C" looks for a root A, then for
            // "B/C" below it, and "/A" matches roots only. If one root named A has no active
            // match, the next one is tried.
            if (name.Contains('/'))
            {
                string trimmed = name.TrimStart('/');
                int slash = trimmed.IndexOf('/');
                string rootName = slash < 0 ? trimmed : trimmed[..slash];
                foreach (var go in All)
                {
                    if (go.transform.parent != null || go.name != rootName || go.IsDestroyed) continue;
                    var t = slash < 0 ? go.transform : go.transform.Find(trimmed[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
                return null;
            }
            // A plain name matches at any depth; the first active object in registration order
            // wins.
            foreach (var go in All)
                if (go.name == name && !go.IsDestroyed && go.activeInHierarchy) return go;
            return null;
        }
    }
}
