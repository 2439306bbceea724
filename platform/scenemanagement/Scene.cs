// A loaded scene: a name and its root objects in order. Objects kept across loads live in a scene of their
// own ("DontDestroyOnLoad").
using System.Collections.Generic;

namespace Engine
{
    public sealed class Scene
    {
        static int s_nextHandle;

        internal readonly List<GameObject> _roots = new();

        internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; handle = ++s_nextHandle; }

        public string name { get; }
        public int buildIndex { get; }
        public int handle { get; }
        public bool isLoaded { get; internal set; } = true;
        public string path => "Assets/Vellumark/Scenes/" + name + ".kelbra";
        public int rootCount => _roots.Count;
        public GameObject[] GetRootGameObjects() => _roots.ToArray();
        public bool IsValid() => isLoaded;
        public override string ToString() => name;
    }
}
