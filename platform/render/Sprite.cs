// A rectangle of a texture to draw: the texture, the rectangle in pixels, the pivot (in pixels from the
// rectangle's lower-left corner, as `pivot` reads; Create takes it as a fraction) and the nine-slice border
// (left, bottom, right, top, pixels).
using System;

namespace Engine
{
    public sealed class Sprite : Object
    {
        public Texture2D texture { get; private set; }
        public Rect rect { get; private set; }
        public Rect textureRect => rect;
        public Vector2 pivot { get; private set; }
        public Vector4 border { get; private set; }
        public float pixelsPerUnit { get; private set; } = 100f;

        Sprite() { }

        public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
        {
            if (texture == null || texture.IsDestroyed) throw new ArgumentNullException(nameof(texture), "Sprite.Create needs a texture");
            if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
                throw new ArgumentException($"Sprite.Create: rect {rect} lies outside the {texture.width}x{texture.height} texture");
            return new Sprite
            {
                texture = texture, rect = rect, pivot = new Vector2(pivot.x * rect.width, pivot.y * rect.height),
                pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit, border = border, name = texture.name,
            };
        }

        /// <summary>Texture coordinates of the rectangle: (uMin, vMin, uMax, vMax).</summary>
        internal Vector4 OuterUV => new(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);
    }

    public enum SpriteMeshType { FullRect = 0, Tight = 1 }
}
