// Scene and prefab files: JSON descriptions of object trees with their components and component field
// values — the design-time data of objects. Layout:
//   { "objects": [ { "name": "Title", "tag": "Untagged", "active": true, "layer": 0,
//                    "position": [x, y, z], "rotation": [ex, ey, ez], "scale": [x, y, z],
//                    "components": [ { "type": "Vellumark.LuaBehaviour", "fields": { "luaPath": "ui/menu" } } ],
//                    "children": [ ... ] } ] }
// A prefab file is the same with exactly one object in "objects". "fields" names fields (public or not) or
// public settable properties, whose setters then run (UI types keep their state behind them). Values:
// numbers, strings, booleans, arrays [x, y(, z(, w))] for vectors, {"r","g","b","a"} or "#RRGGBB(AA)" for
// colours, enum names, lists and arrays of these, {"$ref": "path/in/file"} for another object of the same file
// (its game object, or the component of the field's type on it), {"$asset": "name"} for an asset resolved by
// AssetResolver (else through the open archives), and plain JSON objects for fields of a string-keyed
// dictionary or a design-value map (its values: numbers as double, strings, booleans, references, assets,
// arrays of these). Component types are found by their full name through ComponentTypes (no assembly
// scanning); the engine's own scene and UI components are registered there. Objects are built inactive and
// switched on at the end, so every component sees its field values in Awake.
// A file nests at most MaxDepth JSON levels (objects about 28 levels of children deep): a deeper one is refused
// as a format error naming the depth before any object is built, so the builder's walk over objects and values,
// which recurses once per level, never goes deeper than that.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Linq;
using System.Text.Json.Nodes;

namespace Engine
{
    public static class SceneFile
    {
        /// <summary>Resolves {"$asset": name} references: (asset name, wanted type) to an object or null.
        /// When it is not set, references resolve through the open archives (ArchiveScenes.ResolveAsset).</summary>
        public static Func<string, Type, object> AssetResolver;

        /// <summary>Deepest JSON nesting a scene or prefab file may have.</summary>
        public const int MaxDepth = 64;

        /// <summary>Builds the objects of a scene file into the active scene; returns the roots.</summary>
        public static List<GameObject> Instantiate(string json, Transform parent = null)
        {
            JsonObject root;
            try { root = JsonNode.Parse(json, null, new JsonDocumentOptions { MaxDepth = MaxDepth }) as JsonObject ?? throw new FormatException("a scene file is a JSON object"); }
            catch (JsonException e) when (e.Message.Contains("depth", StringComparison.Ordinal))
            {
                throw new FormatException($"scene file nests deeper than {MaxDepth} levels (at line {e.LineNumber + 1})", e);
            }
            catch (JsonException e) { throw new FormatException("scene file is not JSON: " + e.Message, e); }
            if (root["objects"] is not JsonArray objects) throw new FormatException("scene file has no \"objects\" array");

            var ctx = new BuildContext();
            var roots = new List<GameObject>();
            foreach (var o in objects) roots.Add(BuildObject(o as JsonObject ?? throw new FormatException("an object entry is not a JSON object"), parent, "", ctx));
            foreach (var (component, field, node) in ctx.Fields)
            {
                try { field.Set(component, Convert(node, field.Type, ctx)); }
                catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or InvalidOperationException)
                {
                    Debug.LogError($"scene file: field {component.GetType().Name}.{field.Name} on '{component.name}': {e.Message}");
                }
            }
            // Switch on in file order; Awake and OnEnable run now, with every field in place.
            foreach (var (go, active) in ctx.Activation) if (active) go.SetActive(true);
            return roots;
        }

        /// <summary>Builds a prefab (a file with one object) and returns its root.</summary>
        public static GameObject InstantiatePrefab(string json, Transform parent = null)
        {
            var roots = Instantiate(json, parent);
            if (roots.Count != 1) throw new FormatException($"a prefab file holds one object, not {roots.Count}");
            return roots[0];
        }

        sealed class BuildContext
        {
            public readonly Dictionary<string, GameObject> ByPath = new(StringComparer.Ordinal);
            public readonly List<(Component, Member, JsonNode)> Fields = new();
            public readonly List<(GameObject, bool)> Activation = new();
        }

