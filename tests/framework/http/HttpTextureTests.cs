// Texture GETs against a real loopback server, with the render layer's own decoder: every answer delivers a
// texture (an empty one when there is no image), and the log line tells a failed request from a body that
// is not an image.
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
        };

        [Theory]
        [MemberData(nameof(Answers))]
        public void Every_answer_delivers_a_texture_and_a_line_that_names_the_fault(string path, int code, int w, int h, string line)
        {
            using var s = LoopbackServer.Answering((r, c) => r.Target switch
            {
                "/pic.png" => c.Respond(200, "OK", Png()),
                "/page.html" => c.Respond(200, "OK", "<html>not a picture</html>"),
                _ => c.Respond(404, "Not Found", "gone"),
            });
            string url = s.Url(path);
            int got = int.MinValue;
            object value = null;
            Http.GetTexture2D(url, (c, t) => { got = c; value = t; });
            Assert.True(Pump(() => got != int.MinValue));
            var tex = Assert.IsType<Texture2D>(value);
            Assert.Equal((code, w, h), (got, tex.width, tex.height));
            var lines = logs.Where(l => l.type == LogType.Error).Select(l => l.text).Where(t => t.Contains("GetTexture2D")).ToList();
            if (line == null) Assert.Empty(lines);
            else Assert.EndsWith(": " + line.Replace("{url}", url), Assert.Single(lines));   // after the time prefix
        }
    }
}
