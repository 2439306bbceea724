// Mesh effects for labels and pictures: Shadow adds a copy of the graphic's mesh behind it, moved by
// effectDistance and drawn in effectColor (its alpha multiplied by the vertex alpha when useGraphicAlpha);
// Outline adds four such copies, one towards each corner.
using System.Collections.Generic;

namespace Engine
{
    public class Shadow : BaseMeshEffect
    {
        public Color effectColor = new(0, 0, 0, 0.5f);
        public Vector2 effectDistance = new(1, -1);
        public bool useGraphicAlpha = true;

        static readonly List<UIVertex> s_stream = new(), s_out = new();

        protected void AddCopy(List<UIVertex> source, List<UIVertex> into, float dx, float dy)
        {
            foreach (var v in source)
            {
                var c = v;
                c.position = new Vector3(v.position.x + dx, v.position.y + dy, v.position.z);
                Color32 ec = effectColor;
                if (useGraphicAlpha) ec.a = (byte)(ec.a * v.color.a / 255);
                c.color = ec;
                into.Add(c);
            }
        }

        protected virtual void AddCopies(List<UIVertex> source, List<UIVertex> into) => AddCopy(source, into, effectDistance.x, effectDistance.y);

        public override void ModifyMesh(VertexHelper vh)
        {
            if (!isActiveAndEnabled) return;
            vh.GetUIVertexStream(s_stream);
            s_out.Clear();
            AddCopies(s_stream, s_out);
            s_out.AddRange(s_stream); // the graphic itself on top
            vh.Clear();
            vh.AddUIVertexTriangleStream(s_out);
        }
    }

    public class Outline : Shadow
    {
        protected override void AddCopies(List<UIVertex> source, List<UIVertex> into)
        {
            float x = effectDistance.x, y = effectDistance.y;
            AddCopy(source, into, x, y); AddCopy(source, into, x, -y); AddCopy(source, into, -x, y); AddCopy(source, into, -x, -y);
        }
    }
}
