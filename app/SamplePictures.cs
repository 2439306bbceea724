// The pictures of the sample app's widget screens, painted in code (no image files): the picture book's five
// pages ("page0" to "page4", 450 x 280) and the six frames of a bouncing ball ("ball0" to "ball5", 96 x 96).
// Register() hands them to the scripts through Vellumark.PictureSource. A tiny painter over a colour buffer:
// gradients, discs, rectangles, triangles and a star, blended by alpha. Painting them in the scripts would
// cross into the host once a pixel; here a page takes a few milliseconds, and PaintAhead paints the pages on
// workers once the app's first frame is up, so that opening the book does not paint them inside a frame.
using System;
using System.Threading.Tasks;
using Engine;
using Vellumark;

static class SamplePictures
{
    public const int Pages = 5, BallFrames = 6;

    // A page is only drawn once painted: its pixels stay on the GPU alone.
    static Texture2D DrawnOnly(Texture2D t) { t.Apply(false, true); return t; }

    /// <summary>Registers every picture of the sample screens (again after a test cleared them does no harm).</summary>
    public static void Register()
    {
        for (int i = 0; i < Pages; i++) { int page = i; PictureSource.Register("page" + i, () => DrawnOnly(Painted(page).ToTexture())); }
        for (int i = 0; i < BallFrames; i++) { int frame = i; PictureSource.Register("ball" + i, () => BallFrame(frame)); }
    }

    // The pages painted ahead on workers (PaintAhead); a page asked for before its worker is done waits for it.
    static Task<Painter>[] s_ahead;

    /// <summary>
    /// Paints the book's pages on worker threads, so that opening the book only turns finished pixels into
    /// textures instead of painting inside the frame of the press. The app calls it once its first frame is up.
    /// </summary>
    public static void PaintAhead()
    {
        if (s_ahead != null) return;
        var ahead = new Task<Painter>[Pages];
        for (int i = 0; i < Pages; i++) { int page = i; ahead[i] = Task.Run(() => PaintPage(page)); }
        s_ahead = ahead;
    }

    static int s_uploaded;

    /// <summary>
    /// Turns the next page the workers have finished into its texture (one a call: an upload takes a millisecond
    /// or two of the main thread), so that the book's first opening finds its pages made; does nothing once every
    /// page is, or while the next one is still being painted. The app calls it once a frame after start-up.
    /// </summary>
    public static void UploadAhead()
    {
        if (s_ahead == null || s_uploaded >= Pages) return;
        var task = s_ahead[s_uploaded];
        if (task != null && !task.IsCompleted) return;
        string name = "page" + s_uploaded++;
        // A page whose painting failed is left to the book's opening, which reports it as it always has.
        try { PictureSource.Sprite(name); }
        catch (Exception e) { Debug.LogWarning("SamplePictures: " + name + " not made ahead: " + e.Message); }
    }

    static Painter Painted(int page)
    {
        var task = s_ahead?[page];
        if (task == null) return PaintPage(page);
        s_ahead[page] = null;   // needed once: the picture source keeps the texture made from these pixels
        return task.Result;
    }

    sealed class Painter
    {
        public readonly int W, H;
        readonly Color[] _px;
        public Painter(int w, int h) { W = w; H = h; _px = new Color[w * h]; }

        void Blend(int x, int y, Color c, float cover = 1f)
        {
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            float a = c.a * cover;
            if (a <= 0) return;
            ref Color d = ref _px[y * W + x];
            // "Over" compositing, so that soft edges on a transparent ground keep their own colour.
            float outA = a + d.a * (1 - a);
            float k = d.a * (1 - a);
            d = new Color((c.r * a + d.r * k) / outA, (c.g * a + d.g * k) / outA, (c.b * a + d.b * k) / outA, outA);
        }

        public void Vertical(Color bottom, Color top, int y0 = 0, int y1 = -1)
        {
            if (y1 < 0) y1 = H;
            for (int y = y0; y < y1; y++)
            {
                var c = Color.Lerp(bottom, top, (y - y0) / (float)Math.Max(1, y1 - y0 - 1));
                for (int x = 0; x < W; x++) Blend(x, y, c);
            }
        }

        public void Rect(float x0, float y0, float x1, float y1, Color c)
        {
            for (int y = (int)y0; y < (int)y1; y++) for (int x = (int)x0; x < (int)x1; x++) Blend(x, y, c);
        }

