// 2-D vector in UI units (y up).
using System;

namespace Engine
{
    public struct Vector2 : IEquatable<Vector2>
    {
        public float x, y;

        public Vector2(float x, float y) { this.x = x; this.y = y; }
        public static Vector2 New(float x, float y) => new(x, y);

        public static Vector2 zero => new(0, 0);
        public static Vector2 one => new(1, 1);
        public static Vector2 up => new(0, 1);
        public static Vector2 down => new(0, -1);
        public static Vector2 right => new(1, 0);
        public static Vector2 left => new(-1, 0);

        public float magnitude => MathF.Sqrt(x * x + y * y);
        public float sqrMagnitude => x * x + y * y;
        /// <summary>
        /// Divides only when the length is above 1e-5; anything shorter, the zero vector included,
        /// gives zero rather than huge or NaN components. (3, 4) has length 5 and gives (0.6, 0.8).
        /// </summary>
        public Vector2 normalized { get { float m = magnitude; return m > 1e-5f ? new Vector2(x / m, y / m) : zero; } }

        public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
        public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
        public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
        public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
        public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
        public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
        /// <summary>
        /// Tolerant: true when the two points lie less than 1e-5 apart, tested on squares to spare
        /// the root. (0, 0) and (0.000005, 0) give 2.5e-11, so they match here but not in Equals.
        /// </summary>
        public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
        public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

        public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
        public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
        /// <summary>
        /// t is held to 0..1 first, so the result does not run past either end: t = -2 gives a.
        /// </summary>
        public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Math.Clamp(t, 0f, 1f); return a + (b - a) * t; }
        public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

        /// <summary>
        /// Exact, unlike ==, so it agrees with GetHashCode, which hashes the same two floats;
        /// hashed collections compare keys this way.
        /// </summary>
        public bool Equals(Vector2 o) => x == o.x && y == o.y;
        public override bool Equals(object obj) => obj is Vector2 v && Equals(v);
        public override int GetHashCode() => HashCode.Combine(x, y);
        public override string ToString() => $"({x:F2}, {y:F2})";
    }
}
