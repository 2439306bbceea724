// The keyboard test of the player's animator: each number key's log line and effect, and the first key
// winning when several go down in one frame.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    /// <summary>
    /// Presses simulated number keys in the player demo scene and checks the logged line and the
    /// animator's state. Press drives the input and the frames; the tests then read the fixture's
    /// texts and the shared animator.
    /// </summary>
    public class PlayerTestTests : IDisposable
    {
        readonly DemoFixture _f = new(DemoScenes.Player);
        /// <summary>
        /// Field initialisers run in the order written, so the fixture has opened the scene before
        /// this search; swapped, there would be no PlayerTest to find.
        /// </summary>
        readonly Animator _anim = Engine.Object.FindObjectOfType<PlayerTest>().animator;

        public void Dispose() => _f.Dispose();

        /// <summary>
        /// All keys go down before the one frame that sees them, then come up with a frame of their
        /// own, so a later press counts as new.
        /// </summary>
        void Press(params KeyCode[] keys)
        {
            foreach (var k in keys) Input.SimulateKey(k, true);
            FrameDriver.Run(1);
            foreach (var k in keys) Input.SimulateKey(k, false);
            FrameDriver.Run(1);
        }

        [Theory]
        [InlineData(KeyCode.Alpha1, "stand_2 true")]
        [InlineData(KeyCode.Alpha0, "stand_2 false")]
        [InlineData(KeyCode.Alpha2, "Jump_1")]
        [InlineData(KeyCode.Alpha3, "Jump_2")]
        [InlineData(KeyCode.Alpha4, "jump_2_end true")]
        public void Each_key_logs_its_text_and_acts(KeyCode key, string line)
        {
            Press(key);
            Assert.Equal(line, _f.Texts[^1]);
            switch (line)
            {
                case "stand_2 true": Assert.True(_anim.GetBool("stand_2")); break;
                case "stand_2 false": Assert.False(_anim.GetBool("stand_2")); break;
                case "jump_2_end true": Assert.True(_anim.GetBool("jump_2_end")); break;
                // For the jumps the logged text is also the state's name.
                default: Assert.True(_anim.GetCurrentAnimatorStateInfo(0).IsName(line)); break;
            }
        }

        [Fact]
        public void Two_and_three_in_one_frame_play_only_the_first_jump_which_lifts_the_model()
        {
            Press(KeyCode.Alpha2, KeyCode.Alpha3);
            Assert.Single(_f.Texts, t => t.StartsWith("Jump_"));
            Assert.True(_anim.GetCurrentAnimatorStateInfo(0).IsName("Jump_1"));
            FrameDriver.Run(20);
            Assert.True(_anim.transform.Find("Model").localPosition.y > 0.5f);
        }
    }
}
