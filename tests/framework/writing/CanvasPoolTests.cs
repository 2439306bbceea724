// The painter's canvas pool: what a destroyed character, painter or board held is given back and freed, the
// spares kept while a lesson goes on stay within their bound, and a clear reuses a spare instead of
// allocating a new canvas.
using System.Linq;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    public class CanvasPoolTests
    {
        readonly WritingFixture _w = new(WritingFixture.Three, eventSystem: false);

        /// <summary>Paints every stroke into its own canvas (each stroke <paramref name="times"/> over): the painter
        /// then holds one canvas per stroke painted and its first.</summary>
        RenderTexture[] PaintAll(int times = 1)
        {
            _w.Character.CreateCharacter();
            for (int t = 0; t < times; t++)
                for (int i = 0; i < 3; i++) _w.Character.CreatePaintStroke(i);
            _w.Painter.Paint(new Vector2(500, 500));
            return _w.Painter.renderTexList.ToArray();
        }

        public static TheoryData<string> Destroyed => new() { "character", "painter", "board" };

        [Theory]
        [MemberData(nameof(Destroyed))]
        public void Destroying_the_character_painter_or_board_frees_every_canvas_it_held(string what)
        {
            var held = PaintAll();
            Assert.Equal((4, 4), (held.Length, CanvasPool.Held.taken));
            GameObject target = what switch
            {
                "character" => _w.Character.gameObject,
                "painter" => _w.Painter.gameObject,
                _ => _w.Canvas.gameObject,
            };
            Object.Destroy(target);
            FrameDriver.Run(1);

            // No painter holds a canvas any more, so no spare is kept either.
            Assert.Equal((0, 0, 0L), CanvasPool.Held);
            Assert.All(held, rt => Assert.True(rt.IsDestroyed, rt.name + " is still alive"));
            if (what == "character") Assert.Null(_w.Painter.GetRenderTex());
        }

        [Fact]
        public void While_another_painter_holds_a_canvas_at_most_the_stated_spares_stay()
        {
            var other = new GameObject("other").AddComponent<StrokePainter>();
            other.image = _w.Painter.image;
            other.canvasSize = 1024;
            other.Reset();
            var held = PaintAll(times: 4);
            Assert.True(held.Length > CanvasPool.MaxSpare);

            Object.Destroy(_w.Painter.gameObject);
            FrameDriver.Run(1);
            var (taken, spare, bytes) = CanvasPool.Held;
            Assert.Equal(1, taken);
            Assert.Equal(CanvasPool.MaxSpare, spare);
            // A spare keeps no pixels (its ink's tiles were given up as it came back), not 4 MB for each canvas.
            Assert.Equal(held.Where(rt => !rt.IsDestroyed).Sum(rt => rt.pixelBytes), bytes);
            Assert.Equal(0, bytes);
            Assert.Equal(held.Length - CanvasPool.MaxSpare, held.Count(rt => rt.IsDestroyed));

            // The spares serve the next canvas taken: no new texture is made for it.
            other.Reset();
            Assert.Contains(other.GetRenderTex(), held);
            Assert.Equal((2, CanvasPool.MaxSpare - 1), (CanvasPool.Held.taken, CanvasPool.Held.spare));
        }

        [Fact]
        public void A_canvas_given_back_keeps_no_pixels_whether_kept_by_tile_or_made_one_array()
        {
            var held = PaintAll();
            var whole = held[^1];
            whole.GetPixelData();                     // the pixels are one 4 MB array from here on
            Assert.False(whole.tiled);
            Assert.Equal(4L * 1024 * 1024, whole.pixelBytes);
            _w.Painter.ClearRenderTex();
            Assert.All(held.Where(rt => !rt.IsDestroyed), rt =>
            {
                Assert.True(rt.tiled, rt.name);
                Assert.Equal(0, rt.pixelBytes);
            });
        }

        [Fact]
        public void A_clear_in_a_lesson_gives_everything_back_and_starts_on_a_spare()
        {
            var held = PaintAll(times: 4);
            _w.Painter.ClearRenderTex();
            Assert.Single(_w.Painter.renderTexList);
            Assert.Contains(_w.Painter.GetRenderTex(), held);
            Assert.Equal((1, CanvasPool.MaxSpare - 1), (CanvasPool.Held.taken, CanvasPool.Held.spare));
            Assert.Equal(held.Length - CanvasPool.MaxSpare, held.Count(rt => rt.IsDestroyed));
        }
    }
}
