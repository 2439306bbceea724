// Animation clips: keyed float values (transform position, rotation and scale components, or any float
// field/property of a component) and keyed object values (sprite frames, or any object field/property),
// each bound to an object by a path relative to the animated object ("" is the object itself, "a/b" a
// descendant), plus events that call a named method. Float keys interpolate linearly and hold their end
// values outside the keyed range; object keys hold until the next key.
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    public struct Keyframe
    {
        public float time, value;
        public Keyframe(float time, float value) { this.time = time; this.value = value; }
    }

    public sealed class AnimationCurve
    {
        public Keyframe[] keys;
        public AnimationCurve(params Keyframe[] keys) { this.keys = keys ?? Array.Empty<Keyframe>(); Array.Sort(this.keys, (a, b) => a.time.CompareTo(b.time)); }
        public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
        public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));
        public int length => keys.Length;

        public float Evaluate(float t)
        {
            if (keys.Length == 0) return 0;
            if (t <= keys[0].time) return keys[0].value;
            for (int i = 1; i < keys.Length; i++)
            {
                if (t > keys[i].time) continue;
                var a = keys[i - 1]; var b = keys[i];
                float span = b.time - a.time;
                return span <= 0 ? b.value : a.value + (b.value - a.value) * ((t - a.time) / span);
            }
            return keys[^1].value;
        }
    }

    public struct ObjectReferenceKeyframe
    {
        public float time;
        public object value;
        public ObjectReferenceKeyframe(float time, object value) { this.time = time; this.value = value; }
    }

    /// <summary>An event of a clip: at <c>time</c> seconds the animated object receives <c>functionName</c>
    /// (SendMessage) with one value: the object parameter when set, else the string one when set, else the
    /// int one when non-zero, else the float one.</summary>
    public sealed class AnimationEvent
    {
        public float time;
        public string functionName;
        public string stringParameter;
        public float floatParameter;
        public int intParameter;
        public object objectReferenceParameter;

        internal object Value => objectReferenceParameter ?? (object)stringParameter ?? (intParameter != 0 ? intParameter : floatParameter);
    }

    public sealed class EditorCurveBinding
    {
        public string path = "";
        public Type type = typeof(Transform);
        public string propertyName;
        internal string Key => path + "|" + type.FullName + "|" + propertyName;
    }

    public sealed class AnimationClip : Object
    {
        internal readonly List<(EditorCurveBinding binding, AnimationCurve curve)> FloatCurves = new();
        internal readonly List<(EditorCurveBinding binding, ObjectReferenceKeyframe[] keys)> ObjectCurves = new();
        readonly List<AnimationEvent> _events = new();
        float _length = -1;

        public float frameRate = 60;
        public bool isLooping;

        public AnimationClip() { }
        public AnimationClip(string name) { this.name = name; }

        /// <summary>The clip's length in seconds: set explicitly, or the time of its last key or event.</summary>
        public float length
        {
            get
            {
                if (_length >= 0) return _length;
                float l = 0;
                foreach (var (_, c) in FloatCurves) if (c.keys.Length > 0) l = MathF.Max(l, c.keys[^1].time);
                foreach (var (_, k) in ObjectCurves) foreach (var kf in k) l = MathF.Max(l, kf.time);
                foreach (var e in _events) l = MathF.Max(l, e.time);
                return l;
            }
            set => _length = value;
        }

        public AnimationEvent[] events => _events.ToArray();
        internal List<AnimationEvent> EventList => _events;

        /// <summary>Keys a float: Transform "localPosition.x|y|z", "localEulerAngles.x|y|z", "localScale.x|y|z",
        /// or a float field/property of the component type.</summary>
        public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve curve)
        {
            var b = new EditorCurveBinding { path = relativePath ?? "", type = type ?? typeof(Transform), propertyName = propertyName };
            FloatCurves.RemoveAll(x => x.binding.Key == b.Key);
            if (curve != null) FloatCurves.Add((b, curve));
        }

        /// <summary>Keys an object value (a sprite frame, say) of a field/property of the component type.</summary>
        public void SetObjectCurve(string relativePath, Type type, string propertyName, ObjectReferenceKeyframe[] keys)
        {
            var b = new EditorCurveBinding { path = relativePath ?? "", type = type, propertyName = propertyName };
            ObjectCurves.RemoveAll(x => x.binding.Key == b.Key);
            if (keys != null) { var k = (ObjectReferenceKeyframe[])keys.Clone(); Array.Sort(k, (a, c) => a.time.CompareTo(c.time)); ObjectCurves.Add((b, k)); }
        }

        public void AddEvent(AnimationEvent e) { _events.Add(e); _events.Sort((a, b) => a.time.CompareTo(b.time)); }

        /// <summary>Applies the clip's values at time (seconds, clamped to the clip) to go's hierarchy.</summary>
        public void SampleAnimation(GameObject go, float time)
        {
            foreach (var (b, c) in FloatCurves) CurveTarget.SetFloat(go, b, c.Evaluate(time));
            foreach (var (b, k) in ObjectCurves) CurveTarget.SetObject(go, b, EvaluateObject(k, time));
        }

        internal static object EvaluateObject(ObjectReferenceKeyframe[] keys, float t)
        {
            if (keys.Length == 0) return null;
            object v = keys[0].value;
            foreach (var k in keys) { if (k.time <= t) v = k.value; else break; }
            return v;
        }
    }

    /// <summary>Reads and writes the values a curve binding names (member look-ups cached per type and name).</summary>
    internal static class CurveTarget
    {
        static readonly Dictionary<(Type, string), MemberInfo> s_members = new();

        internal static Component Resolve(GameObject root, EditorCurveBinding b)
        {
            var t = string.IsNullOrEmpty(b.path) ? root.transform : root.transform.Find(b.path);
            if (t == null) return null;
            return b.type == typeof(Transform) ? t : t.gameObject.GetComponent(b.type);
        }

        internal static bool TryGetFloat(GameObject root, EditorCurveBinding b, out float v)
        {
            v = 0;
            var c = Resolve(root, b);
            if (c == null) return false;
            if (c is Transform t && TransformAxis(b.propertyName, out var prop, out int axis))
            {
                var vec = prop switch { 0 => t.localPosition, 1 => t.localEulerAngles, _ => t.localScale };
                v = axis == 0 ? vec.x : axis == 1 ? vec.y : vec.z;
                return true;
            }
            var m = Member(c.GetType(), b.propertyName);
            object o = m is FieldInfo f ? f.GetValue(c) : (m as PropertyInfo)?.GetValue(c);
            if (o is float fl) { v = fl; return true; }
            return false;
        }

        internal static void SetFloat(GameObject root, EditorCurveBinding b, float v)
        {
            var c = Resolve(root, b);
            if (c == null) return;
            if (c is Transform t && TransformAxis(b.propertyName, out var prop, out int axis))
            {
                var vec = prop switch { 0 => t.localPosition, 1 => t.localEulerAngles, _ => t.localScale };
                if (axis == 0) vec.x = v; else if (axis == 1) vec.y = v; else vec.z = v;
                if (prop == 0) t.localPosition = vec; else if (prop == 1) t.localEulerAngles = vec; else t.localScale = vec;
                return;
            }
            SetMember(c, b.propertyName, v);
        }

        internal static void SetObject(GameObject root, EditorCurveBinding b, object v)
        {
            var c = Resolve(root, b);
            if (c != null) SetMember(c, b.propertyName, v);
        }

        static void SetMember(Component c, string name, object v)
        {
            var m = Member(c.GetType(), name);
            try
            {
                if (m is FieldInfo f) f.SetValue(c, v);
                else if (m is PropertyInfo p && p.CanWrite) p.SetValue(c, v);
            }
            catch (ArgumentException) { /* a key of the wrong kind for this member is skipped */ }
        }

        static MemberInfo Member(Type t, string name)
        {
            if (s_members.TryGetValue((t, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = (MemberInfo)t.GetProperty(name, flags) ?? t.GetField(name, flags);
            s_members[(t, name)] = m;
            return m;
        }

        static bool TransformAxis(string name, out int prop, out int axis)
        {
            prop = axis = -1;
            int dot = name?.LastIndexOf('.') ?? -1;
            if (dot < 0 || dot != name.Length - 2) return false;
            axis = name[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
            prop = name.AsSpan(0, dot) switch { "localPosition" => 0, "localEulerAngles" => 1, "localScale" => 2, _ => -1 };
            return axis >= 0 && prop >= 0;
        }
    }
}
