// A shader and the values of its named properties: floats (also ints), colours, vectors and textures.
// "_MainTex" is the main texture and "_Color" the tint. Reading a property that was never set gives the
// type's neutral value (0, clear, zero, null); GetFloatOr lets the caller pick a default. Each change bumps
// a version so drawing can tell a changed material.
using System;
using System.Collections.Generic;

namespace Engine
{
    public sealed class Material : Object
    {
        readonly Dictionary<string, float> _floats = new();
        readonly Dictionary<string, Color> _colors = new();
        readonly Dictionary<string, Vector4> _vectors = new();
        readonly Dictionary<string, Texture> _textures = new();
        Shader _shader;
        internal int _version;

        public Material(Shader shader)
        {
            _shader = shader ?? throw new ArgumentNullException(nameof(shader), "a material needs a shader");
            name = shader.name;
        }

        /// <summary>A copy of <paramref name="source"/>: same shader, same property values.</summary>
        public Material(Material source)
        {
            if (source == null) throw new ArgumentNullException(nameof(source));
            _shader = source._shader;
            name = source.name;
            foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
            foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
            foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
            foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        }

        /// <summary>
        /// Makes this material what <c>new Material(shader)</c> would be (that shader, no property set) while
        /// keeping its storage, so a material rebuilt over and over allocates nothing once warm.
        /// </summary>
        public void ResetTo(Shader shader)
        {
            _shader = shader ?? throw new ArgumentNullException(nameof(shader), "a material needs a shader");
            name = shader.name;
            _floats.Clear(); _colors.Clear(); _vectors.Clear(); _textures.Clear();
            _version++;
        }

        public Shader shader { get => _shader; set { if (value != null) { _shader = value; _version++; } } }

        public Color color { get => _colors.TryGetValue("_Color", out var c) ? c : Color.white; set => SetColor("_Color", value); }
        public Texture mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

        public bool HasProperty(string name) =>
            name != null && (_floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name));

        public void SetFloat(string name, float value) { _floats[Check(name)] = value; _version++; }
        public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var v) ? v : 0f;
        public float GetFloatOr(string name, float fallback) => name != null && _floats.TryGetValue(name, out var v) ? v : fallback;
        public void SetInt(string name, int value) => SetFloat(name, value);
        public int GetInt(string name) => (int)GetFloat(name);

        public void SetColor(string name, Color value) { _colors[Check(name)] = value; _version++; }
        public Color GetColor(string name) => name != null && _colors.TryGetValue(name, out var c) ? c : (name == "_Color" ? Color.white : Color.clear);

        public void SetVector(string name, Vector4 value) { _vectors[Check(name)] = value; _version++; }
        public Vector4 GetVector(string name) => name != null && _vectors.TryGetValue(name, out var v) ? v : Vector4.zero;

        public void SetTexture(string name, Texture value) { _textures[Check(name)] = value; _version++; }
        public Texture GetTexture(string name) => name != null && _textures.TryGetValue(name, out var t) && Object.IsAlive(t) ? t : null;

        static string Check(string name) => string.IsNullOrEmpty(name) ? throw new ArgumentException("a property needs a name") : name;

        internal IEnumerable<KeyValuePair<string, float>> Floats => _floats;
        internal IEnumerable<KeyValuePair<string, Color>> Colors => _colors;
        internal IEnumerable<KeyValuePair<string, Vector4>> Vectors => _vectors;
        internal IEnumerable<KeyValuePair<string, Texture>> Textures => _textures;
    }
}
