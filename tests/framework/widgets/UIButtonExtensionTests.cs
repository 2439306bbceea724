// The extended button driven by its handlers on the headless frame loop (real time advances with each frame's
// delta): click guards, long press, the press scale, the looks on the effect material, and held-state repair.
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    public class UIButtonExtensionTests : IDisposable
    {
        readonly Canvas _canvas;
        readonly List<string> _log = new();

        public UIButtonExtensionTests()
        {
            FrameLoop.Reset();
            UIButtonExtension.ResetGlobalGuard();
            UIButtonExtension.onPressGlobalWaitTime = 0.1f;
            Screen.SetSize(1280, 800);
            _canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            FrameDriver.Run(1, 1f); // real time well past 0
            FrameDriver.Run(1);
        }

        public void Dispose() => UIButtonExtension.onPressGlobalWaitTime = 0.1f;

        UIButtonExtension Make(string name)
        {
            var go = new GameObject(name, typeof(RectTransform), typeof(Image));
            go.transform.SetParent(_canvas.transform, false);
            var b = go.AddComponent<UIButtonExtension>();
            b.onClick.AddListener(() => _log.Add(name + " click"));
            b.onDown.AddListener(() => _log.Add(name + " down"));
            b.onUp.AddListener(() => _log.Add(name + " up"));
            b.onLongClick.AddListener(() => _log.Add(name + " long"));
            b.onEnter.AddListener(() => _log.Add(name + " enter"));
            return b;
        }

        static PointerEventData Left => new(null) { button = PointerEventData.InputButton.Left };

        // second click on the same button or another, gap in seconds (binary-exact), own wait, global wait -> clicks
        [Theory]
        [InlineData(true, 0.0625f, 0.1f, 0f, 1)]
        [InlineData(true, 0.125f, 0.1f, 0f, 2)]
        [InlineData(true, 0.125f, 0.125f, 0f, 2)]     // exactly at the end of the own wait: passes
        [InlineData(true, 0.0625f, 0f, 0.1f, 1)]      // the global wait holds a button too
        [InlineData(false, 0.0625f, 0f, 0.1f, 1)]     // another button falls in the global wait whatever its own
        [InlineData(false, 0.125f, 0f, 0.125f, 2)]    // exactly at the end of the global wait: passes
        public void Clicks_are_guarded_per_button_and_globally(bool same, float gap, float ownWait, float globalWait, int clicks)
        {
            var a = Make("a");
            var b = same ? a : Make("b");
            a.onPressWaitTime = b.onPressWaitTime = ownWait;
            UIButtonExtension.onPressGlobalWaitTime = globalWait;
            a.OnPointerClick(Left); // the first click after start-up always passes
            FrameDriver.Run(1, gap);
            b.OnPointerClick(Left);
            Assert.Equal(clicks, _log.FindAll(s => s.EndsWith("click")).Count);
        }

        [Fact]
        public void Right_button_presses_do_nothing_and_non_interactable_buttons_take_no_click_but_still_enter()
        {
            var a = Make("a");
            a.OnPointerDown(new PointerEventData(null) { button = PointerEventData.InputButton.Right });
            Assert.False(a.isDown);
            a.interactable = false;
            a.OnPointerClick(Left);
            a.OnPointerEnter(Left);
            Assert.Equal(new[] { "a enter" }, _log);
        }

        [Theory]
        [InlineData(false, 1)]
        [InlineData(true, 2)]
        public void Holding_a_second_raises_the_long_click(bool again, int expected)
        {
            var a = Make("a");
            a.onLongContinue = again;
            a.OnPointerDown(Left);
            FrameDriver.Run(54); // 0.9 s
            Assert.DoesNotContain("a long", _log);
            FrameDriver.Run(12); // 1.1 s
            Assert.Single(_log, "a long");
            FrameDriver.Run(66); // 2.2 s
            Assert.Equal(expected, _log.FindAll(s => s == "a long").Count);
        }

        // Kept because two long-press routines sharing one start time would raise every long click twice.
        [Fact]
        public void A_new_press_stops_the_long_press_of_the_last_one()
        {
            var a = Make("a");
            a.OnPointerDown(Left);
            FrameDriver.Run(30);
            a.OnPointerDown(Left); // a second down without an up (a second pointer, or a script)
            FrameDriver.Run(36);   // 1.1 s after the first press, 0.6 s after the second
            Assert.DoesNotContain("a long", _log);
            FrameDriver.Run(30);
            Assert.Single(_log, "a long");
        }

        [Fact]
        public void The_press_scale_ramps_to_the_held_scale_and_snaps_back()
        {
            var a = Make("a");
            a.transform.localScale = new Vector3(2, 2, 2);
            a.OnPointerDown(Left);
            FrameDriver.Run(3, 0.025f); // 0.075 of 0.1 s
            Assert.InRange(a.transform.localScale.x, 1.15f, 1.35f);
            FrameDriver.Run(2, 0.025f);
            Assert.Equal(0.95f, a.transform.localScale.x, 4);
            a.OnPointerUp(Left);
            Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);
            Assert.Equal(new[] { "a down", "a up" }, _log);
        }

        [Fact]
        public void A_button_made_non_interactable_while_held_keeps_its_held_scale_until_a_later_release_on_an_interactable_button()
        {
            var a = Make("a");
            var img = a.GetComponent<Image>();
            a.OnPointerDown(Left);
            FrameDriver.Run(10);
            Assert.Equal(0.95f, a.transform.localScale.x, 4);
            Assert.Same(a.effMat, img.material);
            Assert.Equal(1.2f, a.effMat.GetFloat("_PressBrightness"));

            a.interactable = false;
            a.OnPointerUp(Left);
            FrameDriver.Run(10);
            Assert.False(a.isDown);
            Assert.DoesNotContain("a up", _log);
            Assert.Equal(0.95f, a.transform.localScale.x, 4);
            Assert.Same(a.effMat, img.material);

            a.interactable = true;
            a.OnPointerDown(Left);
            FrameDriver.Run(10);
            a.OnPointerUp(Left);
            Assert.Equal(Vector3.one, a.transform.localScale);
            Assert.NotSame(a.effMat, img.material);
            Assert.Equal(new[] { "a down", "a down", "a up" }, _log);
        }

        // Kept because a button disabled while held (its screen closed mid-press) would come back shrunk and lit.
        [Fact]
        public void A_disable_while_held_puts_the_normal_scale_and_look_back()
        {
            var a = Make("a");
            var img = a.GetComponent<Image>();
            a.OnPointerDown(Left);
            FrameDriver.Run(10);
            a.enabled = false;
            Assert.Equal(Vector3.one, a.transform.localScale);
            Assert.False(a.isDown);
            Assert.DoesNotContain("a up", _log);
            Assert.NotSame(a.effMat, img.material);
        }

        [Fact]
        public void The_press_brightness_stays_as_it_was_while_the_effect_material_is_already_on()
        {
            var a = Make("a");
            a.OnPointerDown(Left);
            Assert.Equal(1.2f, a.effMat.GetFloat("_PressBrightness"));
            a.onPressBrightnessValue = 1.5f;
            a.OnPointerDown(Left); // a second press while held: the material is already on the graphic
            Assert.Equal(1.2f, a.effMat.GetFloat("_PressBrightness"));
            a.OnPointerUp(Left);
            a.OnPointerDown(Left); // after a release the material comes off, so the next press sets it anew
            Assert.Equal(1.5f, a.effMat.GetFloat("_PressBrightness"));
        }

        [Fact]
        public void The_greyed_and_pressed_looks_share_one_material_told_apart_by_a_flag()
        {
            var a = Make("a");
            var img = a.GetComponent<Image>();
            Assert.NotSame(a.effMat, img.material);
            a.interactable = false;
            Assert.Same(a.effMat, img.material);
            Assert.Equal(1f, a.effMat.GetFloat("_Greyed"));
            Assert.Equal(0.9f, a.effMat.GetFloat("_DisabledBrightness"));
            Assert.Equal(0.1f, a.effMat.GetFloat("_DisabledSaturation"));
            a.interactable = true;
            Assert.NotSame(a.effMat, img.material);
            a.OnPointerDown(Left);
            Assert.Equal(0f, a.effMat.GetFloat("_Greyed"));
        }

        [Fact]
        public void A_guarded_submit_still_flashes_the_pressed_state_and_a_throwing_listener_is_contained()
        {
            var a = Make("a");
            a.onClick.AddListener(() => throw new InvalidOperationException("script failed"));
            a.OnPointerClick(Left);
            a.OnSubmit(new BaseEventData(null));
            Assert.Single(_log, "a click");
            FrameDriver.Run(3);
            Assert.True(a.GetComponent<Image>().canvasRenderer.GetColor().r < 0.95f); // fading to the pressed tint
            FrameDriver.Run(10);
            Assert.Equal(1f, a.GetComponent<Image>().canvasRenderer.GetColor().r, 3);
        }
    }
}