        /// <summary>An ellipse with a soft one-pixel edge.</summary>
        public void Disc(float cx, float cy, float rx, float ry, Color c)
        {
            for (int y = (int)(cy - ry - 1); y <= (int)(cy + ry + 1); y++)
                for (int x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
                {
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    float d = (MathF.Sqrt(dx * dx + dy * dy) - 1) * Math.Min(rx, ry);
                    if (d < 0.5f) Blend(x, y, c, Math.Clamp(0.5f - d, 0, 1));
                }
        }

        public void Disc(float cx, float cy, float r, Color c) => Disc(cx, cy, r, r, c);

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
        {
            int x0 = (int)Math.Min(a.x, Math.Min(b.x, c.x)), x1 = (int)Math.Max(a.x, Math.Max(b.x, c.x)) + 1;
            int y0 = (int)Math.Min(a.y, Math.Min(b.y, c.y)), y1 = (int)Math.Max(a.y, Math.Max(b.y, c.y)) + 1;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float e0 = Edge(a, b, p), e1 = Edge(b, c, p), e2 = Edge(c, a, p);
                    if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) Blend(x, y, col);
                }
        }

        static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);

        public void Star(float cx, float cy, float r, Color c)
        {
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.PI / 2 + i * 2 * MathF.PI / 5, b = a + 2 * MathF.PI / 5 * 2;
                Triangle(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)), new Vector2(cx, cy),
                         new Vector2(cx + r * 0.38f * MathF.Cos(a + MathF.PI / 5), cy + r * 0.38f * MathF.Sin(a + MathF.PI / 5)), c);
                Triangle(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)), new Vector2(cx, cy),
                         new Vector2(cx + r * 0.38f * MathF.Cos(a - MathF.PI / 5), cy + r * 0.38f * MathF.Sin(a - MathF.PI / 5)), c);
                _ = b;
            }
        }

        public Texture2D ToTexture()
        {
            var t = new Texture2D(W, H);
            t.SetPixels(_px);
            t.Apply();
            return t;
        }
    }

    static Color Rgb(int hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    const int PicW = 450, PicH = 280;

    /// <summary>The picture of page <paramref name="page"/> (0 to 4) of the sample book (any thread: pixels only).</summary>
    static Painter PaintPage(int page)
    {
        var p = new Painter(PicW, PicH);
        switch (page)
        {
            case 0: // 太阳: the sun over green hills
                p.Vertical(Rgb(0xBFE8FF), Rgb(0x6EC6F5));
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.PI / 6;
                    p.Triangle(new Vector2(330 + 62 * MathF.Cos(a - 0.12f), 200 + 62 * MathF.Sin(a - 0.12f)),
                               new Vector2(330 + 62 * MathF.Cos(a + 0.12f), 200 + 62 * MathF.Sin(a + 0.12f)),
                               new Vector2(330 + 88 * MathF.Cos(a), 200 + 88 * MathF.Sin(a)), Rgb(0xFFC83D));
                }
                p.Disc(330, 200, 52, Rgb(0xFFD54A));
                p.Disc(316, 212, 6, Rgb(0x6B4A1A)); p.Disc(344, 212, 6, Rgb(0x6B4A1A));
                p.Disc(330, 188, 14, 6, Rgb(0xE86A3A));
                p.Disc(110, 10, 190, 95, Rgb(0x7CCB5B)); p.Disc(360, 0, 200, 75, Rgb(0x5DB548));
                p.Disc(90, 210, 42, 18, Rgb(0xFFFFFF, 0.95f)); p.Disc(125, 220, 34, 16, Rgb(0xFFFFFF, 0.95f));
                break;
            case 1: // 月亮: the moon and the stars at night
                p.Vertical(Rgb(0x2B3A78), Rgb(0x0E1436));
                p.Disc(320, 190, 58, Rgb(0xFFF1A8));
                p.Disc(346, 206, 54, Rgb(0x172152));
                var rnd = new System.Random(7);
                for (int i = 0; i < 18; i++) p.Star(rnd.Next(20, 430), rnd.Next(90, 270), rnd.Next(5, 11), Rgb(0xFFF6C8));
                // The hill and the house stand above the caption panel, which covers the lowest quarter.
                p.Disc(225, 0, 300, 110, Rgb(0x24345E));
                p.Rect(90, 80, 150, 135, Rgb(0xF2C46D)); p.Triangle(new Vector2(80, 135), new Vector2(160, 135), new Vector2(120, 170), Rgb(0xC0504D));
                p.Rect(112, 80, 128, 106, Rgb(0x8A5A2B));
                break;
            case 2: // 大树: a big tree on the grass
                p.Vertical(Rgb(0xDFF5FF), Rgb(0x9ED8F7));
                p.Rect(0, 0, PicW, 60, Rgb(0x86CF62));
                p.Rect(205, 40, 245, 150, Rgb(0x8B5A2B));
                p.Disc(225, 190, 85, 70, Rgb(0x3FA34D)); p.Disc(170, 165, 55, Rgb(0x4DB85A)); p.Disc(280, 165, 55, Rgb(0x4DB85A));
                p.Disc(225, 230, 50, Rgb(0x57C267));
                foreach (var (x, y) in new[] { (190, 190), (255, 210), (235, 160), (175, 150), (290, 170) }) p.Disc(x, y, 8, Rgb(0xE8443A));
                p.Disc(70, 40, 22, 9, Rgb(0x5FB24A)); p.Disc(380, 45, 28, 10, Rgb(0x5FB24A));
                break;
            case 3: // 小鱼: a little fish in the water
                p.Vertical(Rgb(0x1F7FBF), Rgb(0x7FD0F0));
                p.Triangle(new Vector2(280, 140), new Vector2(335, 180), new Vector2(335, 100), Rgb(0xF28C28));
                p.Disc(215, 140, 80, 50, Rgb(0xF7A83C));
                p.Disc(175, 152, 11, Rgb(0xFFFFFF)); p.Disc(172, 153, 6, Rgb(0x20242A));
                p.Triangle(new Vector2(200, 185), new Vector2(245, 186), new Vector2(225, 215), Rgb(0xF28C28));
                foreach (var (x, y, r) in new[] { (140, 200, 10), (120, 232, 7), (132, 258, 5), (390, 90, 9) }) { p.Disc(x, y, r, Rgb(0xFFFFFF, 0.7f)); p.Disc(x, y, r - 3, Rgb(0x7FD0F0, 0.8f)); }
                p.Disc(60, -10, 90, 40, Rgb(0xE9D79A)); p.Disc(400, -20, 110, 45, Rgb(0xE9D79A));
                p.Rect(380, 20, 388, 90, Rgb(0x3D9A55)); p.Rect(395, 20, 403, 70, Rgb(0x3D9A55));
                break;
            default: // 花: flowers in a meadow
                p.Vertical(Rgb(0xFFF3D6), Rgb(0xC9ECFF));
                p.Rect(0, 0, PicW, 90, Rgb(0x9AD66B));
                foreach (var (x, h, col) in new[] { (110, 150, 0xF06292), (225, 190, 0xFFB300), (340, 140, 0xBA68C8) })
                {
                    p.Rect(x - 3, 30, x + 3, h, Rgb(0x3E8E41));
                    p.Disc(x - 22, 80 + (h - 130) / 3, 18, 8, Rgb(0x4CAF50));
                    for (int i = 0; i < 6; i++) { float a = i * MathF.PI / 3; p.Disc(x + 24 * MathF.Cos(a), h + 24 * MathF.Sin(a), 17, Rgb(col)); }
                    p.Disc(x, h, 14, Rgb(0xFFF59D));
                }
                p.Disc(300, 240, 9, 6, Rgb(0xFFFFFF)); p.Disc(314, 246, 9, 6, Rgb(0xFFFFFF)); p.Rect(305, 236, 309, 248, Rgb(0x333333));
                break;
        }
        return p;
    }

    /// <summary>Frame <paramref name="i"/> of 6 of a ball that bounces and squashes on the ground; at the top of
    /// its bounce the ball (and its soft edge) stays a few pixels below the picture's top row.</summary>
    static Texture2D BallFrame(int i)
    {
        var p = new Painter(96, 96);
        float[] heights = { 64, 46, 24, 10, 24, 46 };
        float h = heights[i % 6];
        bool squash = i % 6 == 3;
        p.Disc(48, 8, 22 - h / 6, 5, Rgb(0x000000, 0.18f));
        float rx = squash ? 22 : 18, ry = squash ? 14 : 18;
        p.Disc(48, 8 + ry + h * 0.75f, rx, ry, Rgb(0xE94F37));
        p.Disc(42, 14 + ry * 1.3f + h * 0.75f, rx * 0.35f, ry * 0.3f, Rgb(0xFFFFFF, 0.55f));
        return p.ToTexture();
    }
}
