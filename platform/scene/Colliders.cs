// Colliders for the contact events: boxes and spheres in 3-D, boxes and circles in 2-D (the x-y plane).
// Shapes are axis-aligned in world space: a box's centre and size are scaled by the object's lossy scale,
// a sphere's or circle's radius by its largest scale component; rotation is not taken into account.
// An enabled collider on an active object takes part in the overlap test of ContactEvents.
using System;

namespace Engine
{
    public abstract class Collider : GameBehaviour
    {
        /// <summary>A trigger reports overlaps as trigger events and never as collisions.</summary>
        public bool isTrigger;
        public Vector3 center;

        public Vector3 WorldCenter => transform.TransformPoint(center);
        protected override void OnEnable() => ContactEvents.Register(this);
        protected override void OnDisable() => ContactEvents.Unregister(this);
        internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
        internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
    }

    public sealed class BoxCollider : Collider
    {
        public Vector3 size = Vector3.one;
        public Vector3 WorldHalfExtents => Vector3.Scale(Abs(transform.lossyScale), Abs(size)) * 0.5f;
    }

    public sealed class SphereCollider : Collider
    {
        public float radius = 0.5f;
        public float WorldRadius => MathF.Abs(radius) * MaxAbs(transform.lossyScale);
    }

    public abstract class Collider2D : GameBehaviour
    {
        public bool isTrigger;
        public Vector2 offset;

        public Vector2 WorldCenter => (Vector2)transform.TransformPoint(new Vector3(offset.x, offset.y, 0));
        protected override void OnEnable() => ContactEvents.Register(this);
        protected override void OnDisable() => ContactEvents.Unregister(this);
    }

    public sealed class BoxCollider2D : Collider2D
    {
        public Vector2 size = Vector2.one;
        public Vector2 WorldHalfExtents
        {
            get { var s = transform.lossyScale; return new Vector2(MathF.Abs(s.x * size.x), MathF.Abs(s.y * size.y)) * 0.5f; }
        }
    }

    public sealed class CircleCollider2D : Collider2D
    {
        public float radius = 0.5f;
        public float WorldRadius { get { var s = transform.lossyScale; return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)); } }
    }

    /// <summary>What a 3-D collision event tells a receiver about the other side.</summary>
    public sealed class Collision
    {
        public Collider collider { get; internal set; }
        public GameObject gameObject => collider?.gameObject;
        public Transform transform => collider?.transform;
        /// <summary>Midpoint of the two shapes' centres, a stand-in for a contact point.</summary>
        public Vector3 point { get; internal set; }
        public Vector3 relativeVelocity => Vector3.zero;
    }

    /// <summary>What a 2-D collision event tells a receiver: the other collider and its own.</summary>
    public sealed class Collision2D
    {
        public Collider2D collider { get; internal set; }
        public Collider2D otherCollider { get; internal set; }
        public GameObject gameObject => collider?.gameObject;
        public Transform transform => collider?.transform;
        public Vector2 point { get; internal set; }
        public Vector2 relativeVelocity => Vector2.zero;
    }
}
