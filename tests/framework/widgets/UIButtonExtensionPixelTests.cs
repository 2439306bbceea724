// The extended button's effect material drawn in a real window (under xvfb-run): the pressed look brightens,
// the greyed look desaturates and darkens, and an idle button draws with its plain colour.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    /// <summary>
    /// Renders three buttons of the same colour side by side, one idle, one held and one not
    /// interactable, and compares the pixel in the middle of each with a computed colour. The local
    /// Make turns off the colour transition and the press scale, so only the material can change
    /// the look. WindowDriver saves the third frame as a picture, which is then loaded back for
    /// reading.
    /// </summary>
    public class UIButtonExtensionPixelTests
    {
        [Fact]
        public void Pressed_greyed_and_idle_buttons_draw_their_looks()
        {
            FrameLoop.Reset();
            UIButtonExtension.ResetGlobalGuard();
            Screen.SetSize(1280, 800);
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            UIButtonExtension Make(float x)
            {
                var go = new GameObject("b" + x, typeof(RectTransform), typeof(Image));
                var rt = (RectTransform)go.transform;
                rt.SetParent(canvas.transform, false);
                rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
                rt.sizeDelta = new Vector2(100, 100);
                rt.anchoredPosition = new Vector2(x, 300);
                go.GetComponent<Image>().color = new Color(0.5f, 0.3f, 0.2f, 1);
                var b = go.AddComponent<UIButtonExtension>();
                b.transition = Selectable.Transition.None; // the shader alone
                b.onPressScale = false;
                return b;
            }
            Make(100);
            // No pointer up follows, so the button is still held when the picture is taken.
            Make(300).OnPointerDown(new PointerEventData(null) { button = PointerEventData.InputButton.Left });
            Make(500).interactable = false;

            string path = Path.Combine(AppContext.BaseDirectory, "screenshots", "button-looks.png");
            // A picture left by an earlier run could otherwise pass for the result of this one.
            if (File.Exists(path)) File.Delete(path);
            WindowDriver.Run(new WindowOptions { Width = 1280, Height = 800, MaxFrames = 3, Screenshots = new Dictionary<int, string> { [3] = path }, Background = Color.white });
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));

            void Expect(int x, float r, float g, float b)
            {
                // Each button is 100 wide and high from (x, 300), so this is its centre.
                var c = shot.GetPixel(x + 50, 350);
                Assert.True(MathF.Abs(c.r - r) < 0.03f && MathF.Abs(c.g - g) < 0.03f && MathF.Abs(c.b - b) < 0.03f, $"at {x}: {c}, expected ({r}, {g}, {b})");
            }
            Expect(100, 0.5f, 0.3f, 0.2f);
            // The plain colour times a press brightness of 1.2: 0.5 * 1.2 = 0.6.
            Expect(300, 0.6f, 0.36f, 0.24f);
            // The grey value is 0.299 * 0.5 + 0.587 * 0.3 + 0.114 * 0.2 = 0.348. Saturation 0.1
            // and brightness 0.9 then give red (0.348 + 0.1 * 0.152) * 0.9 = 0.327.
            Expect(500, 0.327f, 0.309f, 0.300f);
        }
    }
}
