// Immediate 2-D drawing on the window in UI coordinates (pixels, y up, origin at the bottom-left corner).
// Called only from draw-phase systems of the frame loop; converts to the window's y-down pixels here.

using Raylib_cs;

namespace Engine
{
    public static class Draw2D
    {
        static float FlipY(float y) => Screen.height - y;

        static Raylib_cs.Color ToRl(Color c) { Color32 b = c; return new Raylib_cs.Color(b.r, b.g, b.b, b.a); }

        /// <summary>Fills a rectangle whose bottom-left corner is (x, y).</summary>
        public static void FillRect(Rect r, Color color) =>
            Raylib.DrawRectangleRec(new Rectangle(r.x, FlipY(r.y + r.height), r.width, r.height), ToRl(color));

        public static void FillRoundedRect(Rect r, float roundness, Color color) =>
            Raylib.DrawRectangleRounded(new Rectangle(r.x, FlipY(r.y + r.height), r.width, r.height), roundness, 12, ToRl(color));

        /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
        public static Vector2 MeasureText(string text, float size, float spacing = 0)
        {
            FontLibrary.EnsureGlyphs(text);
            var v = Raylib.MeasureTextEx(FontLibrary.Get(), text ?? "", size, spacing);
            return new Vector2(v.X, v.Y);
        }

        /// <summary>Draws text with its top-left corner at (x, top) in UI coordinates.</summary>
        public static void DrawText(string text, float x, float top, float size, Color color, float spacing = 0)
        {
            if (string.IsNullOrEmpty(text)) return;
            FontLibrary.EnsureGlyphs(text);
            Raylib.DrawTextEx(FontLibrary.Get(), text, new System.Numerics.Vector2(x, FlipY(top)), size, spacing, ToRl(color));
        }

        /// <summary>Draws text centred horizontally on <paramref name="centerX"/>.</summary>
        public static void DrawTextCentered(string text, float centerX, float top, float size, Color color)
        {
            var m = MeasureText(text, size);
            DrawText(text, centerX - m.x / 2, top, size, color);
        }
    }
}
