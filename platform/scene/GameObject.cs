// A scene object: a name, a tag, a layer, an active flag and a list of components whose first entry is its
// Transform. New objects go into the active scene as roots.
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    public sealed class GameObject : Object
    {
        internal readonly List<Component> _components = new();
        bool _activeSelf = true;
        string _tag = "Untagged";

        public GameObject() : this("New Game Object") { }

        public GameObject(string name, params Type[] components)
        {
            this.name = name ?? "";
            // A UI object asks for a RectTransform in its component list: it is its transform from the start.
            var t = Array.IndexOf(components, typeof(RectTransform)) >= 0 ? new RectTransform() : new Transform();
            t._gameObject = this;
            _components.Add(t);
            transform = t;
            SceneGraph.Register(this);
            foreach (var c in components) if (c != typeof(RectTransform)) AddComponent(c);
        }

        public Transform transform { get; private set; }
        public GameObject gameObject => this;
        public int layer { get; set; }
        public Scene scene { get; internal set; }

        /// <summary>True from Destroy until the object is gone: hidden from tag search, refuses components.</summary>
        public bool IsBeingDestroyed { get; internal set; }

        public string tag
        {
            get => _tag;
            set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
        }

        public bool CompareTag(string t) => _tag == t;

        public bool activeSelf => _activeSelf;

        public bool activeInHierarchy
        {
            get
            {
                for (var t = transform; t != null; t = t.parent)
                    if (!t.gameObject._activeSelf) return false;
                return !IsDestroyed;
            }
        }

        public void SetActive(bool value)
        {
            if (_activeSelf == value || IsDestroyed) return;
            bool wasActive = activeInHierarchy;
            _activeSelf = value;
            bool isActive = activeInHierarchy;
            if (wasActive != isActive) LifeCycle.HierarchyActivationChanged(this, isActive);
        }

        /// <summary>Sets the flag without life-cycle calls (copies being built).</summary>
        internal void SetActiveSilently(bool value) => _activeSelf = value;

        // ---- components ------------------------------------------------------------------------------

        public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

        public Component AddComponent(Type type)
        {
            if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                Debug.LogError($"AddComponent: '{type?.Name}' is not a component type");
                return null;
            }
            if (type == typeof(Transform)) return transform;
            if (type == typeof(RectTransform)) return ToRectTransform();
            if (IsDestroyed || IsBeingDestroyed)
            {
                Debug.LogError($"AddComponent: game object '{name}' is being destroyed");
                return null;
            }
            var c = CreateDetached(type);
            _components.Add(c);
            LifeCycle.ComponentAdded(c);
            return c;
        }

        /// <summary>Turns this object's transform into a RectTransform (UI objects); keeps its place and children.</summary>
        internal RectTransform ToRectTransform()
        {
            if (transform is RectTransform rt) return rt;
            rt = new RectTransform();
            transform.MoveInto(rt);
            transform.IsDestroyed = true;
            _components[0] = rt;
            transform = rt;
            rt.OnChanged();
            return rt;
        }

        /// <summary>
        /// Adds a component named by its type name (as scene files and scripts name them: "Image",
        /// "Engine.Image", "Vellumark.LuaBehaviour"); null and an error line for a name no assembly registered.
        /// </summary>
        public Component AddComponent(string typeName)
        {
            var type = ComponentTypes.Find(typeName);
            if (type == null) { Debug.LogError($"AddComponent: no component type named '{typeName}'"); return null; }
            return AddComponent(type);
        }

        /// <summary>Makes a component attached to this object without running any life-cycle step.</summary>
        internal Component CreateDetached(Type type)
        {
            var c = (Component)Activator.CreateInstance(type, nonPublic: true);
            c._gameObject = this;
            return c;
        }

        public T GetComponent<T>() where T : class
        {
            foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
            return null;
        }

        public Component GetComponent(Type type)
        {
            foreach (var c in _components) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
            return null;
        }

        public Component GetComponent(string typeName)
        {
            foreach (var c in _components) if (!c.IsDestroyed && c.GetType().Name == typeName) return c;
            return null;
        }

        public T[] GetComponents<T>() where T : class
        {
            var list = new List<T>();
            foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
            return list.ToArray();
        }

        /// <summary>All live components in the order they were added (the Transform first).</summary>
        public Component[] GetComponents() => _components.FindAll(c => !c.IsDestroyed).ToArray();

        public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
        {
            if (!includeInactive && !activeInHierarchy) return null;
            var own = GetComponent<T>();
            if (own != null) return own;
            foreach (var child in transform._children)
            {
                var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
            return null;
        }

        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        {
            var list = new List<T>();
            Collect(this, includeInactive, list);
            return list.ToArray();

            static void Collect(GameObject go, bool inactive, List<T> into)
            {
                if (!inactive && !go.activeInHierarchy) return;
                foreach (var c in go._components) if (!c.IsDestroyed && c is T t) into.Add(t);
                foreach (var child in go.transform._children) Collect(child.gameObject, inactive, into);
            }
        }

        public T GetComponentInParent<T>() where T : class
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<T>();
                if (c != null) return c;
            }
            return null;
        }

        // ---- messages --------------------------------------------------------------------------------

        static readonly Dictionary<(Type, string), MethodInfo[]> s_messageTargets = new();

        /// <summary>
        /// Calls the named method on every behaviour of this object that has one (no parameter, or one
        /// parameter that takes the value). Each receiver runs in its own try: a throwing one is logged.
        /// </summary>
        public void SendMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        {
            if (IsDestroyed || string.IsNullOrEmpty(methodName)) return;
            bool received = false;
            foreach (var c in _components.ToArray())
            {
                if (c.IsDestroyed || c is not GameBehaviour mb) continue;
                foreach (var m in MessageTargets(c.GetType(), methodName))
                {
                    var ps = m.GetParameters();
                    object[] args;
                    if (ps.Length == 0) args = null;
                    else if (value == null || ps[0].ParameterType.IsInstanceOfType(value)) args = new[] { value };
                    else continue;
                    received = true;
                    try { m.Invoke(c, args); }
                    catch (TargetInvocationException e) { LifeCycle.Report(e.InnerException ?? e, mb, methodName); }
                    catch (Exception e) { LifeCycle.Report(e, mb, methodName); }
                    break;
                }
            }
            if (!received && options == SendMessageOptions.RequireReceiver)
                Debug.LogError($"SendMessage {methodName} has no receiver!");
        }

        static MethodInfo[] MessageTargets(Type t, string name)
        {
            if (s_messageTargets.TryGetValue((t, name), out var ms)) return ms;
            var list = new List<MethodInfo>();
            for (var c = t; c != null && c != typeof(GameBehaviour); c = c.BaseType)
                foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
            // Prefer the one-parameter form when a value is sent.
            list.Sort((a, b) => b.GetParameters().Length.CompareTo(a.GetParameters().Length));
            ms = list.ToArray();
            s_messageTargets[(t, name)] = ms;
            return ms;
        }

        // ---- finding ---------------------------------------------------------------------------------

        /// <summary>First active object with this name; a path "a/b" walks down from a root named "a".</summary>
        public static GameObject Find(string name) => SceneGraph.FindByName(name);

        /// <summary>First active object with this tag that is not being destroyed, or null.</summary>
        public static GameObject FindWithTag(string tag) => SceneGraph.FindByTag(tag);
        public static GameObject FindGameObjectWithTag(string tag) => SceneGraph.FindByTag(tag);
        public static GameObject[] FindGameObjectsWithTag(string tag) => SceneGraph.FindAllByTag(tag);
    }
}
