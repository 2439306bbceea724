// Texture GETs against a real loopback server, with the render layer's own decoder: every answer delivers a
// texture (an empty one when there is no image), and the log line tells a failed request from a body that
// is not an image, or an image beyond the decoder's bound (a bomb: its header refused before the pixels are
// allocated).
using System.Collections.Generic;
using System.Linq;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Http
{
    public class HttpTextureTests : HttpFixture
    {
        static byte[] Png()
        {
            var t = new Texture2D(3, 2);
            t.SetPixel(0, 0, Color.red);
            return t.EncodeToPNG();
        }

        // path, code, texture size, the error line (null: none) with {url} for the request URL
        public static IEnumerable<object[]> Answers() => new[]
        {
            new object[] { "/pic.png", 0, 3, 2, null },
            new object[] { "/missing.png", 7, 0, 0, "GetTexture2D: the request failed, 404 Not Found: {url}" },
            new object[] { "/page.html", 0, 0, 0, "GetTexture2D: the answer is not an image: {url}" },
            new object[] { "/bomb.png", 0, 0, 0, "GetTexture2D: {url} is a 9000 x 9000 px PNG image, beyond the bound of 8192 px a side and 33,554,432 px" },
            new object[] { "/bomb.jpg", 0, 0, 0, "GetTexture2D: {url} is a 9000 x 9000 px JPEG image, beyond the bound of 8192 px a side and 33,554,432 px" },
        };

        static readonly byte[] s_pngBomb = ImageFiles.PngBomb(9000, 9000), s_jpegBomb = ImageFiles.Jpeg(9000, 9000);

        [Theory]
        [MemberData(nameof(Answers))]
        public void Every_answer_delivers_a_texture_and_a_line_that_names_the_fault(string path, int code, int w, int h, string line)
        {
            using var s = LoopbackServer.Answering((r, c) => r.Target switch
            {
                "/pic.png" => c.Respond(200, "OK", Png()),
                "/page.html" => c.Respond(200, "OK", "<html>not a picture</html>"),
                "/bomb.png" => c.Respond(200, "OK", s_pngBomb),
                "/bomb.jpg" => c.Respond(200, "OK", s_jpegBomb),
                _ => c.Respond(404, "Not Found", "gone"),
            });
            string url = s.Url(path);
            int got = int.MinValue;
            object value = null;
            Http.GetTexture2D(url, (c, t) => { got = c; value = t; });
            // The answer is decoded on this (the main) thread inside the pump: a bomb must not take the 324 MB its
            // header announces.
            long allocated = AllocationProbe.Least(() => Assert.True(Pump(() => got != int.MinValue)), rounds: 1);
            Assert.True(allocated < 16 << 20, $"{allocated:N0} bytes allocated");
            var tex = Assert.IsType<Texture2D>(value);
            Assert.Equal((code, w, h), (got, tex.width, tex.height));
            var lines = logs.Where(l => l.type == LogType.Error).Select(l => l.text).Where(t => t.Contains("GetTexture2D")).ToList();
            if (line == null) Assert.Empty(lines);
            else Assert.EndsWith(": " + line.Replace("{url}", url), Assert.Single(lines));   // after the time prefix
        }
    }
}
