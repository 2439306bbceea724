// Real input in a real window: xdotool (an independent X client) clicks a button and taps a key in the
// Xvfb window while the frame loop waits between two frames, so each press and its release reach the window
// library in one event poll, the case a once-per-frame poll of levels loses.
using System;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Platform.Tests.Device
{
    public class WindowInputTests
    {

        [Fact]
        public void A_click_and_a_key_tap_that_arrive_between_two_frames_are_each_seen_once()
        {
            FrameLoop.Reset();
            Input.Reset();
            Screen.SetSize(1280, 800);
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var rt = (RectTransform)new GameObject("Button", typeof(RectTransform)).transform;
            rt.SetParent(canvas.transform, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.anchoredPosition = new Vector2(100, 100);
            rt.sizeDelta = new Vector2(200, 80);
            rt.gameObject.AddComponent<Image>();
            int clicks = 0, keyDowns = 0;
            rt.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
            using var probe = FrameLoop.AddSystem(new FrameSlot("key probe", FramePhase.UiEvents, 10), () => { if (Input.GetKeyDown(KeyCode.A)) keyDowns++; });

            string title = "input-edges-" + Guid.NewGuid().ToString("N");
            string window = null;
            WindowDriver.Run(new WindowOptions
            {
                Title = title, Width = 1280, Height = 800, MaxFrames = 40,
                AfterFrame = f =>
                {
                    if (f == 3) window = Xdotool.Run($"search --sync --name {title}").Split('\n')[0].Trim();
                    if (f == 4) Xdotool.Run($"mousemove --window {window} 200 {800 - 140}");  // the button's middle, y down
                    if (f == 10) Xdotool.Run("click 1");
                    if (f == 20) Xdotool.Run("key a");
                },
            });

            Assert.True(WindowDriver.EdgesHooked, "the window's edge callbacks were not installed");
            Assert.Equal(1, clicks);
            Assert.Equal(1, keyDowns);
        }
    }
}
