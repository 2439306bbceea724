// Input keeps every press and release fed between two frames: a tap that comes and goes before the next
// frame is still a press in one frame and a release in the next, so the UI sees a click; a key a system
// takes is gone for the rest of that frame only.
using Engine;
using Vellumark.Platform.Tests.UI;
using Xunit;

namespace Vellumark.Platform.Tests.Device
{
    public class InputEdgeTests
    {
        public InputEdgeTests() { Input.Reset(); }

        [Theory]
        [InlineData(1)]
        [InlineData(3)]
        public void Taps_that_come_and_go_between_two_frames_are_each_a_click(int taps)
        {
            var scene = new UiTestScene();
            int clicks = 0;
            var button = scene.AddImage("Button", 100, 100, 200, 80).gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => clicks++);
            UiTestScene.MoveTo(200, 140);
            for (int i = 0; i < taps; i++) { Input.SimulateButton(0, true); Input.SimulateButton(0, false); }
            FrameDriver.Run(2 * taps + 1);
            Assert.Equal(taps, clicks);
            Assert.False(Input.GetMouseButton(0));
            scene.Dispose();
        }

        [Fact]
        public void A_key_tap_between_frames_is_down_in_one_frame_and_up_in_the_next()
        {
            FrameLoop.Reset();
            var seen = new System.Collections.Generic.List<string>();
            using var probe = FrameLoop.AddSystem(new FrameSlot("probe", FramePhase.Input, 0), () =>
                seen.Add($"{Input.GetKeyDown(KeyCode.Return)}/{Input.GetKey(KeyCode.Return)}/{Input.GetKeyUp(KeyCode.Return)}"));
            Input.SimulateKey(KeyCode.Return, true);
            Input.SimulateKey(KeyCode.Return, false);
            FrameDriver.Run(3);
            Assert.Equal(new[] { "True/True/False", "False/False/True", "False/False/False" }, seen);
        }

        [Fact]
        public void A_key_used_early_in_a_frame_is_hidden_from_later_readers_of_that_frame_only()
        {
            FrameLoop.Reset();
            var later = new System.Collections.Generic.List<(bool down, bool held, string text)>();
            bool take = true;
            using var taker = FrameLoop.AddSystem(new FrameSlot("taker", FramePhase.Input, 0), () => { if (take) { Input.UseKey(KeyCode.W); Input.UseText(); } });
            using var reader = FrameLoop.AddSystem(new FrameSlot("reader", FramePhase.UiEvents, 10), () =>
                later.Add((Input.GetKeyDown(KeyCode.W), Input.GetKey(KeyCode.W), Input.inputString)));
            Input.SimulateKey(KeyCode.W, true); Input.SimulateText("w");
            FrameDriver.Run(1);
            take = false;
            FrameDriver.Run(1);
            Assert.Equal((false, false, ""), later[0]);
            Assert.Equal((false, true, ""), later[1]);   // still held, no new press, no new text
        }
    }
}