        static GameObject BuildObject(JsonObject o, Transform parent, string parentPath, BuildContext ctx)
        {
            string name = (string)o["name"] ?? "GameObject";
            var go = new GameObject(name);
            go.SetActive(false);
            if (o["tag"] is JsonNode tag) go.tag = (string)tag;
            if (o["layer"] is JsonNode layer) go.layer = (int)layer;
            if (parent != null) go.transform.SetParent(parent, false);
            if (o["position"] is JsonNode p) go.transform.localPosition = (Vector3)Convert(p, typeof(Vector3), ctx);
            if (o["rotation"] is JsonNode r) go.transform.localEulerAngles = (Vector3)Convert(r, typeof(Vector3), ctx);
            if (o["scale"] is JsonNode s) go.transform.localScale = (Vector3)Convert(s, typeof(Vector3), ctx);
            string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            ctx.ByPath.TryAdd(path, go);
            ctx.Activation.Add((go, o["active"] is not JsonNode a || (bool)a));

            if (o["components"] is JsonArray comps)
                foreach (var cn in comps)
                {
                    if (cn is not JsonObject c) throw new FormatException($"a component of '{path}' is not a JSON object");
                    string typeName = (string)c["type"] ?? throw new FormatException($"a component of '{path}' has no \"type\"");
                    var type = ComponentTypes.Find(typeName);
                    if (type == null) { Debug.LogError($"scene file: unknown component type '{typeName}' on '{path}'"); continue; }
                    var comp = typeof(Transform).IsAssignableFrom(type) ? go.GetComponent(type) ?? go.AddComponent(type) : go.AddComponent(type);
                    if (comp == null) continue;
                    if (c["enabled"] is JsonNode en && comp is Behaviour b) b.enabled = (bool)en;
                    if (c["fields"] is JsonObject fields)
                        foreach (var (fieldName, value) in fields)
                        {
                            var f = FindField(type, fieldName);
                            if (f == null) { Debug.LogWarning($"scene file: {type.Name} has no field '{fieldName}' ('{path}')"); continue; }
                            ctx.Fields.Add((comp, f, value));
                        }
                }
            if (o["children"] is JsonArray children)
                foreach (var ch in children)
                    BuildObject(ch as JsonObject ?? throw new FormatException($"a child of '{path}' is not a JSON object"), go.transform, path, ctx);
            return go;
        }

        /// <summary>A field, or a public settable property (so that its setter's side effects run, as UI types need).</summary>
        sealed class Member
        {
            public string Name; public Type Type; public Action<object, object> Set;
        }

