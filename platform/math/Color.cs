// RGBA colour with float channels in 0..1; Color32 is the byte form textures store.
using System;

namespace Engine
{
    /// <summary>
    /// Keeps channels as plain floats that neither the constructor nor the multiply operators
    /// clamp, so a tint such as white * 2 holds values above 1. The limit to 0..1 comes in the
    /// implicit conversion to Color32, which passes each channel through ToByte. The conversion
    /// back divides by 255, so bytes survive a round trip, while floats come back as the nearest of
    /// 256 levels.
    /// </summary>
    public struct Color : IEquatable<Color>
    {
        public float r, g, b, a;

        public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
        public static Color New(float r, float g, float b, float a) => new(r, g, b, a);

        public static Color white => new(1, 1, 1, 1);
        public static Color black => new(0, 0, 0, 1);
        public static Color clear => new(0, 0, 0, 0);
        public static Color red => new(1, 0, 0, 1);
        public static Color green => new(0, 1, 0, 1);
        public static Color blue => new(0, 0, 1, 1);
        public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
        public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

        /// <summary>
        /// Limits t but not the channels: t = 1.5 returns y, and t = 0.25 from black to white gives
        /// 0.25 in r, g and b with alpha still 1.
        /// </summary>
        public static Color Lerp(Color x, Color y, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
        }

        public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
        /// <summary>
        /// Scales alpha too, so white * 0.5f is half transparent as well as gray.
        /// </summary>
        public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
        public static bool operator ==(Color x, Color y) => x.Equals(y);
        public static bool operator !=(Color x, Color y) => !x.Equals(y);

        public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        /// <summary>
        /// Clamps before the cast so that 1.2 becomes 255 instead of overflowing a byte; 0.5 gives
        /// 127.5, which rounds to the even 128.
        /// </summary>
        static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

        /// <summary>
        /// Exact float comparison with no tolerance, which == and != share.
        /// </summary>
        public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
        public override bool Equals(object obj) => obj is Color c && Equals(c);
        public override int GetHashCode() => HashCode.Combine(r, g, b, a);
        public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
    }

    public struct Color32 : IEquatable<Color32>
    {
        public byte r, g, b, a;
        public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
        public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
        public override bool Equals(object obj) => obj is Color32 c && Equals(c);
        public override int GetHashCode() => HashCode.Combine(r, g, b, a);
        public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
    }
}
