// Pixel test (a real window under xvfb-run): ink stamped into the canvas shows through the paint stroke at
// the same place of the design square on screen, y up, so the canvas and the outline UVs agree.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    public class WritingPixelTests
    {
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

            string path = Path.Combine(AppContext.BaseDirectory, "screenshots", "writing-ink.png");
            if (File.Exists(path)) File.Delete(path);
            WindowDriver.Run(new WindowOptions { Width = 1280, Height = 800, MaxFrames = 3, Screenshots = new Dictionary<int, string> { [3] = path }, Background = Color.white });
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));

            Color ink = shot.GetPixel(100 + 128, 50 + 384), empty = shot.GetPixel(100 + 128, 50 + 128);
            Assert.True(ink.r > 0.8f && ink.g < 0.2f && ink.b < 0.2f, $"ink at (256, 768) is {ink}");
            Assert.True(empty.g > 0.8f && empty.r > 0.8f, $"(256, 256) is {empty}");
        }
    }
}