        static Member FindField(Type t, string name)
        {
            for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            {
                var f = c.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f != null && !f.IsInitOnly) return new Member { Name = f.Name, Type = f.FieldType, Set = f.SetValue };
            }
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
            if (p != null && p.CanWrite && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0)
                return new Member { Name = p.Name, Type = p.PropertyType, Set = p.SetValue };
            return null;
        }

        static object Convert(JsonNode node, Type type, BuildContext ctx)
        {
            if (node == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            if (node is JsonObject obj)
            {
                if (obj["$ref"] is JsonNode refNode) return Reference((string)refNode, type, ctx);
                if (obj["$asset"] is JsonNode assetNode) return (AssetResolver ?? SceneManagement.ArchiveScenes.ResolveAsset)((string)assetNode, type);
            }
            if (type == typeof(string)) return node.GetValueKind() == JsonValueKind.String ? (string)node : node.ToJsonString();
            if (type == typeof(bool)) return (bool)node;
            if (type == typeof(int)) return (int)(double)node;
            if (type == typeof(long)) return (long)(double)node;
            if (type == typeof(float)) return (float)(double)node;
            if (type == typeof(double)) return (double)node;
            if (type.IsEnum)
                return node.GetValueKind() == JsonValueKind.String ? Enum.Parse(type, (string)node, true) : Enum.ToObject(type, (int)(double)node);
            if (type == typeof(Vector2)) { var a = Floats(node, 2); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(node, 3); return new Vector3(a[0], a[1], a[2]); }
            if (type == typeof(Rect)) { var a = Floats(node, 4); return new Rect(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Quaternion)) { var a = Floats(node, 3); return Quaternion.Euler(a[0], a[1], a[2]); }
            if (type == typeof(Color)) return ColorFrom(node);
            if (type == typeof(Color32)) return (Color32)ColorFrom(node);
            if (type.IsArray)
            {
                var items = node.AsArray();
                var arr = Array.CreateInstance(type.GetElementType(), items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(Convert(items[i], type.GetElementType(), ctx), i);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type);
                foreach (var item in node.AsArray()) list.Add(Convert(item, type.GetGenericArguments()[0], ctx));
                return list;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            {
                var dict = (IDictionary)Activator.CreateInstance(type);
                var valueType = type.GetGenericArguments()[1];
                foreach (var (k, v) in node.AsObject()) dict[k] = Convert(v, valueType, ctx);
                return dict;
            }
            if (type == typeof(object)) return Plain(node, ctx);
            if (type == typeof(DesignValueMap))
            {
                var map = new DesignValueMap();
                foreach (var (k, v) in node.AsObject()) map.Set(k, Plain(v, ctx));
                return map;
            }
            if (typeof(Object).IsAssignableFrom(type)) throw new FormatException($"a {type.Name} field takes {{\"$ref\"}} or {{\"$asset\"}}");
            return node.Deserialize(type, new JsonSerializerOptions { IncludeFields = true });
        }

        /// <summary>A value for an object-typed slot: numbers as double, strings, booleans, references.</summary>
        static object Plain(JsonNode node, BuildContext ctx)
        {
            if (node is JsonObject o && (o["$ref"] != null || o["$asset"] != null)) return Convert(node, typeof(Object), ctx);
            return node.GetValueKind() switch
            {
                JsonValueKind.Number => (double)node,
                JsonValueKind.String => (string)node,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Array => node.AsArray().Select(n => Plain(n, ctx)).ToArray(),
                _ => node.ToJsonString(),
            };
        }

        static object Reference(string path, Type type, BuildContext ctx)
        {
            if (path == null || !ctx.ByPath.TryGetValue(path, out var go)) throw new FormatException($"reference to '{path}', which the file does not hold");
            if (type == typeof(GameObject) || type == typeof(Object) || type == typeof(object)) return go;
            if (typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type) ?? throw new FormatException($"'{path}' has no {type.Name}");
            throw new FormatException($"cannot store a reference in a {type.Name} field");
        }

        static float[] Floats(JsonNode node, int n)
        {
            var a = new float[4];
            var arr = node.AsArray();
            for (int i = 0; i < Math.Min(arr.Count, 4); i++) a[i] = (float)(double)arr[i];
            if (arr.Count < Math.Min(n, 2)) throw new FormatException($"expected {n} numbers, got {arr.Count}");
            return a;
        }

        static Color ColorFrom(JsonNode node)
        {
            if (node.GetValueKind() == JsonValueKind.String)
            {
                string s = ((string)node).TrimStart('#');
                if (s.Length is not (6 or 8)) throw new FormatException($"colour '{(string)node}' is not #RRGGBB or #RRGGBBAA");
                byte B(int i) => byte.Parse(s.Substring(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                return new Color32(B(0), B(2), B(4), s.Length == 8 ? B(6) : (byte)255);
            }
            if (node is JsonArray arr)
            {
                var f = Floats(arr, 3);
                return new Color(f[0], f[1], f[2], arr.Count > 3 ? f[3] : 1f);
            }
            var o = node.AsObject();
            return new Color((float)(double)o["r"], (float)(double)o["g"], (float)(double)o["b"], o["a"] is JsonNode a ? (float)(double)a : 1f);
        }
    }

    /// <summary>Component types that scene files may name, registered by the assemblies that define them.</summary>
    public static class ComponentTypes
    {
        static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);

        // The engine's own component types; other assemblies register theirs when they load.
        static ComponentTypes() => Register(
            typeof(Transform), typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup),
            typeof(CanvasRenderer), typeof(Image), typeof(RawImage), typeof(Text), typeof(Mask), typeof(RectMask2D),
            typeof(Shadow), typeof(Outline), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider),
            typeof(ScrollRect), typeof(ScrollList), typeof(InputField), typeof(EventSystem), typeof(EventTrigger),
            typeof(AudioSource), typeof(AudioListener), typeof(Animator), typeof(LuaLooper));

        public static void Register(Type t)
        {
            if (t == null || !typeof(Component).IsAssignableFrom(t)) throw new ArgumentException($"{t?.Name} is not a component type");
            s_types[t.FullName] = t;
            s_types.TryAdd(t.Name, t);
        }

        public static void Register(params Type[] types) { foreach (var t in types) Register(t); }

        public static Type Find(string name) => name != null && s_types.TryGetValue(name, out var t) ? t : null;
    }
}
