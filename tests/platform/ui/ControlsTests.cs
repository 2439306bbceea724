/*
 * Drives buttons, toggles, a slider, input fields and a scroll view through simulated input and
 * checks what a user would see. Each test builds its controls in a new UiTestScene, places them in
 * screen units with y pointing up, sends pointer, key or text input and then reads the control's
 * state. Input reaches a control only when a frame runs, so the Key and Type helpers run frames
 * themselves. Tests that wait for a fade or a changed setting run extra frames before they assert.
 */
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.UI
{
    public class ControlsTests
    {
        readonly UiTestScene _ui = new();

        /// <summary>
        /// Press and release each get a frame of their own, so one call takes two frames and the
        /// control sees the key go down and come up.
        /// </summary>
        static void Key(KeyCode k) { Input.SimulateKey(k, true); FrameDriver.Run(1); Input.SimulateKey(k, false); FrameDriver.Run(1); }
        /// <summary>
        /// The whole string arrives within one frame, which makes it one edit however many
        /// characters it has.
        /// </summary>
        static void Type(string s) { Input.SimulateText(s); FrameDriver.Run(1); }

        [Fact]
        public void A_button_clicks_only_while_interactable_and_tints_by_state_with_a_fade()
        {
            var img = _ui.AddImage("button", 0, 0, 100, 50);
            var button = img.gameObject.AddComponent<Button>();
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);
            UiTestScene.Click(50, 25);
            Assert.Equal(1, clicks);

            UiTestScene.MoveTo(50, 25);
            UiTestScene.Press(50, 25);
            FrameDriver.Run(10); // the fade (0.1 s) has ended
            Assert.Equal(button.colors.pressedColor, img.canvasRenderer.GetColor());
            // Press and release at the same spot also make a click, the second one counted in this
            // test.
            UiTestScene.Release(50, 25);
            Assert.NotEqual(button.colors.pressedColor, img.canvasRenderer.GetColor()); // fading back, not snapped

            var group = img.gameObject.AddComponent<CanvasGroup>();
            // The group blocks the button from outside, while the button's own interactable flag
            // stays true.
            group.interactable = false;
            UiTestScene.Click(50, 25);
            // Still two: the first click and the press and release above. The click under the
            // blocked group adds nothing.
            Assert.Equal(2, clicks);
            // The group is opened again first, so that the disabled colour below can come only
            // from the button's own flag.
            button.interactable = true; group.interactable = true;
            button.interactable = false;
            FrameDriver.Run(10);
            Assert.Equal(button.colors.disabledColor, img.canvasRenderer.GetColor());
        }

        [Fact]
        public void Arrow_keys_move_the_selection_and_return_submits_the_selected_button()
        {
            var left = _ui.AddImage("left", 0, 0, 100, 50).gameObject.AddComponent<Button>();
            var right = _ui.AddImage("right", 300, 0, 100, 50).gameObject.AddComponent<Button>();
            // This button stands over "left", not over "right". Pressing Up from "right" must
            // therefore accept a target that lies diagonally.
            _ui.AddImage("above", 0, 300, 100, 50).gameObject.AddComponent<Button>();
            int clicks = 0;
            right.onClick.AddListener(() => clicks++);
            // Arrow keys move on from the current selection, so one must be set first.
            left.Select();
            Key(KeyCode.RightArrow);
            Assert.Same(right.gameObject, _ui.Events.currentSelectedGameObject);
            Key(KeyCode.Return);
            // The key went down and up again, yet it submits only once.
            Assert.Equal(1, clicks);
            Key(KeyCode.UpArrow);
            Assert.Equal("above", _ui.Events.currentSelectedGameObject.name);
        }

        [Fact]
        public void Toggles_in_a_group_keep_one_on_and_a_slider_follows_the_pointer()
        {
            var group = new GameObject("group").AddComponent<ToggleGroup>();
            var a = _ui.AddImage("a", 0, 0, 50, 50).gameObject.AddComponent<Toggle>();
            var b = _ui.AddImage("b", 100, 0, 50, 50).gameObject.AddComponent<Toggle>();
            a.group = group; b.group = group;
            // Switched on before the click, so that the group has a toggle to turn off when b
            // comes on.
            a.isOn = true;
            var seen = new List<bool>();
            b.onValueChanged.AddListener(seen.Add);
            UiTestScene.Click(125, 25);
            Assert.True(b.isOn); Assert.False(a.isOn);
            UiTestScene.Click(125, 25);
            Assert.True(b.isOn); // the group allows no switch-off
            // The second click changes nothing, so it reports nothing either.
            Assert.Equal(new[] { true }, seen);

            var slider = _ui.AddImage("slider", 0, 200, 200, 20).gameObject.AddComponent<Slider>();
            // Whole numbers from 0 to 10 over a width of 200 give one step for every 20 units of
            // travel.
            slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
            var fill = (RectTransform)UiTestScene.Place(slider.transform, "fill", 0, 0, 0, 0).transform;
            slider.fillRect = fill; // the fill's parent is the slider itself: the drag area
            UiTestScene.Drag(50, 210, 150, 210);
            Assert.Equal(8f, slider.value); // 150 / 200 of the way, rounded
            // The fill follows the rounded value, 8 of 10, and not the pointer's 0.75.
            Assert.Equal(0.8f, fill.anchorMax.x, 4);
        }

        [Fact]
        public void An_input_field_takes_chinese_text_with_a_limit_and_reports_edits()
        {
            var box = _ui.AddImage("box", 0, 300, 400, 60);
            var label = UiTestScene.Place(box.transform, "label", 0, 0, 400, 60).AddComponent<Text>();
            label.fontSize = 30;
            var field = box.gameObject.AddComponent<InputField>();
            field.textComponent = label;
            field.characterLimit = 5;
            var changes = new List<string>(); var ends = new List<string>();
            field.onValueChanged.AddListener(changes.Add);
            field.onEndEdit.AddListener(ends.Add);
            UiTestScene.Click(200, 330);
            Assert.True(field.isFocused);
            Type("你好");
            Type("ab");
            Assert.Equal("你好ab", field.text);
            // The text already has four characters, so only "c" fits under the limit of five and
            // "def" is dropped.
            Type("cdef");
            Assert.Equal("你好abc", field.text); // the limit
            Key(KeyCode.LeftArrow);
            Key(KeyCode.Backspace);
            // The arrow moved the caret from 5 to 4, between "b" and "c", so Backspace removes "b"
            // and leaves the caret at 3.
            Assert.Equal("你好ac", field.text);
            Assert.Equal(3, field.caretPosition);
            // Shift stays down across both arrow presses. The caret goes from 3 to 1 while the
            // other end of the selection stays at 3, which covers the characters at 1 and 2.
            Input.SimulateKey(KeyCode.LeftShift, true); Key(KeyCode.LeftArrow); Key(KeyCode.LeftArrow); Input.SimulateKey(KeyCode.LeftShift, false);
            Assert.Equal("好a", field.selectedText);
            var highlight = label.transform.Find("Selection").GetComponent<Image>();
            Assert.True(highlight.enabled);
            Assert.InRange(highlight.rectTransform.sizeDelta.x, 30, 60); // one Chinese character and one letter at size 30
            // Typing replaces the selected characters and does not insert beside them.
            Type("们");
            Assert.Equal("你们c", field.text);
            Assert.Equal("你们c", label.text);
            Key(KeyCode.Return);
            Assert.False(field.isFocused);
            // Edits along the way are not reported here: the end event comes once, with the final
            // text.
            Assert.Equal(new[] { "你们c" }, ends);
            Assert.Equal("你好", changes[0]); // one frame of typing is one change
        }

        [Fact]
        public void Escape_restores_the_text_and_number_fields_refuse_letters()
        {
            var box = _ui.AddImage("box", 0, 300, 400, 60);
            var field = box.gameObject.AddComponent<InputField>();
            field.text = "12";
            // The field works without a text component, so this test reads only its stored text.
            field.contentType = InputField.ContentType.IntegerNumber;
            UiTestScene.Click(200, 330);
            Type("3x4");
            // Letters are dropped one by one, so "3x4" still adds 3 and 4. They land behind "12",
            // as the click leaves the caret at the end.
            Assert.Equal("1234", field.text);
            Key(KeyCode.Escape);
            // Escape goes back to the text the field had when editing began, not just one step.
            Assert.Equal("12", field.text);
            Assert.False(field.isFocused);
        }

        /// <summary>
        /// A standard field shows its text, a password field keeps letters but hides them, and a
        /// pin field also drops what is not a digit. The stars count the kept characters: "12a34"
        /// as a pin gives four.
        /// </summary>
        [Theory]
        [InlineData(InputField.ContentType.Standard, "12a34", "12a34", "12a34")]
        [InlineData(InputField.ContentType.Password, "pa55", "pa55", "****")]
        [InlineData(InputField.ContentType.Pin, "12a34", "1234", "****")]
        public void Password_and_pin_fields_show_stars_for_what_was_typed(InputField.ContentType type, string typed, string text, string shown)
        {
            var box = _ui.AddImage("box", 0, 300, 400, 60);
            var label = UiTestScene.Place(box.transform, "label", 0, 0, 400, 60).AddComponent<Text>();
            var field = box.gameObject.AddComponent<InputField>();
            field.textComponent = label;
            field.contentType = type;
            UiTestScene.Click(200, 330);
            Type(typed);
            // The field's text stays the real one; only the label shows stars.
            Assert.Equal((text, shown), (field.text, label.text));
            Key(KeyCode.Backspace);
            Assert.Equal(shown.Substring(0, shown.Length - 1), label.text);
        }

        [Fact]
        public void A_field_made_a_pin_field_after_its_text_was_set_hides_it_by_the_next_frame()
        {
            var box = _ui.AddImage("box", 0, 300, 400, 60);
            var label = UiTestScene.Place(box.transform, "label", 0, 0, 400, 60).AddComponent<Text>();
            var field = box.gameObject.AddComponent<InputField>();
            field.textComponent = label;
            field.text = "2468";
            // Setting the text updates the label at once, without a frame. A change of content
            // type below is given one frame to show.
            Assert.Equal("2468", label.text);
            field.contentType = InputField.ContentType.Pin;
            FrameDriver.Run(1);
            Assert.Equal("****", label.text);
            field.contentType = InputField.ContentType.Standard;
            FrameDriver.Run(1);
            // The stars never replaced the stored text, so changing the type back brings the
            // digits out again.
            Assert.Equal("2468", label.text);
        }

        [Fact]
        public void A_scroll_view_drags_its_content_and_clamps_it()
        {
            var view = _ui.AddImage("view", 0, 0, 200, 200);
            view.gameObject.AddComponent<Mask>();
            var scroll = view.gameObject.AddComponent<ScrollRect>();
            // The content is 600 high and starts at -400, so its top edge at 200 meets the top of
            // the view and 400 units are hidden below.
            var content = (RectTransform)UiTestScene.Place(view.transform, "content", 0, -400, 200, 600).transform;
            // Without inertia the content stops where the pointer lets go, which allows exact
            // positions below.
            scroll.content = content; scroll.horizontal = false; scroll.movementType = ScrollRect.MovementType.Clamped; scroll.inertia = false;
            UiTestScene.Drag(100, 100, 100, 250);
            // The content follows the pointer from where the drag began: the first step (y = 137.5) past the threshold.
            Assert.Equal(-400f + (250 - 137.5f), content.anchoredPosition.y, 3);
            // Eight steps over 690 units make the first one end at 96.25. Unclamped, the content
            // would move 603.75 up from -287.5 and end at 316.25.
            UiTestScene.Drag(100, 10, 100, 700, 8); // far past the top: the drag goes on outside the view
            Assert.Equal(0f, content.anchoredPosition.y, 3); // its bottom edge may not rise past the view's bottom
            Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        }
    }
}
