// Drawing the canvas in a real window (xvfb-run): a row of untextured images and labels, which alternate
// between the white texture and the font atlas, is one draw call and every image keeps its own colour (it
// does not read the font atlas bound for the labels); an image with a shader of its own is drawn apart, in its
// place, and an untextured image after it still draws.
using System.Collections.Generic;
using System.IO;
using Engine;
using Vellumark.Platform.Tests.UI;
using Xunit;

namespace Vellumark.Platform.Tests.Render
{
    public class CanvasBatchTests
    {
        const string PassFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }";

        static Texture2D Shoot(string path)
        {
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(path)));
            return t;
        }

        static bool Near(Color a, Color b) => System.Math.Abs(a.r - b.r) < 0.02f && System.Math.Abs(a.g - b.g) < 0.02f && System.Math.Abs(a.b - b.b) < 0.02f;

        [Fact]
        public void Images_between_labels_share_one_draw_call_and_keep_their_colours()
        {
            var ui = new UiTestScene(withEventSystem: false);
            var colours = new[] { Color.red, Color.green, Color.blue, new Color(1f, 0.5f, 0f, 1f) };
            for (int i = 0; i < colours.Length; i++)
            {
                ui.AddImage("box" + i, 50 + i * 300, 100, 100, 100).color = colours[i];
                var t = UiTestScene.Place(ui.Canvas.transform, "label" + i, 160 + i * 300, 100, 120, 100).AddComponent<Text>();
                t.text = "字"; t.fontSize = 80; t.color = Color.black;
            }
            var own = ui.AddImage("own", 50, 400, 100, 100);
            own.material = new Material(Shader.Create("test/pass", PassFragment));
            own.color = Color.blue;
            ui.AddImage("after", 300, 400, 100, 100).color = Color.green;

            string shot = Path.Combine(System.AppContext.BaseDirectory, "screenshots", "canvas-batch.png");
            int calls = -1;
            WindowDriver.Run(new WindowOptions
            {
                Width = 1280, Height = 800, MaxFrames = 2, Background = Color.white,
                Screenshots = new Dictionary<int, string> { [2] = shot },
                AfterFrame = f => { if (f == 2) calls = RenderBackend.CanvasDrawCalls; },
            });
            // The row, the image with its own shader, the image after it.
            Assert.Equal(3, calls);
            var px = Shoot(shot);
            for (int i = 0; i < colours.Length; i++)
            {
                Color c = px.GetPixel(100 + i * 300, 150);
                Assert.True(Near(c, colours[i]), $"box {i} is {c}, not {colours[i]}");
                float darkest = 1;
                for (int y = 105; y < 195; y++) for (int x = 165; x < 275; x++) darkest = System.Math.Min(darkest, px.GetPixel(x + i * 300, y).r);
                Assert.True(darkest < 0.3f, $"label {i} shows no ink (darkest {darkest})");
            }
            Assert.True(Near(px.GetPixel(100, 450), Color.blue), px.GetPixel(100, 450).ToString());
            Assert.True(Near(px.GetPixel(350, 450), Color.green), px.GetPixel(350, 450).ToString());
        }
    }
}
