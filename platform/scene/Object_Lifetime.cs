// Creating copies of objects and destroying them: Instantiate (deep copy of a subtree with component field
// values), Destroy (at the end of the frame, optionally after a delay), DestroyImmediate, DontDestroyOnLoad.
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    public abstract partial class Object
    {
        /// <summary>Destroys the object at the end of the current frame (or after <paramref name="t"/> seconds).</summary>
        public static void Destroy(Object obj, float t = 0f)
        {
            if (obj == null || obj.IsDestroyed) return;
            // A delayed object is only noted here. It is not marked as being destroyed until its
            // time comes, so tag searches still find it while it waits. A zero or negative delay
            // takes the normal end-of-frame path.
            if (t > 0f) { DelayedDestroy.Add(obj, t); return; }
            LifeCycle.DeferDestroy(obj);
        }

        /// <summary>
        /// Runs the whole destruction before returning, so OnDisable and OnDestroy are called from
        /// inside this call. A Transform is refused by DestroyNow with a logged error.
        /// </summary>
        public static void DestroyImmediate(Object obj)
        {
            if (obj == null || obj.IsDestroyed) return;
            LifeCycle.DestroyNow(obj);
        }

        /// <summary>Keeps the object's root alive across scene loads.</summary>
        public static void DontDestroyOnLoad(Object target)
        {
            // A component stands for its game object. Other kinds of object give null here and are
            // ignored.
            var go = target as GameObject ?? (target as Component)?.gameObject;
            if (go == null || go.IsDestroyed) return;
            SceneGraph.MoveToPersistent(go);
        }

        /// <summary>
        /// Walks the game objects in the order they were registered and returns the first match, so
        /// the result depends on creation order. Null when no active object carries a T.
        /// </summary>
        public static T FindObjectOfType<T>() where T : Component
        {
            foreach (var mb in SceneGraph.All)
            {
                if (mb.IsDestroyed || !mb.activeInHierarchy) continue;
                var c = mb.GetComponent<T>();
                if (c != null) return c;
            }
            return null;
        }

        public static T Instantiate<T>(T original) where T : Object => (T)InstantiateInternal(original, null, false);
        public static T Instantiate<T>(T original, Transform parent) where T : Object => (T)InstantiateInternal(original, parent, false);
        public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays) where T : Object =>
            (T)InstantiateInternal(original, parent, worldPositionStays);

        public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        {
            var copy = (T)InstantiateInternal(original, null, false);
            var t = (copy as GameObject)?.transform ?? (copy as Component)?.transform;
            // The copy has no parent here, so the world values go straight through to its local
            // position and rotation.
            if (t != null) { t.position = position; t.rotation = rotation; }
            return copy;
        }

        /// <summary>
        /// Works in a fixed order: clone the whole tree, copy the fields, place and parent the
        /// copy, then wake it. Awake therefore sees filled fields and the final parent. The source
        /// tree is fully cloned before the copy is parented, so an object can be instantiated under
        /// itself without the copy being cloned again.
        /// </summary>
        static Object InstantiateInternal(Object original, Transform parent, bool worldPositionStays)
        {
            if (original == null || original.IsDestroyed) throw new ArgumentException("The object to instantiate is null or destroyed.");
            var sourceGo = original as GameObject ?? (original as Component)?.gameObject;
            if (sourceGo == null) throw new ArgumentException($"Cannot instantiate {original.GetType().Name}");

            var remap = new Dictionary<Object, Object>();
            var copyGo = CloneTree(sourceGo, remap);
            // A second pass, because a field may point to a component cloned later than its owner.
            // By now remap knows the copy of each object in the subtree. Transforms are left out:
            // copying their links would tie the copy to the source's hierarchy.
            foreach (var (src, dst) in remap)
                if (src is Component sc && dst is Component dc && src is not Transform) CopyFields(sc, dc, remap);
            copyGo.name = sourceGo.name + "(Clone)";

            var t = copyGo.transform;
            // CloneTree places only children, so the top of the copy gets its local placement
            // here, before SetParent decides whether to keep the local or the world values.
            t.localPosition = sourceGo.transform.localPosition;
            t.localRotation = sourceGo.transform.localRotation;
            t.localScale = sourceGo.transform.localScale;
            if (parent != null) t.SetParent(parent, worldPositionStays);
            // The position written above was set on a rect without its parent. Copying the layout
            // again under the real parent restores the source's layout values. The cast holds
            // because CloneTree turns the copy of a rect into a rect.
            if (parent != null && !worldPositionStays && sourceGo.transform is RectTransform srcRt) ((RectTransform)t).CopyLayoutFrom(srcRt);

            // Life cycle of the copies: parents first, in the order the components were copied.
            if (copyGo.activeInHierarchy) Awaken(copyGo);
            // The caller gets the counterpart of what was passed in: for a component, its copy on
            // the new object and not the new game object.
            return original is GameObject ? copyGo : remap[original];
        }

        /// <summary>
        /// Builds the bare structure depth first and records source to copy pairs in remap for
        /// objects, transforms and components. Component field values are left to CopyFields.
        /// </summary>
        static GameObject CloneTree(GameObject src, Dictionary<Object, Object> remap)
        {
            var dst = new GameObject(src.name) { tag = src.tag, layer = src.layer };
            dst.SetActiveSilently(src.activeSelf);
            // Must come before the transform is entered in remap: the conversion replaces the
            // plain transform, and references have to lead to the new one.
            if (src.transform is RectTransform srcRect) dst.ToRectTransform().CopyLayoutFrom(srcRect);
            remap[src] = dst;
            remap[src.transform] = dst.transform;
            foreach (var c in src._components)
            {
                // The new object already has its transform. A destroyed component gets no copy and
                // no entry in remap.
                if (c is Transform || c.IsDestroyed) continue;
                var copy = dst.CreateDetached(c.GetType());
                // Added to the list directly, without LifeCycle.ComponentAdded, which could wake
                // the behaviour before its fields are copied.
                dst._components.Add(copy);
                remap[c] = copy;
            }
            foreach (var child in src.transform._children)
            {
                var childCopy = CloneTree(child.gameObject, remap);
                childCopy.transform.SetParentSilently(dst.transform);
                // A rect child's place is its copied layout; its local position is derived from a parent rect
                // that the detached copy does not have yet.
                if (child is not RectTransform) childCopy.transform.localPosition = child.localPosition;
                childCopy.transform.localRotation = child.localRotation;
                childCopy.transform.localScale = child.localScale;
            }
            return dst;
        }

        /// <summary>
        /// Climbs from the concrete type to just below Component, because FieldsToCopy returns only
        /// the fields one type declares itself; private fields of base classes would be missed
        /// otherwise.
        /// </summary>
        static void CopyFields(Component src, Component dst, IReadOnlyDictionary<Object, Object> remap)
        {
            for (var t = src.GetType(); t != null && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
            {
                foreach (var f in FieldsToCopy(t))
                {
                    object v = f.GetValue(src);
                    // A reference into the copied subtree is redirected to the copy; a reference
                    // to anything outside it, such as a shared texture, is kept. A script pointing
                    // to its own child thus ends up pointing to the cloned child.
                    if (v is Object o && remap.TryGetValue(o, out var mapped)) v = mapped;
                    f.SetValue(dst, v);
                }
            }
            // Called after the last field is set, so the component's own copy step works on
            // complete values.
            dst.RaiseCopiedFrom(src, remap);
        }

        /// <summary>
        /// Reflection results per declaring type, kept so that repeated instantiation looks up each
        /// type's fields once.
        /// </summary>
        static readonly Dictionary<Type, FieldInfo[]> s_copyFields = new();

        static FieldInfo[] FieldsToCopy(Type t)
        {
            if (s_copyFields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly and NonSerialized fields keep what the copy's own construction gave
                // them, even when public.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                // Internal, protected and private fields need SerializeField. This also leaves out
                // the private backing fields of auto-properties unless they are marked.
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
            fs = list.ToArray();
            s_copyFields[t] = fs;
            return fs;
        }

        static void Awaken(GameObject go) => LifeCycle.ActivateCopied(go);
    }

    /// <summary>Marks a non-public field as part of an object's stored (and copied) state.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SerializeFieldAttribute : Attribute { }

    /// <summary>Destroys waiting for a delay, checked by the frame loop.</summary>
    internal static class DelayedDestroy
    {
        /// <summary>
        /// Due times are in scaled time, so a wait stretches or shrinks with timeScale. With a
        /// delay of 2 at scaled time 3, the entry is due at 5.
        /// </summary>
        static readonly List<(Object obj, double due)> s_items = new();
        internal static void Add(Object o, float t) => s_items.Add((o, Time.scaledTime + t));
        internal static void Run()
        {
            // Runs backwards so that RemoveAt shifts only entries already checked. The small
            // tolerance keeps rounding from holding an entry back a frame. An object destroyed in
            // the meantime is ignored by DeferDestroy.
            for (int i = s_items.Count - 1; i >= 0; i--)
                if (s_items[i].due <= Time.scaledTime + 1e-6) { var o = s_items[i].obj; s_items.RemoveAt(i); LifeCycle.DeferDestroy(o); }
        }
        internal static void Clear() => s_items.Clear();
    }
}
