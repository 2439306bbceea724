// Picks a canvas's scale factor from the window size: a constant factor, or a factor that fits a reference
// resolution (blending the width and height ratios logarithmically by matchWidthOrHeight, 0 = width).
using System;

namespace Engine
{
    /// <summary>
    /// Feeds the canvas its scale factor: Canvas.DriveRect calls Apply on an enabled scaler just
    /// before it reads the factor, so a changed setting or window size takes effect at the next
    /// canvas build. Compute depends only on the given size and the settings here.
    /// </summary>
    public sealed class CanvasScaler : Behaviour
    {
        public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
        public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

        public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
        public float scaleFactor { get; set; } = 1f;
        public Vector2 referenceResolution { get; set; } = new(800, 600);
        public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
        public float matchWidthOrHeight { get; set; }
        public float referencePixelsPerUnit { get; set; } = 100f;

        internal void Apply(Canvas canvas) => canvas.scaleFactor = Compute(Screen.width, Screen.height);

        internal float Compute(float w, float h)
        {
            if (uiScaleMode != ScaleMode.ScaleWithScreenSize) return scaleFactor;
            var rr = referenceResolution;
            // A zero or negative side gives no usable ratio or logarithm, so the factor falls back
            // to 1.
            if (rr.x <= 0 || rr.y <= 0 || w <= 0 || h <= 0) return 1f;
            float sx = w / rr.x, sy = h / rr.y;
            switch (screenMatchMode)
            {
                // For a 1600x600 window and an 800x600 reference the ratios are 2 and 1: Expand
                // gives 1, Shrink gives 2.
                case ScreenMatchMode.Expand: return Math.Min(sx, sy);
                case ScreenMatchMode.Shrink: return Math.Max(sx, sy);
                default:
                    float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                    // Blending logarithms makes doubling and halving cancel: ratios 2 and 0.5 at m
                    // = 0.5 give 0, so factor 1, where a plain average gives 1.25.
                    float log = MathF.Log2(sx) * (1 - m) + MathF.Log2(sy) * m;
                    return MathF.Pow(2, log);
            }
        }
    }
}
