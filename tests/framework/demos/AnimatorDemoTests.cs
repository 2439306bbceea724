// The animator demo with the placeholder mascot: the flag switch, and the return to standing after a
// one-shot state and after the whole handstand chain.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    /// <summary>
    /// Opens the animator scene anew for each test, since xUnit builds a new instance per test case
    /// and calls Dispose after it. The tests act through the demo's public methods, then read the
    /// result from the Animator's flags and current state and from the log lines the fixture
    /// collects.
    /// </summary>
    public class AnimatorDemoTests : IDisposable
    {
        readonly DemoFixture _f = new(DemoScenes.Animator);
        /// <summary>
        /// Has to stay below _f: initialisers run in textual order, and the search needs the scene
        /// already loaded.
        /// </summary>
        readonly AnimatorDemo _demo = Engine.Object.FindObjectOfType<AnimatorDemo>();
        Animator Anim => _demo.animator;

        public void Dispose() => _f.Dispose();

        bool Standing => Anim.GetBool("any_stand01") && Anim.GetCurrentAnimatorStateInfo(0).IsName("00_tandrivel@stand01") && !Anim.IsInTransition(0);

        [Fact]
        public void Handstand_leaves_exactly_its_two_flags_set_and_logs_the_name()
        {
            _demo.SetAnimatonState("any_stand02");
            _demo.SetAnimatonState("any_daoli");
            // "daoli" was never passed in, so the demo sets it along with any_daoli; any_stand02
            // must have been cleared again.
            foreach (var flag in Mascot.Flags) Assert.Equal(flag is "any_daoli" or "daoli", Anim.GetBool(flag));
            Assert.Equal("any_daoli", _f.Texts[^1]);
        }

        [Theory]
        [InlineData("any_eat", "00_tandrivel@eat")]
        [InlineData("any_cold", "00_tandrivel@cold")]
        [InlineData("any_daoli", "00_tandrivel@daoli_loop")]
        public void A_one_shot_plays_and_the_mascot_returns_to_standing(string flag, string seen)
        {
            _demo.OnButtonClick(flag);
            bool wasSeen = false;
            // Waiting for wasSeen as well keeps the loop from ending before the one-shot has
            // played; 600 frames bound a run that never returns.
            for (int i = 0; i < 600 && !(wasSeen && Standing); i++)
            {
                FrameDriver.Run(1);
                wasSeen |= Anim.GetCurrentAnimatorStateInfo(0).IsName(seen);
            }
            Assert.True(wasSeen, seen + " never played");
            Assert.True(Standing, "the mascot did not return to standing");
            Assert.False(Anim.GetBool("daoli"));
            Assert.Equal("any_stand01", _f.Texts[^1]);
        }

        [Fact]
        public void A_click_on_the_mascot_picks_one_of_the_animations()
        {
            _demo.animations = new[] { "any_change" };
            _demo.OnObjClick();
            Assert.True(Anim.GetBool("any_change"));
            _demo.animations = Array.Empty<string>();
            _demo.OnObjClick(); // nothing to pick from: nothing happens
            Assert.True(Anim.GetBool("any_change"));
        }
    }
}
