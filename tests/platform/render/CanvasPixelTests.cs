// Pixel tests: the canvas drawn in a real window (under xvfb-run) and read back from a screenshot.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Vellumark.Platform.Tests.UI;
using Xunit;

namespace Vellumark.Platform.Tests.Render
{
    /// <summary>
    /// Checks what the canvas puts on screen by sampling pixels of a finished frame. A test that
    /// needs only the finished picture places its objects first and then calls Shoot, which runs
    /// the window and hands back the last frame as a texture. The test of later glyphs and the blit
    /// test drive WindowDriver themselves, because they must act between frames while the window is
    /// open. Screenshot pixels count from the bottom left, as the placed rects do, so a rect's own
    /// numbers serve as sample points.
    /// </summary>
    public class CanvasPixelTests
    {
        /// <summary>
        /// xUnit makes a new instance of the class for each test, so every test starts with a scene
        /// of its own and its objects need no clearing away.
        /// </summary>
        readonly UiTestScene _ui = new(withEventSystem: false);

        /// <summary>
        /// Runs a 1280 x 800 window for three frames and loads the screenshot of the third. Call it
        /// after the whole canvas is set up, as nothing can be changed between its frames. The
        /// white background matters to callers: they tell "nothing drawn" and "ink" by comparison
        /// with white.
        /// </summary>
        static Texture2D Shoot(string name)
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            string path = Path.Combine(dir, name);
            // A screenshot left by an earlier run would satisfy the checks below even if this run
            // wrote none.
            if (File.Exists(path)) File.Delete(path);
            WindowDriver.Run(new WindowOptions { Width = 1280, Height = 800, MaxFrames = 3, Screenshots = new Dictionary<int, string> { [3] = path }, Background = Color.white });
            Assert.True(File.Exists(path), "no screenshot was written");
            // The 1 x 1 size is only a start: LoadImage gives the texture the size of the picture,
            // which the first test checks for the width.
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(path)));
            return t;
        }

        /// <summary>
        /// The margin of 0.1 a channel allows for rounding on the way through the GPU and the PNG.
        /// White fails it through green and blue, so bare background never counts as red.
        /// </summary>
        static bool IsRed(Color c) => c.r > 0.9f && c.g < 0.1f && c.b < 0.1f;

        /// <summary>
        /// The red rect covers x 100 to 300 and y 600 to 700. The samples take its middle, a point
        /// 5 px inside its upper left corner, and points below and to the left of it. The flipped
        /// sample is at 800 - 650 = 150.
        /// </summary>
        [Fact]
        public void A_red_image_appears_at_its_rect_with_y_up()
        {
            _ui.AddImage("red", 100, 600, 200, 100).color = Color.red;
            // A label between the two images: the draw switches textures twice.
            UiTestScene.Place(_ui.Canvas.transform, "label", 400, 400, 300, 60).AddComponent<Text>().text = "字";
            // Comes after the label in the canvas, so it shows that an untextured image still gets
            // its plain colour once glyphs have been drawn.
            var blue = _ui.AddImage("blue", 900, 50, 100, 100);
            blue.color = Color.blue;
            var shot = Shoot("red-image.png");
            Assert.Equal(1280, shot.width);
            Assert.True(IsRed(shot.GetPixel(200, 650)), shot.GetPixel(200, 650).ToString());
            Assert.True(IsRed(shot.GetPixel(105, 695)));
            Assert.False(IsRed(shot.GetPixel(200, 550)));
            Assert.False(IsRed(shot.GetPixel(200, 150))); // where a y flip would put it
            Assert.False(IsRed(shot.GetPixel(50, 650)));
            foreach (var (x, y) in new[] { (950, 100), (990, 55), (905, 145) }) // both triangles of the quad
            {
                var b = shot.GetPixel(x, y);
                Assert.True(b.b > 0.9f && b.r < 0.1f, $"({x}, {y}) is {b}");
            }
        }

        /// <summary>
        /// A texture of 0 x 0 has no texel to sample, so its rect must stay background. The red
        /// image placed after it shows that the empty one does not stop the drawing of what
        /// follows.
        /// </summary>
        [Fact]
        public void An_empty_texture_draws_as_nothing_and_the_rest_of_the_canvas_still_draws()
        {
            var empty = UiTestScene.Place(_ui.Canvas.transform, "empty", 100, 600, 200, 100).AddComponent<RawImage>();
            empty.texture = new Texture2D(0, 0);
            empty.color = Color.blue;                        // tinted: any texel it drew would show blue
            _ui.AddImage("red", 400, 600, 200, 100).color = Color.red;
            var shot = Shoot("empty-texture.png");
            var where = shot.GetPixel(200, 650);
            Assert.True(where.r > 0.9f && where.g > 0.9f && where.b > 0.9f, "the empty texture drew " + where);   // the white background
            Assert.True(IsRed(shot.GetPixel(500, 650)));
        }

        [Fact]
        public void Chinese_text_and_pinyin_render_visible_glyphs_and_shaders_apply_their_properties()
        {
            var text = UiTestScene.Place(_ui.Canvas.transform, "title", 100, 500, 1000, 120).AddComponent<Text>();
            text.fontSize = 80;
            text.color = Color.black;
            text.text = "汉字乐园 nǐ hǎo ü";
            var effect = _ui.AddImage("pressed", 100, 100, 100, 100);
            effect.color = new Color(1, 0, 0, 1);
            // A pure red image with a press brightness of 0.5 should come out at about 0.5 red.
            // The two disabled properties are set to 1 so that the press factor alone accounts for
            // the change.
            effect.material = new Material(Shader.Find("UI/Effect"));
            effect.material.SetFloat("_PressBrightness", 0.5f);
            effect.material.SetFloat("_DisabledBrightness", 1f);
            effect.material.SetFloat("_DisabledSaturation", 1f);
            // The mesh is read before any frame has run, so the layout and the glyph quads have to
            // be built here first.
            Canvas.ForceUpdateCanvases();
            var v = text.canvasRenderer.GetMesh().vertices; // the window run ends by destroying the scene
            var shot = Shoot("chinese-text.png");

            foreach (char ch in "汉字乐园ǐǎü")
            {
                // Relies on four vertices for each character, spaces included: 'ǐ' has index 6,
                // after one space, so its quad is vertices 24 to 27. IndexOf finds the first
                // occurrence, which is enough as no tested character occurs twice.
                int i = text.text.IndexOf(ch);
                // The first vertex is the quad's upper left corner, the second gives the right
                // edge and the third the bottom edge.
                float x0 = v[i * 4].x, x1 = v[i * 4 + 1].x, yt = v[i * 4].y, yb = v[i * 4 + 2].y;
                // A quad without area would give the loops below no pixel to count, so it is
                // reported here as a missing glyph.
                Assert.True(x1 > x0 && yt > yb, $"'{ch}' has no glyph");
                // The text's pivot is its lower-left corner, at (100, 500) on screen.
                int dark = 0, total = 0;
                for (float y = yb; y < yt; y += 1)
                    for (float x = x0; x < x1; x += 1)
                    {
                        total++;
                        // Mesh positions are relative to the pivot, so a vertex at (10, 20) is
                        // pixel (110, 520).
                        var c = shot.GetPixel((int)(x + 100), (int)(y + 500));
                        if (c.r < 0.5f) dark++;
                    }
                // More than a twentieth of the box must be dark: a box of 80 x 80 samples needs
                // over 320 of 6400. That is low enough for thin strokes, yet a few stray pixels do
                // not pass.
                Assert.True(dark > total / 20, $"'{ch}' drew {dark} dark pixels of {total} in ({x0}, {yb})-({x1}, {yt})");
            }
            // The middle of the effect image. The window in red catches both an effect that was
            // not applied (1.0) and a property that arrived as 0.
            var p = shot.GetPixel(150, 150);
            Assert.InRange(p.r, 0.45f, 0.55f);
            Assert.True(p.g < 0.05f);
        }

        // A tone mark at the top of a small glyph (a thin line in the large raster) must show at every
        // fractional position: the marked vowel's ink reaches above the plain vowel's drawn beside it.
        [Fact]
        public void Flat_tone_marks_on_small_text_show_at_every_fractional_position()
        {
            // One entry for each pair of labels, with the whole-pixel origin of its cell; the
            // fractional offset goes only into the label positions and the description.
            var cases = new List<(string plain, string marked, float x, float y)>();
            float cx = 10, cy = 20;
            foreach (int size in new[] { 6, 7, 8, 9, 10, 12, 14, 20 })
                foreach (float dx in new[] { 0f, 0.25f, 0.5f, 0.75f })
                    foreach (float dy in new[] { 0f, 0.25f, 0.5f, 0.75f })
                        foreach (var (plain, marked) in new[] { ("a", "ā"), ("o", "ō"), ("u", "ū") })
                        {
                            // The two labels of a pair stand 24 px apart and share size and
                            // offset, so the mark is the only reason for their tops to differ.
                            foreach (var (name, x) in new[] { (plain, cx), (marked, cx + 24) })
                            {
                                var t = UiTestScene.Place(_ui.Canvas.transform, name, x + dx, cy + dy, 24, 28).AddComponent<Text>();
                                t.fontSize = size;
                                t.color = Color.black;
                                t.alignment = TextAnchor.LowerLeft;
                                t.text = name;
                            }
                            cases.Add(($"{plain} at {size}, +({dx}, {dy})", marked, cx, cy));
                            // A pair takes 48 px and leaves a gap of 4. The last start allowed,
                            // 1220, ends at 1268.75 with the largest offset, inside the window.
                            // The 8 x 4 x 4 x 3 = 384 pairs fill 16 rows of 24, the last at y 530;
                            // more sizes or offsets must still fit below 800.
                            cx += 52;
                            if (cx > 1220) { cx = 10; cy += 34; }
                        }
            var shot = Shoot("tone-marks.png");
            int Top(float x0, float y0)
            {
                // Scans downwards, so the first hit is the highest inked row. It starts 30 px
                // above the cell's origin, short of the next row of cells at 34, whose ink would
                // otherwise be taken for this label's.
                for (int y = (int)y0 + 30; y >= (int)y0; y--)
                    for (int x = (int)x0; x < (int)x0 + 24; x++)
                        if (shot.GetPixel(x, y).r < 0.93f) return y;   // any ink, however faint
                return -1;
            }
            // Collects all failures before asserting, so that one run shows which sizes and
            // offsets lose the mark.
            var missing = new List<string>();
            foreach (var (what, marked, x, y) in cases)
            {
                int plainTop = Top(x, y), markedTop = Top(x + 24, y);
                // Equal tops count as lost: the mark has to reach at least one row above the plain
                // vowel. A blank plain label (-1) fails as well, since any ink at all would beat
                // it.
                if (plainTop < 0 || markedTop <= plainTop) missing.Add($"{marked} beside {what}: tops {markedTop} / {plainTop}");
            }
            Assert.True(missing.Count == 0, "tone mark lost: " + string.Join("; ", missing));
        }

        // Glyphs added once the atlas is on the GPU refresh only their block of each mipmap level (computed on the
        // CPU): drawn small they look as the same glyphs do in an atlas's first upload. Two fonts
        // with the same glyphs at the same atlas places: A gets the marked vowels two frames after its first upload,
        // B has them in its first.
        [Fact]
        public void Glyphs_added_later_draw_small_as_glyphs_of_the_first_upload_do()
        {
            var a = Font.CreateDynamicFontFromFile(FontLibrary.FontPath);
            var b = Font.CreateDynamicFontFromFile(FontLibrary.FontPath);
            const string first = "xyz", later = "āōū字";
            int[] sizes = { 6, 8, 11, 16 };
            Text Label(Font f, string text, float x, float y, int size)
            {
                var t = UiTestScene.Place(_ui.Canvas.transform, text + size, x, y, 80, 30).AddComponent<Text>();
                t.font = f; t.fontSize = size; t.color = Color.black; t.alignment = TextAnchor.LowerLeft; t.text = text;
                return t;
            }
            // Both fonts take the same first glyphs in the same order, so that the later ones land
            // at equal places in the two atlases.
            Label(a, first, 10, 700, 20);
            Label(b, first, 10, 650, 20);
            // Same x, size and whole-pixel y as font A's labels will have, 200 px lower, so the
            // two rows can be compared pixel by pixel.
            for (int i = 0; i < sizes.Length; i++) Label(b, later, 10 + 100 * i, 100, sizes[i]);
            string path = Path.Combine(AppContext.BaseDirectory, "screenshots", "glyph-levels.png");
            if (File.Exists(path)) File.Delete(path);
            // Font A's later labels are added after frame 2, when its atlas has already been drawn
            // from. Frame 5 is the one compared, which leaves frames for the added glyphs to be
            // uploaded and drawn.
            WindowDriver.Run(new WindowOptions
            {
                Width = 1280, Height = 800, MaxFrames = 5, Background = Color.white,
                Screenshots = new Dictionary<int, string> { [5] = path },
                AfterFrame = f => { if (f == 2) for (int i = 0; i < sizes.Length; i++) Label(a, later, 10 + 100 * i, 300, sizes[i]); },
            });
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            float worst = 0, ink = 0;
            for (int y = 0; y < 40; y++)
                for (int x = 0; x < 420; x++)
                {
                    // The area of 420 x 40 px holds all four labels of a row, the last of which
                    // spans x 310 to 390. Black on white is grey, so red alone is compared.
                    Color pa = shot.GetPixel(10 + x, 300 + y), pb = shot.GetPixel(10 + x, 100 + y);
                    worst = Math.Max(worst, Math.Abs(pa.r - pb.r));
                    ink = Math.Max(ink, 1 - pb.r);
                }
            // Two blank rows would match perfectly, so font B must show real ink before the
            // difference means anything.
            Assert.True(ink > 0.5f, "the glyphs drew no ink");
            Assert.True(worst <= 0.06f, $"the later glyphs differ by {worst:F3} from the same glyphs of the first upload");
        }

        /// <summary>
        /// With _Amount at 1 the mix yields the overlay alone, so green shows that _Overlay read
        /// its own texture; reading the white main texture instead would give white. The plain red
        /// image after it shows that the overlay does not stay behind for the next draw.
        /// </summary>
        [Fact]
        public void A_material_texture_besides_the_main_one_reaches_its_sampler()
        {
            const string mix = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _Overlay;
uniform float _Amount;
out vec4 finalColor;
void main() { finalColor = mix(texture(texture0, fragTexCoord) * fragColor, texture(_Overlay, fragTexCoord), _Amount); }";
            var overlay = new Texture2D(2, 2);
            overlay.Fill(new Color32(0, 255, 0, 255));
            var mat = new Material(Shader.Create("Test/Overlay", mix));
            mat.SetTexture("_Overlay", overlay);
            mat.SetFloat("_Amount", 1f);
            var withOverlay = _ui.AddImage("overlay", 100, 100, 100, 100);
            withOverlay.color = Color.red;
            withOverlay.material = mat;
            _ui.AddImage("plain", 300, 100, 100, 100).color = Color.red; // drawn after it, with no overlay bound
            var shot = Shoot("overlay.png");
            Color a = shot.GetPixel(150, 150), b = shot.GetPixel(350, 150);
            Assert.True(a.g > 0.9f && a.r < 0.1f, $"the overlay image is {a}");
            Assert.True(b.r > 0.9f && b.g < 0.1f, $"the plain image is {b}");
        }

        /// <summary>
        /// Source and target have the same size and the source is sampled by point, so each target
        /// texel comes from exactly one source texel. Texel (3, 1) is (90, 60, 10, 130) and must
        /// become about (165, 195, 245, 130). The white tint leaves the result as it is.
        /// </summary>
        [Fact]
        public void A_glsl_only_shader_blits_on_the_gpu_and_its_result_reads_back_exactly()
        {
            const string invert = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Tint;
out vec4 finalColor;
void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(vec3(1.0) - c.rgb, c.a) * _Tint; }";
            var src = new Texture2D(8, 4) { filterMode = FilterMode.Point };
            // Red depends only on x and green only on y, so a swapped column or row shows up. The
            // largest values are 210, 180 and 170, so no cast to byte wraps.
            for (int y = 0; y < 4; y++) for (int x = 0; x < 8; x++) src.SetPixel(x, y, new Color32((byte)(x * 30), (byte)(y * 60), 10, (byte)(100 + x * 10)));
            var dst = new RenderTexture(8, 4, 0);
            var mat = new Material(Shader.Create("Test/GpuInvert", invert));
            mat.SetColor("_Tint", Color.white);
            bool ran = false;
            // The blit has to run in the callback, while the window and its GPU context exist.
            WindowDriver.Run(new WindowOptions { MaxFrames = 2, AfterFrame = f => { if (f == 1) { Graphics.Blit(src, dst, mat); ran = true; } } });
            Assert.True(ran);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 8; x++)
                {
                    // Target pixels are stored row by row, 8 to a row. A tolerance of one level
                    // covers rounding; a vertical flip would put 135 where row 1 needs green 195.
                    Color32 s = src.GetPixel(x, y), d = dst._pixels[y * 8 + x];
                    Assert.InRange(d.r, 255 - s.r - 1, 255 - s.r + 1);
                    Assert.InRange(d.g, 255 - s.g - 1, 255 - s.g + 1); // rows keep their order: no flip
                    Assert.InRange(d.a, s.a - 1, s.a + 1);            // no blending with what was there
                }
        }
    }
}
