// The one place where the visualisers touch graphics beyond transforms: the width of a UI bar and the emission
// colour of a cube's material. Bars are driven through their transforms' local scale; these two hooks are
// filled in by the UI and render layers when they are present (until then a bar has no width and a colour is
// only remembered).
using System;
using Engine;

namespace Vellumark
{
    public static class VisualizerGraphics
    {
        /// <summary>Width of a bar in its parent's units (a UI bar: its rect's width).</summary>
        public static Func<GameObject, float> BarWidth = _ => 0f;

        /// <summary>Sets the colour property "_EmissionColor" of the object's first material.</summary>
        public static Action<GameObject, Color> SetEmissionColor = (_, _) => { };

        public const string EmissionColorProperty = "_EmissionColor";
    }
}
