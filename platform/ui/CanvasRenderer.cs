// What the canvas draws for one UI object: a mesh in the object's local space, a material and a texture,
// and a colour and alpha that multiply the mesh's vertex colours (colour transitions fade these, so the
// mesh need not be rebuilt). A graphic on the same object feeds it; code with a custom mesh calls SetMesh and
// SetMaterial itself on an object without a graphic.
namespace Engine
{
    public sealed class CanvasRenderer : Component
    {
        internal Mesh _mesh;
        internal Material _material;
        internal Texture _texture;
        Color _color = Color.white;
        float _alpha = 1f;

        /// <summary>When set, nothing of this object is drawn (its children still are).</summary>
        public bool cull { get; set; }
        public bool cullTransparentMesh { get; set; }
        public int materialCount => _material == null ? 0 : 1;
        public int absoluteDepth { get; internal set; } = -1;
        public bool hasMoved => false;

        public void SetMesh(Mesh mesh) => _mesh = mesh;
        public Mesh GetMesh() => _mesh;

        public void SetMaterial(Material material, Texture texture) { _material = material; _texture = texture; }
        public void SetMaterial(Material material, int index) => _material = material;
        public Material GetMaterial() => _material;
        public Material GetMaterial(int index) => _material;
        public void SetTexture(Texture texture) => _texture = texture;

        public void SetColor(Color color) => _color = color;
        public Color GetColor() => _color;
        public void SetAlpha(float alpha) => _alpha = alpha;
        public float GetAlpha() => _alpha;
        public float GetInheritedAlpha() => _alpha * CanvasGroup.InheritedAlpha(transform);

        public void Clear() { _mesh = null; _material = null; _texture = null; }
    }
}
