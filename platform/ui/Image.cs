// A graphic that shows a sprite (or a plain colour without one): Simple (the sprite stretched over the
// rectangle, optionally keeping its aspect), Sliced (nine-slice by the sprite's border), and Filled
// (horizontal or vertical fill by fillAmount; the radial fill methods fill horizontally).
using System;

namespace Engine
{
    /// <summary>
    /// Builds the mesh and picks the texture for a sprite drawn in a UI rectangle. The property
    /// setters store a value and mark the graphic dirty; OnPopulateMesh later reads those fields,
    /// works out the target rectangle and texture range, and hands both to Sliced, Filled or a
    /// single Quad. Quad does the vertex writing for all three paths, so vertex order and winding
    /// are decided there.
    /// </summary>
    public class Image : MaskableGraphic
    {
        public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
        public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

        [SerializeField] Sprite m_Sprite;
        [SerializeField] Type _type;
        [SerializeField] FillMethod _fillMethod;
        [SerializeField] float _fillAmount = 1f;
        /// <summary>
        /// Only the value 1 is tested for; any other number fills from the left or bottom.
        /// </summary>
        [SerializeField] int _fillOrigin;
        [SerializeField] bool _preserveAspect, _fillCenter = true;

        /// <summary>
        /// Both the texture and the texture coordinates come from the sprite, so a change dirties
        /// everything, not just the vertices.
        /// </summary>
        public Sprite sprite { get => m_Sprite; set { if (m_Sprite == value) return; m_Sprite = value; SetAllDirty(); } }
        public Sprite overrideSprite { get => sprite; set => sprite = value; }
        public Type type { get => _type; set { _type = value; SetVerticesDirty(); } }
        public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
        public float fillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }
        /// <summary>0: fill from the left/bottom; 1: from the right/top.</summary>
        public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
        public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
        public bool fillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
        public bool hasBorder => m_Sprite != null && m_Sprite.border != Vector4.zero;

        /// <summary>
        /// Falls back from a live sprite texture to the material's texture, then to plain white,
        /// which lets the vertex colour show unchanged.
        /// </summary>
        public override Texture mainTexture => m_Sprite != null && Object.IsAlive(m_Sprite.texture) ? m_Sprite.texture : (m_Material?.mainTexture ?? Texture2D.White);

        public void SetNativeSize()
        {
            if (m_Sprite == null) return;
            var rt = rectTransform;
            // Size is the anchors' span of the parent plus sizeDelta, so the anchors must coincide
            // before sizeDelta alone can equal the sprite's size.
            rt.anchorMax = rt.anchorMin;
            rt.sizeDelta = m_Sprite.rect.size;
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            Rect r = GetPixelAdjustedRect();
            // Packed as left, bottom, right, top in texture coordinates; without a sprite the
            // whole texture is used.
            Vector4 uv = m_Sprite != null ? m_Sprite.OuterUV : new Vector4(0, 0, 1, 1);
            Color32 c = color;
            if (m_Sprite != null && _preserveAspect && _type == Type.Simple) r = KeepAspect(r, m_Sprite.rect.size);
            switch (_type)
            {
                // Without a border the guard fails and a Sliced image drops to the default single
                // quad.
                case Type.Sliced when hasBorder: Sliced(vh, r, uv, c); break;
                case Type.Filled: Filled(vh, r, uv, c); break;
                default: Quad(vh, r.xMin, r.yMin, r.xMax, r.yMax, uv.x, uv.y, uv.z, uv.w, c); break;
            }
        }

        /// <summary>
        /// Shrinks one side and shares the spare room out by the pivot. A square sprite in a 200 by
        /// 100 rectangle becomes 100 wide, and a pivot of 0.5 moves its left edge 50 to the right.
        /// </summary>
        Rect KeepAspect(Rect r, Vector2 size)
        {
            if (size.x <= 0 || size.y <= 0 || r.width <= 0 || r.height <= 0) return r;
            float want = size.x / size.y, have = r.width / r.height;
            var pv = rectTransform.pivot;
            if (want > have) { float h = r.width / want; return new Rect(r.x, r.y + (r.height - h) * pv.y, r.width, h); }
            float w = r.height * want;
            return new Rect(r.x + (r.width - w) * pv.x, r.y, w, r.height);
        }

        internal static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
        {
            // Indices start after the vertices already present, so repeated calls can add quads to
            // one mesh.
            int i = vh.currentVertCount;
            vh.AddVert(new Vector3(x0, y0), c, new Vector2(u0, v0));
            vh.AddVert(new Vector3(x0, y1), c, new Vector2(u0, v1));
            vh.AddVert(new Vector3(x1, y1), c, new Vector2(u1, v1));
            vh.AddVert(new Vector3(x1, y0), c, new Vector2(u1, v0));
            vh.AddTriangle(i, i + 1, i + 2);
            vh.AddTriangle(i + 2, i + 3, i);
        }

        void Sliced(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
        {
            var b = m_Sprite.border; // left, bottom, right, top in pixels
            var tex = m_Sprite.texture;
            float ppuScale = 1f;
            // Borders larger than the rectangle shrink evenly.
            float bw = b.x + b.z, bh = b.y + b.w;
            // One scale serves both axes, so corners keep their proportions. Borders of 30 and 30
            // in a width of 40 scale by 2/3 to 20 each, leaving nothing for the middle column.
            if (bw > r.width && bw > 0) ppuScale = Math.Min(ppuScale, r.width / bw);
            if (bh > r.height && bh > 0) ppuScale = Math.Min(ppuScale, r.height / bh);
            float[] xs = { r.xMin, r.xMin + b.x * ppuScale, r.xMax - b.z * ppuScale, r.xMax };
            float[] ys = { r.yMin, r.yMin + b.y * ppuScale, r.yMax - b.w * ppuScale, r.yMax };
            // Texture cuts use the unscaled border, so a shrunken corner still shows its whole
            // artwork.
            float[] us = { uv.x, uv.x + b.x / tex.width, uv.z - b.z / tex.width, uv.z };
            float[] vs = { uv.y, uv.y + b.y / tex.height, uv.w - b.w / tex.height, uv.w };
            for (int x = 0; x < 3; x++)
                for (int y = 0; y < 3; y++)
                {
                    if (!_fillCenter && x == 1 && y == 1) continue;
                    // Columns or rows squeezed to nothing, or without a border, add no quad.
                    if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                    Quad(vh, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
                }
        }

        void Filled(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
        {
            if (_fillAmount <= 0) return;
            float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax, u0 = uv.x, v0 = uv.y, u1 = uv.z, v1 = uv.w;
            float f = _fillAmount;
            if (_fillMethod == FillMethod.Vertical)
            {
                // The texture range is cut by the same fraction as the rectangle, so the sprite is
                // cropped rather than squashed. At 0.25 from the top, a height of 200 keeps its
                // upper 50 and the upper quarter of the texture range.
                if (_fillOrigin == 1) { y0 = y1 - r.height * f; v0 = v1 - (v1 - v0) * f; }
                else { y1 = y0 + r.height * f; v1 = v0 + (v1 - v0) * f; }
            }
            else
            {
                if (_fillOrigin == 1) { x0 = x1 - r.width * f; u0 = u1 - (u1 - u0) * f; }
                else { x1 = x0 + r.width * f; u1 = u0 + (u1 - u0) * f; }
            }
            Quad(vh, x0, y0, x1, y1, u0, v0, u1, v1, c);
        }
    }
}
