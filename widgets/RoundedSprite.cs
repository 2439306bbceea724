// The app's rounded shape: a white 64 x 64 rectangle with corners of radius 20 and a soft one-pixel edge,
// nine-sliced (border 22) so that one sprite makes pills and panels of any size; tinted by the image colour.
// The back button wears it, and scripts round their panels and buttons with it (the UI kit's kit.rounded).
// Script-visible as Vellumark.RoundedSprite.
using System;
using Engine;

namespace Vellumark
{
    public static class RoundedSprite
    {
        public const int Size = 64, Radius = 20, Border = 22;

        static Sprite s_sprite;

        /// <summary>The shared sprite, painted on first use (and again once destroyed).</summary>
        public static Sprite Get()
        {
            if (Engine.Object.IsAlive(s_sprite)) return s_sprite;
            var px = new Color[Size * Size];
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    px[y * Size + x] = new Color(1, 1, 1, Coverage(x, y));
            var t = new Texture2D(Size, Size) { name = "rounded" };
            t.SetPixels(px);
            t.Apply();
            s_sprite = Sprite.Create(t, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect,
                new Vector4(Border, Border, Border, Border));
            s_sprite.name = "rounded";
            return s_sprite;
        }

        /// <summary>How much of pixel (x, y) the shape covers: full inside the straight parts, a soft edge on the corners.</summary>
        static float Coverage(int x, int y)
        {
            const int lo = Radius, hi = Size - Radius;
            if ((x >= lo && x < hi) || (y >= lo && y < hi)) return 1f;
            float cx = x < lo ? lo : hi, cy = y < lo ? lo : hi;
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy) - Radius;
            return Math.Clamp(0.5f - d, 0f, 1f);
        }
    }
}
