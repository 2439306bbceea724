// Base of everything the canvas draws from a rectangle: a colour, a material (the default UI material when
// none is set), a main texture, and whether the pointer can hit it (raycastTarget). The mesh pipeline: when
// marked dirty, the canvas asks the graphic to fill a VertexHelper (OnPopulateMesh), lets every enabled mesh
// modifier on the object rewrite it, and gives the result to the CanvasRenderer. Changing colour, size or
// pivot marks the mesh dirty; changing material or texture marks the material dirty.
// Graphics draw in hierarchy order: a later sibling over an earlier one, children over their parent.
using System;
using System.Collections.Generic;

namespace Engine
{
    public abstract class Graphic : GameBehaviour
    {
        static Material s_defaultMaterial;
        static readonly VertexHelper s_vh = new();
        static readonly List<IMeshModifier> s_modifiers = new();

        [SerializeField] protected Material m_Material;
        [SerializeField] protected Color m_Color = Color.white;
        [SerializeField] bool m_RaycastTarget = true;

        internal bool _verticesDirty = true, _materialDirty = true;
        Mesh _workMesh;
        CanvasRenderer _renderer;
        RectTransform _rect;

        public static Material defaultGraphicMaterial => s_defaultMaterial ??= new Material(Shader.Default) { name = "Default UI Material" };

        public Color color { get => m_Color; set { if (m_Color == value) return; m_Color = value; SetVerticesDirty(); } }
        public bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }
        public Vector4 raycastPadding { get; set; }
        public bool maskable { get; set; } = true;

        public virtual Material defaultMaterial => defaultGraphicMaterial;
        public virtual Material material { get => m_Material ?? defaultMaterial; set { if (m_Material == value) return; m_Material = value; SetMaterialDirty(); } }
        public virtual Material materialForRendering => material;
        public virtual Texture mainTexture => Texture2D.White;

        public RectTransform rectTransform => _rect ??= gameObject.ToRectTransform();
        public CanvasRenderer canvasRenderer => _renderer != null && !_renderer.IsDestroyed ? _renderer : (_renderer = GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>());
        public Canvas canvas => GetComponentInParent<Canvas>();
        public int depth => canvasRenderer.absoluteDepth;

        protected override void Awake()
        {
            _ = rectTransform;
            _ = canvasRenderer;
        }

        // One delegate for the graphic's life: switching it on and off then allocates nothing.
        Action _onRectChanged;

        protected override void OnEnable()
        {
            rectTransform.RectChanged += _onRectChanged ??= OnRectChanged;
            SetAllDirty();
        }

        protected override void OnDisable()
        {
            rectTransform.RectChanged -= _onRectChanged;
        }

        protected override void OnDestroy()
        {
            if (_workMesh != null) Object.DestroyImmediate(_workMesh);
        }

        void OnRectChanged() => SetVerticesDirty();
        protected virtual void OnRectTransformDimensionsChange() { }

        public virtual void SetAllDirty() { SetVerticesDirty(); SetMaterialDirty(); }
        public virtual void SetVerticesDirty() => _verticesDirty = true;
        public virtual void SetMaterialDirty() => _materialDirty = true;
        public virtual void SetLayoutDirty() => _verticesDirty = true;

        /// <summary>Builds what is dirty now instead of at the next canvas update.</summary>
        public virtual void Rebuild()
        {
            if (_verticesDirty) { _verticesDirty = false; UpdateGeometry(); }
            if (_materialDirty) { _materialDirty = false; UpdateMaterial(); }
        }

        protected virtual void UpdateGeometry()
        {
            s_vh.Clear();
            var r = rectTransform.rect;
            if (r.width >= 0 && r.height >= 0) OnPopulateMesh(s_vh);
            s_modifiers.Clear();
            foreach (var c in gameObject._components)
                if (c is IMeshModifier m && !c.IsDestroyed && (c is not Behaviour b || b.enabled)) s_modifiers.Add(m);
            foreach (var m in s_modifiers)
            {
                try { m.ModifyMesh(s_vh); }
                catch (Exception e) { Debug.LogException(e); }
            }
            _workMesh ??= new Mesh { name = "Shared UI Mesh" };
            s_vh.FillMesh(_workMesh);
            canvasRenderer.SetMesh(_workMesh);
        }

        protected virtual void UpdateMaterial()
        {
            canvasRenderer.SetMaterial(materialForRendering, mainTexture);
        }

        /// <summary>Fills the mesh: by default one quad over the rectangle in the graphic's colour.</summary>
        protected virtual void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            Rect r = GetPixelAdjustedRect();
            Color32 c = color;
            vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(0, 0));
            vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(0, 1));
            vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(1, 1));
            vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(1, 0));
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }

        public Rect GetPixelAdjustedRect() => rectTransform.rect;

        /// <summary>Whether a pointer at <paramref name="sp"/> hits this graphic (its rectangle, rotation respected).</summary>
        public virtual bool Raycast(Vector2 sp, Camera eventCamera)
        {
            if (!isActiveAndEnabled) return false;
            return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera) && RaycastFilter(sp);
        }

        /// <summary>
        /// A further test after the point was found inside the rectangle (the event system asks it); override it
        /// to let the pointer through parts of the rectangle, for example transparent pixels.
        /// </summary>
        public virtual bool RaycastFilter(Vector2 sp) => true;

        // ---- colour fades (transitions) ----------------------------------------------------------------

        internal Color _fadeFrom, _fadeTo;
        internal float _fadeTime, _fadeDuration;
        internal bool _fading, _fadeIgnoreTimeScale;

        /// <summary>Fades the renderer's tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
        public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
        {
            var cr = canvasRenderer;
            Color cur = cr.GetColor();
            Color to = new(useRGB ? targetColor.r : cur.r, useRGB ? targetColor.g : cur.g, useRGB ? targetColor.b : cur.b, useAlpha ? targetColor.a : cur.a);
            if (duration <= 0 || !isActiveAndEnabled) { cr.SetColor(to); _fading = false; return; }
            _fadeFrom = cur; _fadeTo = to; _fadeTime = 0; _fadeDuration = duration; _fadeIgnoreTimeScale = ignoreTimeScale; _fading = true;
            CanvasUpdate.TrackFade(this);
        }

        public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        {
            var c = canvasRenderer.GetColor(); c.a = alpha;
            CrossFadeColor(c, duration, ignoreTimeScale, true, false);
        }

        /// <summary>Advances the fade; false once it has ended.</summary>
        internal bool StepFade()
        {
            if (!_fading || IsDestroyed) return false;
            _fadeTime += _fadeIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
            canvasRenderer.SetColor(Color.Lerp(_fadeFrom, _fadeTo, t));
            if (t >= 1f) _fading = false;
            return _fading;
        }
    }
}
