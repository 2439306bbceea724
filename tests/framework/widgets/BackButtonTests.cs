// Escape and the back buttons: Escape presses only the back button shown last, once per press, goes to the
// one below when the top one goes, and leaves a text field's Escape (ending its edit) to the field.
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    public class BackButtonTests
    {
        /// <summary>
        /// Collects the name of each bar whose button fired, in order, so one assert checks both
        /// which button was pressed and how often.
        /// </summary>
        readonly List<string> _pressed = new();

        /// <summary>
        /// xUnit builds a new instance for each test, so the shared frame loop and input are
        /// cleared before each one and no key or object state carries over.
        /// </summary>
        public BackButtonTests()
        {
            FrameLoop.Reset();
            Input.Reset();
            Screen.SetSize(1280, 800);
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }

        /// <summary>
        /// Each bar gets a frame of its own before the next is made, so the order of the calls is
        /// the order of showing.
        /// </summary>
        Transform Bar(string name)
        {
            var canvas = new GameObject(name, typeof(RectTransform)).AddComponent<Canvas>();
            BackButton.Create(canvas.transform, () => _pressed.Add(name));
            FrameDriver.Run(1);
            return canvas.transform;
        }

        /// <summary>
        /// Press and release are both set before a frame runs, so this is a tap shorter than a
        /// frame, and the asserts need it to count as exactly one press.
        /// </summary>
        static void Escape() { Input.SimulateKey(KeyCode.Escape, true); Input.SimulateKey(KeyCode.Escape, false); FrameDriver.Run(2); }

        [Fact]
        public void Escape_presses_the_back_button_shown_last_then_the_one_below_once_that_goes()
        {
            Bar("First");
            var second = Bar("Second");
            Escape();
            Assert.Equal(new[] { "Second" }, _pressed);
            second.gameObject.SetActive(false);
            Escape();
            Assert.Equal(new[] { "Second", "First" }, _pressed);
        }

        [Fact]
        public void Escape_that_ends_a_text_edit_does_not_go_back()
        {
            var root = Bar("Screen");
            var rt = (RectTransform)new GameObject("Field", typeof(RectTransform)).transform;
            rt.SetParent(root, false);
            var label = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
            label.transform.SetParent(rt, false);
            rt.gameObject.AddComponent<Image>();
            var field = rt.gameObject.AddComponent<InputField>();
            field.textComponent = label;
            field.text = "5000";
            field.ActivateInputField();
            FrameDriver.Run(2);
            Assert.True(field.isFocused);
            // The first Escape only takes the focus away; the second finds no field focused and
            // reaches the button.
            Escape();
            Assert.False(field.isFocused);
            Assert.Empty(_pressed);
            Escape();
            Assert.Equal(new[] { "Screen" }, _pressed);
        }
    }
}
