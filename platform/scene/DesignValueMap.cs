// Design-time values stored with a component in scene and object files: a map from name to value (numbers,
// strings, vectors, colours, scene objects and components, assets, arrays of these). The scene loader fills a
// component's map before the component wakes; components read it in Awake. Copies made by Instantiate get
// their own map, with references to objects inside the copied subtree pointing at the copies.
using System.Collections;
using System.Collections.Generic;

namespace Engine
{
    public sealed class DesignValueMap : IEnumerable<KeyValuePair<string, object>>
    {
        readonly Dictionary<string, object> _values = new();

        public int Count => _values.Count;
        public IEnumerable<string> Names => _values.Keys;

        public void Set(string name, object value) => _values[name] = value;
        public bool TryGet(string name, out object value) => _values.TryGetValue(name, out value);
        public object Get(string name) => _values.GetValueOrDefault(name);
        public bool Remove(string name) => _values.Remove(name);
        public void Clear() => _values.Clear();

        public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _values.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        internal DesignValueMap CopyWith(IReadOnlyDictionary<Object, Object> remap)
        {
            var copy = new DesignValueMap();
            foreach (var (k, v) in _values) copy._values[k] = Remap(v, remap);
            return copy;
        }

        static object Remap(object v, IReadOnlyDictionary<Object, Object> remap)
        {
            if (v is Object o && remap.TryGetValue(o, out var mapped)) return mapped;
            if (v is object[] arr) { var a = new object[arr.Length]; for (int i = 0; i < a.Length; i++) a[i] = Remap(arr[i], remap); return a; }
            return v;
        }
    }

    /// <summary>A behaviour whose stored design-time data is a named value map.</summary>
    public class SerializedBehaviour : GameBehaviour
    {
        public DesignValueMap designValues = new();

        protected override void OnCopiedFrom(Component original, IReadOnlyDictionary<Object, Object> remap)
        {
            base.OnCopiedFrom(original, remap);
            if (original is SerializedBehaviour s && s.designValues != null) designValues = s.designValues.CopyWith(remap);
        }
    }
}
