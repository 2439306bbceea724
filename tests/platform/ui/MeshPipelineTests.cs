/*
 * Checks what UI graphics turn into when they are drawn: positions, colours, clipping and
 * materials, and the meshes of text. Most image tests place a graphic, run a frame and read
 * CanvasUpdate.LastDrawList, which holds the result of that frame in screen space. Most text tests
 * call Rebuild directly and read the mesh from the canvas renderer in the rectangle's own space.
 * Two small helpers feed the pipeline: ShiftRight changes a finished mesh, and BrokenGraphic
 * builds an invalid one. The last two classes cover a font atlas that grows and a graphic that
 * throws.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.UI
{
    /// <summary>Shifts every vertex right by 7 units (a mesh modifier).</summary>
    public class ShiftRight : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            // One vertex value is reused for the whole loop: it is filled from the helper, changed
            // and written back. Only the write puts the shift into the mesh.
            for (int i = 0; i < vh.currentVertCount; i++) { vh.PopulateUIVertex(ref v, i); v.position.x += 7; vh.SetUIVertex(v, i); }
        }
    }

    public class MeshPipelineTests
    {
        readonly UiTestScene _ui = new();

        /// <summary>
        /// The draw list has three entries for each triangle and no shared corners, so a quad
        /// counts six. The result is a copy, which the next frame does not change.
        /// </summary>
        static List<Vector2> Triangles() =>
            Enumerable.Range(0, CanvasUpdate.LastDrawList.vertexCount).Select(i => CanvasUpdate.LastDrawList.positions[i]).ToList();

        /// <summary>
        /// Adds up half the absolute cross product of two sides for each triangle. The points
        /// (0,0), (50,0), (0,50) give 2500 / 2 = 1250. The absolute value makes the winding order
        /// irrelevant, and overlapping triangles count twice.
        /// </summary>
        static float Area(List<Vector2> tris)
        {
            float a = 0;
            for (int i = 0; i + 2 < tris.Count; i += 3)
            {
                Vector2 p = tris[i], q = tris[i + 1], r = tris[i + 2];
                a += MathF.Abs((q.x - p.x) * (r.y - p.y) - (r.x - p.x) * (q.y - p.y)) / 2;
            }
            return a;
        }

        [Fact]
        public void A_filled_image_redrawn_at_a_new_amount_shows_it_and_its_rebuild_allocates_nothing()
        {
            var img = _ui.AddImage("bar", 100, 200, 200, 20);
            img.type = Image.Type.Filled;
            img.fillMethod = Image.FillMethod.Horizontal;
            // The amounts go down and then up, so that left-over vertices would show either way.
            // The right edge should come to 200, 150 and 300.
            var widths = new[] { 0.5f, 0.25f, 1f };
            foreach (float amount in widths)
            {
                img.fillAmount = amount;
                FrameDriver.Run(1);
                var quad = Triangles();
                Assert.Equal(6, quad.Count);
                Assert.Equal(100f, quad.Min(p => p.x));
                Assert.Equal(100f + 200 * amount, quad.Max(p => p.x), 3);   // the new amount, not the last one's vertices
            }
            float next = 0.5f;
            long changed = Vellumark.Testing.AllocationProbe.Least(() =>
            {
                // The amount flips between two values, so every run of the probe really changes
                // the image and forces a rebuild.
                next = next == 0.5f ? 0.75f : 0.5f;
                img.fillAmount = next;
                FrameDriver.Run(1);
            });
            // A frame without changes is the baseline: the test asks only that the rebuild adds
            // nothing to it.
            long idle = Vellumark.Testing.AllocationProbe.Least(() => FrameDriver.Run(1));
            Assert.Equal(idle, changed);                                        // the rebuild itself allocates nothing
            // The expected edge is taken from the last amount set, 250 or 200, so it holds however
            // often the probe ran.
            Assert.Equal(100f + 200 * next, Triangles().Max(p => p.x), 3);
        }

        [Fact]
        public void An_image_draws_one_quad_in_screen_space_and_modifiers_rewrite_it()
        {
            var img = _ui.AddImage("img", 100, 200, 50, 40);
            img.color = Color.red;
            FrameDriver.Run(1);
            var quad = Triangles();
            Assert.Equal(6, quad.Count);
            Assert.Equal(100f, quad.Min(p => p.x)); Assert.Equal(150f, quad.Max(p => p.x));
            Assert.Equal(200f, quad.Min(p => p.y)); Assert.Equal(240f, quad.Max(p => p.y));
            Assert.Equal(new Color32(255, 0, 0, 255), CanvasUpdate.LastDrawList.colors[0]);

            img.gameObject.AddComponent<ShiftRight>();
            FrameDriver.Run(1);
            // The left edge moves from 100 to 107, so adding the modifier alone was enough to get
            // the image rebuilt.
            Assert.Equal(107f, Triangles().Min(p => p.x));

            var shadow = img.gameObject.AddComponent<Shadow>(); // runs after the shift, so it copies the shifted quad
            shadow.effectDistance = new Vector2(3, -4);
            FrameDriver.Run(1);
            var tris = Triangles();
            // Six vertices for the shadow come first and six for the image follow, so the image is
            // painted on top.
            Assert.Equal(12, tris.Count);
            // The effect distance moves the copy down by 4, from 200 to 196.
            Assert.Equal(196f, tris.Take(6).Min(p => p.y));               // the copy, drawn first, moved down
            Assert.Equal(new Color32(0, 0, 0, 128), CanvasUpdate.LastDrawList.colors[0]);
            Assert.Equal(new Color32(255, 0, 0, 255), CanvasUpdate.LastDrawList.colors[6]);
        }

        [Fact]
        public void Group_alpha_and_renderer_colour_tint_the_vertices()
        {
            var img = _ui.AddImage("img", 0, 0, 10, 10);
            var group = img.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 1.7f;
            // Alpha is limited when it is set: 1.7 reads back as 1.
            Assert.Equal(1f, group.alpha);
            group.alpha = 0.5f;
            img.canvasRenderer.SetColor(new Color(1, 0.5f, 1, 1));
            FrameDriver.Run(1);
            var c = CanvasUpdate.LastDrawList.colors[0];
            // The image is white, so the tints show directly: half of 255 is 127.5, which rounds
            // to 128 for green from the renderer colour and for alpha from the group.
            Assert.Equal(new Color32(255, 128, 255, 128), c);
            group.alpha = -3;
            FrameDriver.Run(1);
            // An alpha below zero counts as fully transparent, and such an image adds no vertices
            // at all.
            Assert.Equal(0, CanvasUpdate.LastDrawList.vertexCount);
        }

        [Fact]
        public void A_rotated_mask_clips_a_child_quad_to_the_overlap()
        {
            // A 100 x 100 mask centred at (400, 400), turned 45 degrees: a diamond. The child covers the right half.
            var mask = _ui.AddImage("mask", 0, 0, 100, 100);
            // With the pivot in the middle, the position is the mask's centre and the turn happens
            // around it.
            mask.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            mask.rectTransform.anchoredPosition = new Vector2(400, 400);
            mask.rectTransform.localEulerAngles = new Vector3(0, 0, 45);
            // The mask still clips but is not drawn itself, so the triangles below come from the
            // child alone.
            mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            var child = UiTestScene.Place(mask.transform, "child", 0, 0, 1, 1).AddComponent<Image>();
            var crt = child.rectTransform;
            crt.localEulerAngles = new Vector3(0, 0, -45); // axis-aligned on screen again
            // The pivot at the middle of the left edge sits on the mask's centre. The child thus
            // covers x from 400 to 600 and y from 300 to 500, more than the right half of the
            // diamond.
            crt.pivot = new Vector2(0, 0.5f);
            crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 0.5f);
            crt.anchoredPosition = Vector2.zero;
            crt.sizeDelta = new Vector2(200, 200);
            FrameDriver.Run(1);
            var tris = Triangles();
            // Half of the diamond: its area is 100 * 100 / 2.
            Assert.Equal(5000f, Area(tris), 0);
            // Half the diagonal of the 100 x 100 square, about 70.7: the distance from the centre
            // to each corner of the diamond.
            float h = 50 * MathF.Sqrt(2);
            foreach (var p in tris)
            {
                Assert.InRange(p.x, 400 - 0.01f, 400 + h + 0.01f);
                // A point lies in the diamond when its distances from the centre along x and y add
                // up to no more than h. The small margin allows for float rounding.
                Assert.True(MathF.Abs(p.x - 400) + MathF.Abs(p.y - 400) <= h + 0.01f, p.ToString());
            }
        }

        [Fact]
        public void A_custom_mesh_on_a_canvas_renderer_is_drawn_with_its_material()
        {
            var go = UiTestScene.Place(_ui.Canvas.transform, "custom", 10, 10, 100, 100);
            // The object has no graphic component: mesh, material and texture are given straight
            // to the renderer.
            var cr = go.AddComponent<CanvasRenderer>();
            var mesh = new Mesh { vertices = new[] { new Vector3(0, 0), new Vector3(50, 0), new Vector3(0, 50) } };
            mesh.triangles = new[] { 0, 1, 2 };
            var mat = new Material(Shader.Find("UI/Effect"));
            var tex = new Texture2D(4, 4);
            cr.SetMesh(mesh);
            cr.SetMaterial(mat, tex);
            FrameDriver.Run(1);
            var list = CanvasUpdate.LastDrawList;
            Assert.Equal(3, list.vertexCount);
            Assert.Same(mat, list.runs[0].material);
            Assert.Same(tex, list.runs[0].texture);
            // Mesh points count from the object's corner at (10, 10), so (50, 0) lands at (60,
            // 10).
            Assert.Equal(new Vector2(60, 10), list.positions[1]);
        }

        [Fact]
        public void Text_has_one_quad_per_code_unit_with_blanks_tags_and_breaks_at_the_pen()
        {
            var text = UiTestScene.Place(_ui.Canvas.transform, "t", 0, 0, 1000, 200).AddComponent<Text>();
            text.fontSize = 32;
            text.text = "汉 <color=#ff0000>字</color>\nab";
            text.Rebuild();
            var mesh = text.canvasRenderer.GetMesh();
            // Tag characters and the line break get their four vertices too: 29 characters make
            // 116. This keeps a fixed relation, as the quad of character i always starts at vertex
            // 4 * i.
            Assert.Equal(4 * text.text.Length, mesh.vertexCount);
            var v = mesh.vertices;
            // Width from the first two corners times height from the first and third. Characters
            // that draw nothing have all corners at one place and give zero.
            float QuadArea(int ch) => MathF.Abs((v[ch * 4 + 1].x - v[ch * 4].x) * (v[ch * 4].y - v[ch * 4 + 2].y));
            Assert.True(QuadArea(0) > 0);                    // 汉
            Assert.Equal(0f, QuadArea(1));                   // blank
            Assert.Equal(0f, QuadArea(2));                   // inside the tag
            int zi = text.text.IndexOf('字');
            Assert.True(QuadArea(zi) > 0);
            // The tag colours only the character it encloses; the one before it keeps the text's
            // white.
            Assert.Equal(new Color32(255, 0, 0, 255), mesh.colors32[zi * 4]);
            Assert.Equal(new Color32(255, 255, 255, 255), mesh.colors32[0]);
            int nl = text.text.IndexOf('\n');
            Assert.Equal(0f, QuadArea(nl));
            var lines = text.cachedTextGenerator.lines;
            Assert.Equal(2, lines.Count);
            // The break belongs to the line it ends, so the second line starts one character after
            // it.
            Assert.Equal(nl + 1, lines[1].startCharIdx);
            Assert.True(v[(nl + 1) * 4].y < v[0].y - 20, "the second line sits below the first");
        }

        /// <summary>
        /// The two numbers are the share of free space left of the block and the share below it.
        /// Upper left is therefore 0 and 1, as all free height lies below.
        /// </summary>
        [Theory]
        [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
        [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
        [InlineData(TextAnchor.LowerRight, 1f, 0f)]
        public void Alignment_places_the_text_block_in_its_rect(TextAnchor anchor, float fx, float fy)
        {
            var text = UiTestScene.Place(_ui.Canvas.transform, "t", 0, 0, 400, 200).AddComponent<Text>();
            text.fontSize = 40; text.alignment = anchor; text.text = "字字";
            text.Rebuild();
            var v = text.canvasRenderer.GetMesh().vertices;
            float left = v.Min(p => p.x), right = v.Max(p => p.x), top = v.Max(p => p.y), bottom = v.Min(p => p.y);
            var r = text.rectTransform.rect;
            // The space the glyphs leave free in each direction. If the block were 80 wide in the
            // 400 wide rectangle, 320 would be free and centring would put 160 on its left.
            float spareX = r.width - (right - left), spareY = r.height - (top - bottom);
            Assert.InRange(left - r.xMin, spareX * fx - 8, spareX * fx + 8);
            // This gap is measured from the top while fy counts from the bottom, hence 1 - fy.
            Assert.InRange(r.yMax - top, spareY * (1 - fy) - 12, spareY * (1 - fy) + 12);
        }

        [Fact]
        public void Wrapping_breaks_between_words_and_between_chinese_characters()
        {
            var text = UiTestScene.Place(_ui.Canvas.transform, "t", 0, 0, 90, 400).AddComponent<Text>();
            text.fontSize = 30;
            text.text = "one two three";
            text.Rebuild();
            var starts = text.cachedTextGenerator.lines.Select(l => l.startCharIdx).ToArray();
            // Each word gets its own line in a width of 90. The space stays with the line before
            // it, so the next line starts at the word.
            Assert.Equal(new[] { 0, 4, 8 }, starts);
            text.text = "我们一起学写字";
            text.Rebuild();
            // At size 30 three characters fill the width of 90, so seven of them break after the
            // third and the sixth without any space.
            Assert.Equal(new[] { 0, 3, 6 }, text.cachedTextGenerator.lines.Select(l => l.startCharIdx).ToArray());
            // The preferred width is that of the unwrapped text: seven characters of at most 30
            // each, well beyond the 90 of the rectangle.
            Assert.InRange(text.preferredWidth, 7 * 30 * 0.7f, 7 * 30f);
        }
    }
}

namespace Vellumark.Platform.Tests.UI
{
    public class FontAtlasTests
    {
        readonly UiTestScene _ui = new();

        [Fact]
        public void Texts_built_before_the_atlas_grew_are_rebuilt_in_the_same_frame()
        {
            var font = Font.CreateDynamicFontFromFile(FontLibrary.FontPath); // a fresh, small atlas
            var first = UiTestScene.Place(_ui.Canvas.transform, "first", 0, 0, 400, 100).AddComponent<Text>();
            first.font = font; first.fontSize = 40; first.text = "汉";
            var many = new System.Text.StringBuilder();
            // Takes every seventh character from U+4E00 on until there are 300 different ones,
            // more than the fresh atlas can hold.
            for (int c = 0x4E00; many.Length < 300; c += 7) many.Append((char)c);
            var second = UiTestScene.Place(_ui.Canvas.transform, "second", 0, 200, 1200, 600).AddComponent<Text>();
            second.font = font; second.fontSize = 10; second.text = many.ToString();
            int heightBefore = font.atlas.height;
            // One pass has to do it all. Building the second text enlarges the atlas, which makes
            // the first text's texture coordinates stale, so it must be built again before the
            // pass ends.
            Canvas.ForceUpdateCanvases();
            Assert.True(font.atlas.height > heightBefore, "the atlas should have grown");
            Assert.True(font.TryGetGlyph('汉', out var g));
            var uv = font.UV(g);
            var mesh = first.canvasRenderer.GetMesh();
            Assert.Equal(new Vector2(uv.x, uv.w), mesh.uv[0]); // top-left corner of the glyph, in the grown atlas
        }
    }
}

namespace Vellumark.Platform.Tests.UI
{
    /// <summary>A custom graphic whose mesh code refers past its vertices.</summary>
    public class BrokenGraphic : MaskableGraphic
    {
        /// <summary>
        /// Adds one vertex, number 0, and then a triangle that also asks for 1 and 2, which do not
        /// exist.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh) { vh.Clear(); vh.AddVert(Vector3.zero, new Color32(), Vector2.zero); vh.AddTriangle(0, 1, 2); }
    }

    public class BrokenGraphicTests
    {
        readonly UiTestScene _ui = new();

        [Fact]
        public void A_graphic_whose_mesh_code_throws_is_logged_and_the_rest_still_draws()
        {
            UiTestScene.Place(_ui.Canvas.transform, "broken", 0, 0, 10, 10).AddComponent<BrokenGraphic>();
            _ui.AddImage("fine", 100, 100, 10, 10);
            // Two frames run but only one log line is allowed, so a broken graphic must not report
            // itself again each frame.
            FrameDriver.Run(2);
            // The six vertices are the quad of "fine"; the broken graphic adds none.
            Assert.Equal(6, CanvasUpdate.LastDrawList.vertexCount);
            Assert.Single(_ui.Log, l => l.Contains("while building the mesh of 'broken'"));
        }
    }
}
