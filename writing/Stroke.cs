// One stroke of a character on the UI canvas: its outline polygon as a filled mesh in design-square units,
// with texture coordinates that map the 1024-unit square onto the material's texture once. Outline strokes
// draw a solid colour; paint strokes draw the painter's canvas through the outline, so ink outside the stroke
// is never seen. A paint stroke whose canvas went back to the pool draws nothing from then on (the pool may
// hand the texture to another stroke, and its ink must not show here).
using System.Collections.Generic;
using Engine;
using Object = Engine.Object;

namespace CharacterDraw
{
    public class Stroke : GameBehaviour
    {
        public CanvasRenderer canvasRenderer;
        public CanvasGroup canvasGroup;
        internal Material material;
        internal readonly int defaultSize = StrokeGeometry.DefaultSize;

        // The pooled canvas shown through this stroke and the lease it was shown under.
        RenderTexture _canvas;
        int _canvasLease;

        /// <summary>Builds the outline mesh of <paramref name="points"/> (not closed) and draws it with <paramref name="material"/>.</summary>
        public void Init(List<Vector2> points, Material material) => Init(points, material, null);

        /// <summary>As <see cref="Init(List{Vector2}, Material)"/>, drawing <paramref name="built"/> when given: the
        /// mesh <see cref="BuildMesh"/> made of the same points.</summary>
        internal void Init(List<Vector2> points, Material material, Mesh built)
        {
            if (points == null) throw new System.ArgumentNullException(nameof(points), "Stroke.Init needs the outline points");
            if (!Object.IsAlive(canvasRenderer)) throw new System.InvalidOperationException($"stroke '{name}' has no canvas renderer");
            this.material = material;
            canvasRenderer.SetMesh(built ?? BuildMesh(points));
            Show(material);
        }

        /// <summary>The outline mesh of <paramref name="points"/>: vertices, triangles, then texture coordinates.</summary>
        internal static Mesh BuildMesh(List<Vector2> points)
        {
            var mesh = new Mesh { name = "Stroke" };
            mesh.vertices = StrokeGeometry.Vertices(points);
            mesh.triangles = StrokeGeometry.Triangles(points);
            mesh.uv = StrokeGeometry.Uvs(points, StrokeGeometry.DefaultSize);
            return mesh;
        }

        /// <summary>Draws the outline with <paramref name="material"/> again (a paint stroke shown anew on the
        /// painter's current canvas): no longer filled.</summary>
        internal void Show(Material material)
        {
            this.material = material;
            filled = false;
            canvasRenderer.SetMaterial(material, null);
            _canvas = material?.mainTexture as RenderTexture;
            _canvasLease = CanvasPool.Lease(_canvas);
            canvasRenderer.cull = !CanvasPool.IsCurrent(_canvas, _canvasLease);
        }

        /// <summary>
        /// Shows the whole outline in one solid colour instead of the painter's canvas: a stroke the learner has
        /// finished is ink from tip to tip, also where the brush, which follows the stroke's median, never
        /// reached (the rounded ends and the outer side of turns lie further from the median than the brush's
        /// radius). The stroke no longer depends on the canvas, so it stays when the canvas goes back to the pool.
        /// </summary>
        public void Fill(Color color)
        {
            if (!Object.IsAlive(canvasRenderer)) return;
            // The paint material (and the ink on its canvas) stays the stroke's material; only what is drawn changes.
            _fill ??= new Material(Graphic.defaultGraphicMaterial);
            _fill.color = color;
            canvasRenderer.SetMaterial(_fill, null);
            _canvas = null;
            canvasRenderer.cull = false;
            filled = true;
        }

        Material _fill;

        /// <summary>The canvas this stroke draws through, or null (filled, or never shown on a canvas).</summary>
        internal RenderTexture shownCanvas => _canvas;

        /// <summary>True once <see cref="Fill"/> made the stroke solid.</summary>
        public bool filled { get; private set; }

        protected override void LateUpdate()
        {
            if (_canvas != null && Object.IsAlive(canvasRenderer) && !CanvasPool.IsCurrent(_canvas, _canvasLease))
                canvasRenderer.cull = true;
        }
    }
}
