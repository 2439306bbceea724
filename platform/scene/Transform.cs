// Place of an object: local position/rotation/scale relative to its parent, the parent link and the ordered
// children (sibling order is draw order for UI). World values are derived from the parent chain on read.
using System;
using System.Collections;
using System.Collections.Generic;
using N = System.Numerics;

namespace Engine
{
    /// <summary>
    /// Parent and child links are kept in both directions: a transform with a parent is in that
    /// parent's child list, one without is in its scene's root list. World values are not cached;
    /// each read climbs the parent chain, and each world write is converted to local values first.
    /// Code that changes a link must update both sides, and the setters report changes through
    /// OnChanged.
    /// </summary>
    public class Transform : Component, IEnumerable
    {
        internal readonly List<Transform> _children = new();
        Transform _parent;
        Vector3 _localPosition;
        Quaternion _localRotation = Quaternion.identity;
        Vector3 _localScale = Vector3.one;

        /// <summary>Raised after position, rotation, scale or parent change (UI layout listens).</summary>
        internal event Action Changed;

        public Transform parent
        {
            get => _parent;
            set => SetParent(value, true);
        }

        public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
        public int childCount => _children.Count;
        public Transform GetChild(int index) => _children[index];
        /// <summary>
        /// Enumerates a copy, so a loop may reparent or destroy the children it visits.
        /// </summary>
        public IEnumerator GetEnumerator() => _children.ToArray().GetEnumerator();

        /// <summary>
        /// The setter notifies listeners, while LocalPositionCore only stores. SetParent uses the
        /// latter to report several changes at once.
        /// </summary>
        public Vector3 localPosition { get => LocalPositionCore; set { LocalPositionCore = value; OnChanged(); } }

        /// <summary>Stored local position; a RectTransform derives it from its anchors and anchored position.</summary>
        internal virtual Vector3 LocalPositionCore { get => _localPosition; set => _localPosition = value; }
        public Quaternion localRotation { get => _localRotation; set { _localRotation = value; OnChanged(); } }
        public Vector3 localScale { get => _localScale; set { _localScale = value; OnChanged(); } }
        public Vector3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

        /// <summary>
        /// Under an unrotated parent at x = 10 with scale 2, local x = 1 reads as 1 * 2 + 10 = 12,
        /// and writing 12 stores 1 again.
        /// </summary>
        public Vector3 position
        {
            get => _parent == null ? LocalPositionCore : _parent.TransformPoint(LocalPositionCore);
            set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }

        public Quaternion rotation
        {
            get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
            // Takes the parent's rotation off from the left, the reverse of the getter, so that
            // parent.rotation * local gives the requested value.
            set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }

        public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

        /// <summary>
        /// Multiplies scales axis by axis and ignores rotation, so it cannot express the skew of a
        /// rotated child under an unevenly scaled parent.
        /// </summary>
        public Vector3 lossyScale => _parent == null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

        public Vector3 forward => rotation * Vector3.forward;
        public Vector3 up => rotation * Vector3.up;
        public Vector3 right => rotation * Vector3.right;

        /// <summary>
        /// With row vectors the leftmost factor applies first: scale, then rotation, then
        /// translation. Another order would scale or rotate the object's own offset too.
        /// </summary>
        internal N.Matrix4x4 LocalMatrix =>
            N.Matrix4x4.CreateScale(_localScale.ToNumerics()) *
            N.Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics()) *
            N.Matrix4x4.CreateTranslation(LocalPositionCore.ToNumerics());

        /// <summary>Local-to-world matrix (row-vector convention: p' = p * M).</summary>
        internal N.Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

        public Vector3 TransformPoint(Vector3 p) => Vector3.From(N.Vector3.Transform(p.ToNumerics(), LocalToWorld));

        public Vector3 InverseTransformPoint(Vector3 p)
        {
            N.Matrix4x4.Invert(LocalToWorld, out var inv);
            return Vector3.From(N.Vector3.Transform(p.ToNumerics(), inv));
        }

        /// <summary>
        /// Uses rotation only, so position and scale do not affect the direction or its length.
        /// </summary>
        public Vector3 TransformDirection(Vector3 d) => rotation * d;
        public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

