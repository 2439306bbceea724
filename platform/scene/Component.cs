// A component lives on one game object. Components are created only through GameObject.AddComponent.
using System;
using System.Collections.Generic;

namespace Engine
{
    public class Component : Object
    {
        internal GameObject _gameObject;

        public GameObject gameObject => _gameObject;
        public Transform transform => _gameObject?.transform;

        public new string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
        public string tag { get => _gameObject?.tag; set { if (_gameObject != null) _gameObject.tag = value; } }
        public bool CompareTag(string t) => _gameObject != null && _gameObject.CompareTag(t);

        public T GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
        public Component GetComponent(Type t) => _gameObject?.GetComponent(t);
        public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);
        public T GetComponentInParent<T>() where T : class => _gameObject?.GetComponentInParent<T>();
        public T[] GetComponents<T>() where T : class => _gameObject?.GetComponents<T>() ?? Array.Empty<T>();
        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
            _gameObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();

        public void SendMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
            _gameObject?.SendMessage(methodName, value, options);

        /// <summary>Called on a fresh copy (Instantiate) after the field values of <paramref name="original"/> were
        /// copied onto it; override it for members a field copy can't carry. <paramref name="remap"/> maps each
        /// object of the copied subtree to its copy.</summary>
        protected virtual void OnCopiedFrom(Component original, IReadOnlyDictionary<Object, Object> remap) { }

        internal void RaiseCopiedFrom(Component original, IReadOnlyDictionary<Object, Object> remap) => OnCopiedFrom(original, remap);

        public override string ToString() => $"{name} ({GetType().Name})";
    }

    public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }
}
