// The placement of a UI object: a rectangle anchored to its parent's rectangle. The anchors (fractions of the
// parent rectangle, min and max corner) and the anchored position (the pivot's offset from the anchor
// reference point) are what is stored; the local position is derived from them, so a parent that changes size
// carries its children along. sizeDelta is the size minus the anchors' span. Units are UI units with y up.
// A plain Transform turns into a RectTransform when the object is created with typeof(RectTransform) in its
// component list, or by AddComponent<RectTransform>().
using System;

namespace Engine
{
    public sealed class RectTransform : Transform
    {
        Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f);
        Vector2 _pivot = new(0.5f, 0.5f);
        Vector2 _sizeDelta = new(100, 100);
        Vector2 _anchoredPosition;
        float _z;

        /// <summary>Raised when this rectangle's size or pivot may have changed (graphics rebuild their mesh).</summary>
        internal event Action RectChanged;

        public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; LayoutChanged(); } }
        public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; LayoutChanged(); } }
        public Vector2 pivot { get => _pivot; set { _pivot = value; LayoutChanged(); } }
        public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; LayoutChanged(); } }
        public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; LayoutChanged(); } }

        public Vector3 anchoredPosition3D
        {
            get => new(_anchoredPosition.x, _anchoredPosition.y, _z);
            set { _anchoredPosition = new Vector2(value.x, value.y); _z = value.z; LayoutChanged(); }
        }

        /// <summary>Offset of the rectangle's lower-left corner from the lower-left anchor.</summary>
        public Vector2 offsetMin
        {
            get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
            set
            {
                Vector2 d = value - offsetMin;
                _sizeDelta -= d;
                _anchoredPosition += Vector2.Scale(d, Vector2.one - _pivot);
                LayoutChanged();
            }
        }

        /// <summary>Offset of the rectangle's upper-right corner from the upper-right anchor.</summary>
        public Vector2 offsetMax
        {
            get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
            set
            {
                Vector2 d = value - offsetMax;
                _sizeDelta += d;
                _anchoredPosition += Vector2.Scale(d, _pivot);
                LayoutChanged();
            }
        }

        RectTransform ParentRect => parent as RectTransform;

        Vector2 ParentSize { get { var p = ParentRect; return p == null ? Vector2.zero : p.Size; } }

        Vector2 Size
        {
            get
            {
                Vector2 ps = ParentSize;
                return new Vector2(ps.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x, ps.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
            }
        }

        /// <summary>The rectangle in local space: its lower-left corner relative to the pivot, and its size.</summary>
        public Rect rect
        {
            get { Vector2 s = Size; return new Rect(-_pivot.x * s.x, -_pivot.y * s.y, s.x, s.y); }
        }

        /// <summary>Where anchoredPosition (0, 0) puts the pivot, in the parent's local space.</summary>
        Vector2 AnchorReference
        {
            get
            {
                var p = ParentRect;
                if (p == null) return Vector2.zero;
                Rect pr = p.rect;
                float ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
                float ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
                return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
            }
        }

        internal override Vector3 LocalPositionCore
        {
            get { Vector2 r = AnchorReference; return new Vector3(r.x + _anchoredPosition.x, r.y + _anchoredPosition.y, _z); }
            set { Vector2 r = AnchorReference; _anchoredPosition = new Vector2(value.x - r.x, value.y - r.y); _z = value.z; }
        }

        void LayoutChanged()
        {
            OnChanged();
            NotifyRect(this);
        }

        static void NotifyRect(Transform t)
        {
            if (t is RectTransform rt) rt.RectChanged?.Invoke();
            foreach (var c in t._children) NotifyRect(c);
        }

        /// <summary>Sets the size along one axis (0 = horizontal, 1 = vertical), keeping the anchors.</summary>
        public void SetSizeWithCurrentAnchors(Axis axis, float size)
        {
            Vector2 ps = ParentSize;
            if (axis == Axis.Horizontal) _sizeDelta.x = size - ps.x * (_anchorMax.x - _anchorMin.x);
            else _sizeDelta.y = size - ps.y * (_anchorMax.y - _anchorMin.y);
            LayoutChanged();
        }

        public enum Axis { Horizontal = 0, Vertical = 1 }

        /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
        public void GetLocalCorners(Vector3[] fourCorners)
        {
            if (fourCorners == null || fourCorners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of four");
            Rect r = rect;
            fourCorners[0] = new Vector3(r.xMin, r.yMin, 0);
            fourCorners[1] = new Vector3(r.xMin, r.yMax, 0);
            fourCorners[2] = new Vector3(r.xMax, r.yMax, 0);
            fourCorners[3] = new Vector3(r.xMax, r.yMin, 0);
        }

        /// <summary>The four corners in world space (screen pixels for an overlay canvas), same order.</summary>
        public void GetWorldCorners(Vector3[] fourCorners)
        {
            GetLocalCorners(fourCorners);
            var m = LocalToWorld;
            for (int i = 0; i < 4; i++) fourCorners[i] = Vector3.From(System.Numerics.Vector3.Transform(fourCorners[i].ToNumerics(), m));
        }

        /// <summary>Copies the layout values (Instantiate).</summary>
        internal void CopyLayoutFrom(RectTransform o)
        {
            _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
            _sizeDelta = o._sizeDelta; _anchoredPosition = o._anchoredPosition; _z = o._z;
            LayoutChanged();
        }

        internal void SetDriven(Vector2 anchoredPos, Vector2 size, Vector2 pivotValue)
        {
            if (_anchoredPosition == anchoredPos && _sizeDelta == size && _pivot == pivotValue && _anchorMin == _anchorMax) return;
            _anchorMin = _anchorMax = Vector2.zero;
            _anchoredPosition = anchoredPos; _sizeDelta = size; _pivot = pivotValue;
            LayoutChanged();
        }
    }
}
