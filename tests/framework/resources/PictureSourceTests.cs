// Pictures painted by code and handed out by name: painted once and reused, painted again once destroyed,
// and an unknown name is an error line and null.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// The pictures come from code alone, so these tests run without a ContentFixture.
    /// </summary>
    public class PictureSourceTests
    {
        [Fact]
        public void A_picture_is_painted_on_first_use_reused_and_repainted_once_destroyed()
        {
            // The painter counts its own runs, which tells a reused picture from one painted
            // again.
            int painted = 0;
            PictureSource.Register("test-square", () =>
            {
                painted++;
                var t = new Texture2D(4, 2);
                // Eight colours fill the 4 x 2 pixels.
                t.SetPixels32(new Color32[8]);
                t.Apply();
                return t;
            });
            var s = PictureSource.Sprite("test-square");
            Assert.Equal((4, 2, "test-square"), (s.texture.width, s.texture.height, s.texture.name));
            // Sprite and Texture hand out parts of one kept picture, so three requests leave the
            // count at 1.
            Assert.Same(s, PictureSource.Sprite("test-square"));
            Assert.Same(s.texture, PictureSource.Texture("test-square"));
            Assert.Equal(1, painted);
            // Only the texture is destroyed, not the sprite. That is enough for the next request
            // to drop the kept sprite and run the painter a second time.
            Engine.Object.DestroyImmediate(s.texture);
            Assert.NotSame(s, PictureSource.Sprite("test-square"));
            Assert.Equal(2, painted);
        }

        /// <summary>
        /// A null name takes the same path as an unknown one and must not throw.
        /// </summary>
        [Theory]
        [InlineData("test-nothing-by-this-name")]
        [InlineData(null)]
        public void An_unknown_name_is_an_error_line_and_null(string name)
        {
            // The error line has to appear even at log level 0.
            AppManager.LogLevel = 0;
            using var log = new LogCapture();
            Assert.Null(PictureSource.Sprite(name));
            Assert.Null(PictureSource.Texture(name));
            Assert.Contains(log.Lines, l => l.type == LogType.Error && l.text.Contains("PictureSource: no picture named"));
        }
    }
}
