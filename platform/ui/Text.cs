// A graphic that shows a string in the UI font: size, alignment (nine anchors), line spacing, wrapping,
// rich-text colours. The mesh has one quad per UTF-16 code unit (see TextGenerator), which mesh modifiers
// such as letter spacing and link boxes rely on. cachedTextGenerator holds the last layout: its lines give
// each line's first character, its characters the pen positions.
namespace Engine
{
    public class Text : MaskableGraphic
    {
        [SerializeField] protected string m_Text = "";
        Font _font;
        [SerializeField] int _fontSize = 14;
        [SerializeField] float _lineSpacing = 1f;
        [SerializeField] bool _richText = true;
        [SerializeField] TextAnchor _alignment = TextAnchor.UpperLeft;
        [SerializeField] HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
        [SerializeField] VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
        [SerializeField] FontStyle _style;
        int _builtAtlasVersion;
        TextGenerator _generator, _layoutGenerator;

        public virtual string text { get => m_Text; set { value ??= ""; if (m_Text == value) return; m_Text = value; SetVerticesDirty(); } }
        public Font font { get => _font ??= Font.Default; set { if (_font == value) return; _font = value; SetAllDirty(); } }
        public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value < 0 ? 0 : value; SetVerticesDirty(); } }
        public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
        public bool supportRichText { get => _richText; set { _richText = value; SetVerticesDirty(); } }
        public TextAnchor alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
        public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetVerticesDirty(); } }
        public VerticalWrapMode verticalOverflow { get => _vOverflow; set { _vOverflow = value; SetVerticesDirty(); } }
        public FontStyle fontStyle { get => _style; set { _style = value; SetVerticesDirty(); } }
        public bool resizeTextForBestFit { get; set; }
        public bool alignByGeometry { get; set; }

        public override Texture mainTexture => font.atlas;
        public override Material defaultMaterial => font.material;

        public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();
        public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

        public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
        {
            font = font, color = color, fontSize = _fontSize, lineSpacing = _lineSpacing, richText = _richText,
            textAnchor = _alignment, horizontalOverflow = _hOverflow, verticalOverflow = _vOverflow,
            generationExtents = extents, pivot = rectTransform.pivot,
        };

        public float preferredWidth => cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.zero));
        public float preferredHeight => cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(rectTransform.rect.width, 0)));

        /// <summary>True when the font atlas moved its glyphs since this text was built.</summary>
        internal bool NeedsAtlasRebuild => _font != null && _builtAtlasVersion != _font.atlasVersion;

        protected override void OnPopulateMesh(VertexHelper vh) => PopulateFrom(m_Text, vh);

        // One glyph's quad on its way into the vertex helper (graphics are built on the main thread only).
        static readonly UIVertex[] s_quad = new UIVertex[4];

        /// <summary>Builds the mesh of <paramref name="shown"/> (subclasses that rewrite the text use it).</summary>
        protected void PopulateFrom(string shown, VertexHelper vh)
        {
            vh.Clear();
            var r = rectTransform.rect;
            var gen = cachedTextGenerator;
            gen.Populate(shown, GetGenerationSettings(r.size));
            _builtAtlasVersion = font.atlasVersion;
            var verts = gen.verts;
            var quad = s_quad;
            for (int i = 0; i + 3 < verts.Count; i += 4)
            {
                quad[0] = verts[i]; quad[1] = verts[i + 1]; quad[2] = verts[i + 2]; quad[3] = verts[i + 3];
                vh.AddUIVertexQuad(quad);
            }
        }
    }
}
