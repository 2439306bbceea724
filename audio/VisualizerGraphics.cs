// The one place where the visualisers touch graphics beyond transforms: the width of a UI bar and the
// material of a cube. Bars are driven through their transforms' local scale; these two hooks are filled in by
// the UI and render layers when they are present (until then a bar has no width and a cube no material).
using System;
using Engine;

namespace Vellumark
{
    public static class VisualizerGraphics
    {
        /// <summary>Width of a bar in its parent's units (a UI bar: its rect's width).</summary>
        public static Func<GameObject, float> BarWidth = _ => 0f;

        /// <summary>The object's own first material, or null (a shared default material is not the object's own).</summary>
        public static Func<GameObject, Material> MaterialOf = _ => null;

        public const string EmissionColorProperty = "_EmissionColor";
    }
}
