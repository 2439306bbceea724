// Axis-aligned rectangle: position of its minimum corner and its size (UI units, y up).
using System;

namespace Engine
{
    /// <summary>
    /// Stores only the minimum corner and the size; edges, corners and centre are computed on each
    /// read, so they follow any change to the fields. Writing x therefore moves the whole rectangle
    /// and does not stretch it. Sizes are taken as given: with a zero or negative width or height,
    /// Contains is false for every point.
    /// </summary>
    public struct Rect : IEquatable<Rect>
    {
        public float x, y, width, height;

        public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
        public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }
        public static Rect New(float x, float y, float w, float h) => new(x, y, w, h);

        public float xMin => x;
        public float yMin => y;
        public float xMax => x + width;
        public float yMax => y + height;
        public Vector2 position => new(x, y);
        public Vector2 size => new(width, height);
        public Vector2 center => new(x + width / 2, y + height / 2);
        public Vector2 min => new(x, y);
        public Vector2 max => new(x + width, y + height);

        /// <summary>
        /// Minimum edges count as inside and maximum edges do not, so a point on the border shared
        /// by two adjacent rectangles belongs to just one.
        /// </summary>
        public bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
        /// <summary>
        /// Strict comparisons: spans 0..10 and 10..15 only touch and do not overlap.
        /// </summary>
        public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

        public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
        public override bool Equals(object obj) => obj is Rect r && Equals(r);
        public override int GetHashCode() => HashCode.Combine(x, y, width, height);
        public static bool operator ==(Rect a, Rect b) => a.Equals(b);
        public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
        public override string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
    }
}
