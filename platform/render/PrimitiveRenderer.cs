// A solid shape drawn in the 3-D world at its object's transform: a unit cube, sphere (diameter 1), cylinder
// (height 2, diameter 1) or plane (10 by 10 on the xz plane), shaded by a fixed light so its faces read as a
// solid. Perspective cameras see it; the UI overlay still draws on top. WorldRenderer draws every enabled one.
using System.Collections.Generic;

namespace Engine
{
    public enum PrimitiveType { Sphere = 0, Cylinder = 2, Cube = 3, Plane = 4 }

    public class PrimitiveRenderer : GameBehaviour
    {
        internal static readonly List<PrimitiveRenderer> Live = new();

        public PrimitiveType shape = PrimitiveType.Cube;
        public Color color = Color.white;
        /// <summary>Also draw the edges of the shape's faces in a darker tone.</summary>
        public bool outline = true;

        protected override void OnEnable() { WorldRenderer.EnsureHooked(); if (!Live.Contains(this)) Live.Add(this); }
        protected override void OnDisable() => Live.Remove(this);
        protected override void OnDestroy() => Live.Remove(this);

        /// <summary>A new object named <paramref name="name"/> carrying a renderer of <paramref name="shape"/>.</summary>
        public static GameObject Create(PrimitiveType shape, string name = null, Color? color = null)
        {
            var go = new GameObject(name ?? shape.ToString());
            var r = go.AddComponent<PrimitiveRenderer>();
            r.shape = shape;
            if (color.HasValue) r.color = color.Value;
            return go;
        }
    }
}
