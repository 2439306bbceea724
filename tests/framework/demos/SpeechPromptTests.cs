// The desktop recogniser's typing prompt in the speech bench, driven by pointer and key input: typing is the
// beginning of speech (so Stop is usable), Stop or Enter delivers the text, the prompt belongs to the bench
// and goes when the bench goes, Escape closes the prompt before it takes the screen back, and while the
// prompt is open it takes the text keys only.
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    /// <summary>
    /// Drives the speech bench through simulated mouse, key and text input and checks its buttons,
    /// result text and active scene. The constructor loads the bench scene, then clicks Init and
    /// Start, so a test begins with the prompt open. DesktopPlugin.TypedSpeechText is the probe for
    /// that state: it is null when the prompt is closed and otherwise holds what has been typed.
    /// Input and the back scene are static state, so Dispose resets them before it releases the
    /// fixture.
    /// </summary>
    public class SpeechPromptTests : IDisposable
    {
        readonly DemoFixture _f;
        readonly AsrDemo _bench;
        /// <summary>
        /// Field initialisers run before the constructor body, so this keeps the value that was set
        /// before the constructor replaces it.
        /// </summary>
        readonly string _savedBackScene = DemoScenes.BackScene;

        public SpeechPromptTests()
        {
            Screen.SetSize(1280, 800);
            Input.Reset();
            _f = new DemoFixture(DemoScenes.Asr);
            DesktopSpeech.TypeWithoutWindow = true;
            DemoScenes.onBack = null;
            DemoScenes.BackScene = DemoScenes.Timing;
            _bench = Engine.Object.FindObjectOfType<AsrDemo>();
            Click(_bench.btnInit);
            Click(_bench.btnStart);
            Assert.NotNull(DesktopPlugin.TypedSpeechText);
        }

        public void Dispose()
        {
            DemoScenes.BackScene = _savedBackScene;
            Input.Reset();
            _f.Dispose();
        }

        /// <summary>
        /// Aims at the middle of the control, the mean of two opposite corners. The pointer gets a
        /// frame of its own before the press, and three more frames let the click take effect.
        /// </summary>
        static void Click(Component c)
        {
            var corners = new Vector3[4];
            ((RectTransform)c.transform).GetWorldCorners(corners);
            Input.SimulateMouse(new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2));
            FrameDriver.Run(1);
            Input.SimulateButton(0, true);
            Input.SimulateButton(0, false);
            FrameDriver.Run(3);
        }

        static void Tap(KeyCode key) { Input.SimulateKey(key, true); Input.SimulateKey(key, false); FrameDriver.Run(2); }

        static string ActiveScene => Engine.SceneManagement.SceneManager.GetActiveScene().name;

        [Theory]
        [InlineData("enter")]
        [InlineData("stop")]
        public void Typing_enables_stop_and_Enter_or_Stop_delivers_the_text(string end)
        {
            Input.SimulateText("大人");
            FrameDriver.Run(2);
            Assert.True(_bench.btnStop.interactable, "typing is the beginning of speech");
            if (end == "enter") Tap(KeyCode.Return); else Click(_bench.btnStop);
            FrameDriver.Run(12);
            Assert.Null(DesktopPlugin.TypedSpeechText);
            Assert.Equal("大人", _bench.result.text);
            Assert.True(_bench.btnStart.interactable);
            Assert.Empty(_f.Errors);
        }

        [Fact]
        public void Leaving_the_bench_closes_the_prompt_and_the_next_scene_gets_every_key()
        {
            Input.SimulateText("大");
            FrameDriver.Run(1);
            Assert.True(DemoScenes.Open(DemoScenes.Player));
            FrameDriver.Run(2);
            Assert.Null(DesktopPlugin.TypedSpeechText);

            var held = new List<bool>();
            // The probe adds one reading per frame, so two frames must give two entries. A prompt
            // still taking text keys would hide W and make them false.
            using var probe = FrameLoop.AddSystem(new FrameSlot("probe", FramePhase.UiEvents, 10), () => held.Add(Input.GetKey(KeyCode.W)));
            Input.SimulateKey(KeyCode.W, true);
            FrameDriver.Run(2);
            Assert.Equal(new[] { true, true }, held);
            Assert.Empty(_f.Errors);
        }

        [Fact]
        public void While_open_the_prompt_takes_text_keys_and_lets_the_others_pass()
        {
            var seen = new List<(bool w, bool f3, string text)>();
            using var probe = FrameLoop.AddSystem(new FrameSlot("probe", FramePhase.UiEvents, 10), () =>
                seen.Add((Input.GetKeyDown(KeyCode.W), Input.GetKeyDown(KeyCode.F3), Input.inputString)));
            // W, its text and F3 arrive in the same frame. The probe must see no W and an empty
            // inputString, because the prompt took both, yet still see F3.
            Input.SimulateKey(KeyCode.W, true); Input.SimulateText("w"); Input.SimulateKey(KeyCode.F3, true);
            FrameDriver.Run(1);
            Assert.Equal((false, true, ""), seen[0]);
            Assert.Equal("w", DesktopPlugin.TypedSpeechText);
        }

        [Fact]
        public void Escape_closes_the_prompt_first_and_takes_the_bench_back_next()
        {
            Input.SimulateText("大");
            FrameDriver.Run(2);
            Tap(KeyCode.Escape);
            Assert.Null(DesktopPlugin.TypedSpeechText);
            Assert.Equal(DemoScenes.Asr, ActiveScene);
            Assert.True(_bench.btnStart.interactable && !_bench.btnStop.interactable, "the end of speech sets the bench idle");
            Assert.Equal("", _bench.result.text);

            // With the prompt gone, the second Escape reaches the bench's back action, which opens
            // the Timing scene chosen in the constructor.
            Tap(KeyCode.Escape);
            FrameDriver.Run(1);
            Assert.Equal(DemoScenes.Timing, ActiveScene);
        }
    }
}