        /// <summary>
        /// The offset is added in the parent's space, not along this transform's own axes.
        /// </summary>
        public void Translate(Vector3 d) => localPosition = LocalPositionCore + d;
        public void Rotate(Vector3 euler) => localRotation = _localRotation * Quaternion.Euler(euler);
        public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));
        public void LookAt(Vector3 worldPosition) => rotation = Quaternion.LookRotation(worldPosition - position);
        public void LookAt(Transform target) { if (target != null) LookAt(target.position); }

        /// <summary>
        /// Moves this transform under <paramref name="newParent"/> (null: a root). With
        /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values.
        /// </summary>
        public void SetParent(Transform newParent, bool worldPositionStays = true)
        {
            if (newParent == _parent) return;
            // Climbs from the new parent to its root, starting with the new parent itself, so
            // parenting to oneself is refused too. A cycle would make the walks up the parent
            // chain endless.
            for (var t = newParent; t != null; t = t._parent)
                if (t == this) { Debug.LogError($"SetParent: '{name}' cannot become a child of its own descendant"); return; }

            Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
            // Read before the links change, because these getters go through the current parent.
            if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
            bool wasActive = gameObject.activeInHierarchy;

            // Leaves the old place first: RemoveRoot finds the list through gameObject.scene,
            // which is overwritten below when there is a new parent.
            if (_parent != null) _parent._children.Remove(this);
            else SceneGraph.RemoveRoot(gameObject);
            _parent = newParent;
            if (_parent != null) { _parent._children.Add(this); gameObject.scene = _parent.gameObject.scene; }
            else SceneGraph.AddRoot(gameObject);

            if (worldPositionStays)
            {
                // Stores directly instead of through the setters, so listeners run once, after
                // position, rotation and scale are all consistent.
                LocalPositionCore = _parent == null ? wp : _parent.InverseTransformPoint(wp);
                _localRotation = _parent == null ? wr : Quaternion.Inverse(_parent.rotation) * wr;
                var ps = _parent == null ? Vector3.one : _parent.lossyScale;
                // Divides out the parent's scale: a world scale of 6 under a parent scale of 2
                // becomes a local 3.
                _localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            }
            OnChanged();
            bool isActive = gameObject.activeInHierarchy;
            // Comes last, so the callbacks see the final parent and placement. It runs only if the
            // move changed whether the object is active in the hierarchy.
            if (wasActive != isActive) LifeCycle.HierarchyActivationChanged(gameObject, isActive);
        }

        /// <summary>Links a fresh copy under a parent without placement or life-cycle work.</summary>
        internal void SetParentSilently(Transform newParent)
        {
            // Expects a root and a non-null parent: an existing parent would keep its child entry.
            // The root entry goes before the scene is changed, since it is looked up there.
            SceneGraph.RemoveRoot(gameObject);
            _parent = newParent;
            newParent._children.Add(this);
            gameObject.scene = newParent.gameObject.scene;
        }

        /// <summary>
        /// For a parent scale near zero the value is kept as it is, so Div(3, 0) gives 3 and not
        /// infinity.
        /// </summary>
        static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

        public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : SceneGraph.RootIndex(gameObject);

        public void SetSiblingIndex(int index)
        {
            if (_parent == null) { SceneGraph.SetRootIndex(gameObject, index); return; }
            // Removed first, so the index refers to the remaining siblings: A in A, B, C moved to
            // 1 gives B, A, C. Clamping lets SetAsLastSibling pass int.MaxValue.
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
            OnChanged();
        }

        public void SetAsFirstSibling() => SetSiblingIndex(0);
        public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

        /// <summary>Finds a child by name, or by a path "a/b/c" of names below this transform (inactive ones too).</summary>
        public Transform Find(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            Transform cur = this;
            foreach (var part in path.Split('/'))
            {
                Transform next = null;
                // Takes the first live child of that name and does not come back to try a second
                // one: with two children "a", the path "a/b" is searched only below the first.
                foreach (var c in cur._children) if (!c.IsDestroyed && c.name == part) { next = c; break; }
                if (next == null) return null;
                cur = next;
            }
            return cur;
        }

        /// <summary>
        /// A transform counts as a child of itself.
        /// </summary>
        public bool IsChildOf(Transform other)
        {
            for (var t = this; t != null; t = t._parent) if (t == other) return true;
            return false;
        }

        /// <summary>
        /// Unlinks without notifying listeners or running life-cycle callbacks; DestroyGameObject
        /// has already dealt with children and components.
        /// </summary>
        internal void DetachForDestroy()
        {
            if (_parent != null) { _parent._children.Remove(this); _parent = null; }
            else SceneGraph.RemoveRoot(gameObject);
        }

        /// <summary>
        /// Puts <paramref name="replacement"/> in this transform's place (a plain transform becoming a
        /// RectTransform): same parent slot, children, local rotation and scale.
        /// </summary>
        internal void MoveInto(Transform replacement)
        {
            replacement._gameObject = _gameObject;
            replacement._localRotation = _localRotation;
            replacement._localScale = _localScale;
            replacement._parent = _parent;
            // Replaced in its slot rather than removed and added, which keeps the sibling order. A
            // root needs nothing here, since root lists hold game objects and not transforms.
            if (_parent != null) _parent._children[_parent._children.IndexOf(this)] = replacement;
            // The children's parent links must follow, or their world values would still be
            // computed from the discarded transform.
            foreach (var c in _children) { c._parent = replacement; replacement._children.Add(c); }
            _children.Clear();
            _parent = null;
            // Set after the parent link, because a RectTransform's local position depends on its
            // parent's rect.
            replacement.LocalPositionCore = _localPosition;
        }

        /// <summary>
        /// Descendants are told as well, since their world values depend on this transform. The
        /// child list is walked without a copy, so a listener further down must not add, remove or
        /// reorder children in it.
        /// </summary>
        internal void OnChanged()
        {
            Changed?.Invoke();
            foreach (var c in _children) c.OnChanged();
        }
    }
}
