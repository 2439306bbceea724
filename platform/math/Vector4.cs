// 4-component vector: material vector properties, sprite borders (left, bottom, right, top).
using System;

namespace Engine
{
    public struct Vector4 : IEquatable<Vector4>
    {
        public float x, y, z, w;

        public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
        public static Vector4 New(float x, float y, float z, float w) => new(x, y, z, w);
        public static Vector4 zero => new(0, 0, 0, 0);
        public static Vector4 one => new(1, 1, 1, 1);

        /// <summary>
        /// The missing w is filled with 0; a caller that needs 1 there must set it afterwards.
        /// </summary>
        public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0);
        public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0, 0);
        /// <summary>
        /// Channels map by position, r to x through a to w, unscaled; the conversion below reverses
        /// it.
        /// </summary>
        public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
        public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

        public bool Equals(Vector4 o) => x == o.x && y == o.y && z == o.z && w == o.w;
        /// <summary>
        /// A boxed Vector2, Vector3 or Color gives false: the type test ignores the implicit
        /// conversions above.
        /// </summary>
        public override bool Equals(object obj) => obj is Vector4 v && Equals(v);
        public override int GetHashCode() => HashCode.Combine(x, y, z, w);
        /// <summary>
        /// Exact through Equals, without the tolerance of Vector2's ==; a NaN component makes it
        /// false.
        /// </summary>
        public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
        public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
        public override string ToString() => $"({x:F2}, {y:F2}, {z:F2}, {w:F2})";
    }
}
