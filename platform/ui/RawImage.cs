// A graphic that shows any texture (a Texture2D or a RenderTexture) over its rectangle, through the
// texture-coordinate rectangle uvRect.
namespace Engine
{
    /// <summary>
    /// Draws one quad over the pixel-adjusted rectangle with Image.Quad, taking the texture
    /// coordinates straight from uvRect.
    /// </summary>
    public class RawImage : MaskableGraphic
    {
        [SerializeField] Texture m_Texture;
        Rect _uvRect = new(0, 0, 1, 1);

        /// <summary>
        /// The mesh does not depend on the texture, so only the material is marked dirty.
        /// </summary>
        public Texture texture { get => m_Texture; set { if (m_Texture == value) return; m_Texture = value; SetMaterialDirty(); } }
        public Rect uvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

        public override Texture mainTexture => Object.IsAlive(m_Texture) ? m_Texture : (m_Material?.mainTexture ?? Texture2D.White);

        public void SetNativeSize()
        {
            if (!Object.IsAlive(m_Texture)) return;
            var rt = rectTransform;
            rt.anchorMax = rt.anchorMin;
            // Only the part shown counts: a texture 256 wide with a uvRect width of 0.5 gives 128.
            // The anchors are joined first so that sizeDelta is the full size.
            rt.sizeDelta = new Vector2(m_Texture.width * _uvRect.width, m_Texture.height * _uvRect.height);
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            Rect r = GetPixelAdjustedRect();
            Image.Quad(vh, r.xMin, r.yMin, r.xMax, r.yMax, _uvRect.xMin, _uvRect.yMin, _uvRect.xMax, _uvRect.yMax, color);
        }
    }
}
