// One vertex of a UI mesh: position (the graphic's local space), colour, texture coordinate. The simpleVert
// is white at the origin.
namespace Engine
{
    public struct UIVertex
    {
        public Vector3 position;
        public Vector3 normal;
        public Color32 color;
        public Vector2 uv0;
        public Vector2 uv1;

        public static UIVertex simpleVert => new() { position = Vector3.zero, normal = Vector3.back, color = new Color32(255, 255, 255, 255), uv0 = Vector2.zero };

        public UIVertex(Vector3 position, Color32 color, Vector2 uv0) { this.position = position; normal = Vector3.back; this.color = color; this.uv0 = uv0; uv1 = default; }
    }
}
