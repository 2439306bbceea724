// Rotation as a unit quaternion. Euler angles are in degrees and apply z, then x, then y (the usual order for
// a y-up engine), so Euler(0, 90, 0) turns +z (forward) into +x (right).
using System;
using N = System.Numerics;

namespace Engine
{
    /// <summary>
    /// Stores four floats and leaves the maths to System.Numerics, with ToNumerics and From
    /// carrying values across and back. Euler, AngleAxis and LookRotation build rotations, and
    /// eulerAngles recovers degrees through a matrix. The constructor does not normalise, so
    /// callers must supply unit components. In a product the right operand acts first.
    /// </summary>
    public struct Quaternion : IEquatable<Quaternion>
    {
        public float x, y, z, w;

        public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

        /// <summary>
        /// Needed because default(Quaternion) is all zeros, which is not a rotation.
        /// </summary>
        public static Quaternion identity => new(0, 0, 0, 1);

        public static Quaternion Euler(float ex, float ey, float ez)
        {
            const float d2r = MathF.PI / 180f;
            // Left-handed: a positive angle about an axis turns clockwise when looking along the axis.
            var qx = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitX, ex * d2r);
            var qy = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitY, ey * d2r);
            var qz = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitZ, ez * d2r);
            // The rightmost factor turns a vector first, so this order is what gives z, then x,
            // then y; eulerAngles depends on it.
            return From(qy * qx * qz);
        }

        public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

        /// <summary>
        /// The axis may have any length except zero, since it is normalised here.
        /// </summary>
        public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
            From(N.Quaternion.CreateFromAxisAngle(N.Vector3.Normalize(axis.ToNumerics()), degrees * MathF.PI / 180f));

        public Vector3 eulerAngles
        {
            get
            {
                // Inverse of Euler(): read x from the rotated forward axis, y and z from the matrix entries.
                var m = N.Matrix4x4.CreateFromQuaternion(ToNumerics());
                // Rounding can push the sine slightly past 1, where Asin would return NaN.
                float sx = -m.M32; sx = Math.Clamp(sx, -1f, 1f);
                float ax = MathF.Asin(sx);
                float ay, az;
                // Within about 0.8 degrees of x = ±90 both Atan2 pairs shrink towards zero, and y
                // and z turn about the same line. The other branch therefore sets z to 0 and gives
                // y the whole turn: Euler(90, 30, 10) reads back as (90, 20, 0).
                if (MathF.Abs(sx) < 0.9999f) { ay = MathF.Atan2(m.M31, m.M33); az = MathF.Atan2(m.M12, m.M22); }
                else { ay = MathF.Atan2(-m.M13, m.M11); az = 0; }
                return new Vector3(Deg(ax), Deg(ay), Deg(az));
            }
        }

        /// <summary>
        /// Shifts negative angles up a turn, so an x of -30 reads as 330.
        /// </summary>
        static float Deg(float r) { float d = r * 180f / MathF.PI; return d < 0 ? d + 360f : d; }

        public static Quaternion operator *(Quaternion a, Quaternion b) => From(a.ToNumerics() * b.ToNumerics());
        public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.From(N.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

        public static Quaternion Inverse(Quaternion q) => From(N.Quaternion.Inverse(q.ToNumerics()));
        public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => From(N.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), Math.Clamp(t, 0f, 1f)));
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            Vector3 f = forward.normalized; if (f.sqrMagnitude < 1e-8f) return identity;
            // An up parallel to forward leaves no cross product to normalise, so a fixed right
            // axis stands in.
            Vector3 r = Vector3.Cross(up, f).normalized; if (r.sqrMagnitude < 1e-8f) r = Vector3.right;
            Vector3 u = Vector3.Cross(f, r);
            // The rows are the images of +x, +y and +z, as System.Numerics multiplies row vectors.
            var m = new N.Matrix4x4(r.x, r.y, r.z, 0, u.x, u.y, u.z, 0, f.x, f.y, f.z, 0, 0, 0, 0, 1);
            return From(N.Quaternion.CreateFromRotationMatrix(m));
        }
        public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

        internal N.Quaternion ToNumerics() => new(x, y, z, w);
        internal static Quaternion From(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

        /// <summary>
        /// Compares components, so q and its negation differ although they rotate alike.
        /// </summary>
        public bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
        public override bool Equals(object obj) => obj is Quaternion q && Equals(q);
        public override int GetHashCode() => HashCode.Combine(x, y, z, w);
        public override string ToString() => $"({x:F3}, {y:F3}, {z:F3}, {w:F3})";
    }
}
