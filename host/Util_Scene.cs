// Util: scene-object helpers, Bezier points (de Casteljau), and collection/type conversions for scripts.
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public static partial class Util
    {
        /// <summary>Destroys (deferred) the object of every child, last child first; null does nothing.</summary>
        public static void ClearChild(Transform go)
        {
            if (go == null) return;
            for (int i = go.childCount - 1; i >= 0; i--) Engine.Object.Destroy(go.GetChild(i).gameObject);
        }

        /// <summary>The first transform in go's hierarchy (go first, inactive included) whose object is named name.</summary>
        public static Transform GetComponentInChildrenByName(GameObject go, string name)
        {
            foreach (var t in go.GetComponentsInChildren<Transform>(true))
                if (t.gameObject.name == name) return t;
            return null;
        }

        /// <summary>The point at t of the Bezier curve with control points p; t outside 0..1 extrapolates.</summary>
        public static Vector3 Bezier(float t, List<Vector3> p)
        {
            if (p == null) throw new ArgumentNullException(nameof(p));
            if (p.Count < 2) return p[0];
            var a = p.ToArray();
            float u = 1 - t;
            for (int n = a.Length - 1; n > 0; n--)
                for (int i = 0; i < n; i++) a[i] = a[i] * u + a[i + 1] * t;
            return a[0];
        }

        public static Vector2 Bezier(float t, List<Vector2> p)
        {
            if (p == null) throw new ArgumentNullException(nameof(p));
            if (p.Count < 2) return p[0];
            var a = p.ToArray();
            float u = 1 - t;
            for (int n = a.Length - 1; n > 0; n--)
                for (int i = 0; i < n; i++) a[i] = a[i] * u + a[i + 1] * t;
            return a[0];
        }

        public static List<object> ChangeEnumerableToList(IEnumerable e)
        {
            if (e == null) throw new ArgumentNullException(nameof(e));
            var list = new List<object>();
            foreach (var o in e) list.Add(o);
            return list;
        }

        /// <summary>A map from "1", "2", ... to the elements in enumeration order.</summary>
        public static Dictionary<string, object> ChangeEnumerableToDic(IEnumerable e)
        {
            if (e == null) throw new ArgumentNullException(nameof(e));
            var map = new Dictionary<string, object>();
            int i = 0;
            foreach (var o in e) map[(++i).ToString(System.Globalization.CultureInfo.InvariantCulture)] = o;
            return map;
        }

        /// <summary>The type of this full name among the framework's types, then the engine's; null when neither has it.</summary>
        public static Type GetTypeByString(string value)
        {
            if (string.IsNullOrEmpty(value)) return null;
            return typeof(Util).Assembly.GetType(value) ?? typeof(Engine.Object).Assembly.GetType(value);
        }
    }
}
