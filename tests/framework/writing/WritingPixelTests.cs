// Pixel tests (a real window under xvfb-run): ink stamped into the canvas shows through the paint stroke at
// the same place of the design square on screen, y up, so the canvas and the outline UVs agree; and ink that
// runs across other strokes shows only inside the stroke whose canvas it is on.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    public class WritingPixelTests
    {
        /// <summary>Runs the window three frames on white and reads back its third frame, saved as <paramref name="name"/>.</summary>
        static Texture2D Screenshot(string name)
        {
            string path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
            if (File.Exists(path)) File.Delete(path);
            WindowDriver.Run(new WindowOptions { Width = 1280, Height = 800, MaxFrames = 3, Screenshots = new Dictionary<int, string> { [3] = path }, Background = Color.white });
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            return shot;
        }

        [Fact]
        public void Ink_painted_at_design_256_768_shows_there_and_not_at_256_256()
        {
            // The board is the design square at half size, its corner at (100, 50) on screen.
            var w = new WritingFixture(WritingFixture.Boxes((0, 0, 1024, 1024)), scale: 0.5f, eventSystem: false);
            w.Board.anchoredPosition = new Vector2(100, 50);
            var c = w.Character;
            c.strokeColor = new Color(0.9f, 0.9f, 0.9f, 1);
            c.CreateCharacter();
            c.CreatePaintStroke(0);
            w.Painter.Paint(new Vector2(256, 768));

            var shot = Screenshot("writing-ink.png");

            Color ink = shot.GetPixel(100 + 128, 50 + 384), empty = shot.GetPixel(100 + 128, 50 + 128);
            Assert.True(ink.r > 0.8f && ink.g < 0.2f && ink.b < 0.2f, $"ink at (256, 768) is {ink}");
            Assert.True(empty.g > 0.8f && empty.r > 0.8f, $"(256, 256) is {empty}");
        }

        [Fact]
        public void Ink_that_strays_across_other_strokes_shows_only_inside_its_own_stroke()
        {
            // Three bars; ink on the first bar's canvas runs straight down across all three and the gaps.
            var w = new WritingFixture(WritingFixture.Three, scale: 0.5f, eventSystem: false);
            w.Board.anchoredPosition = new Vector2(100, 50);
            var c = w.Character;
            c.CreateCharacter();
            c.CreatePaintStroke(0);
            for (int y = 950; y >= 50; y -= 10) w.Painter.Paint(new Vector2(500, y));
            c.CreatePaintStroke(1);                                   // the next stroke, on a canvas of its own
            w.Painter.Paint(new Vector2(200, 500));

            var shot = Screenshot("writing-stray-ink.png");
            Color At(int x, int y) => shot.GetPixel(100 + x / 2, 50 + y / 2);   // design units to screen

            Color own = At(500, 740), crossed = At(500, 500), inked = At(200, 500), gap = At(500, 620), below = At(500, 260);
            Assert.True(own.r > 0.8f && own.g < 0.2f, $"the first bar's own ink is {own}");
            Assert.True(inked.r > 0.8f && inked.g < 0.2f, $"the second bar's own ink is {inked}");
            Assert.True(Math.Abs(crossed.g - 0.8f) < 0.05f && Math.Abs(crossed.r - 0.8f) < 0.05f, $"the second bar under the stray ink is {crossed}");
            Assert.True(Math.Abs(below.g - 0.8f) < 0.05f, $"the third bar under the stray ink is {below}");
            Assert.True(gap.r > 0.95f && gap.g > 0.95f, $"the gap between the bars is {gap}");
        }
    }
}
