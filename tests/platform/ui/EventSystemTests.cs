/*
 * Checks which UI events reach which object, and in what order, for clicks, drags, keys and the
 * wheel. Target places an image with a Recorder, the test simulates input and runs frames, and
 * each event the Recorder receives is added as "name.kind" to one static list. Because the
 * recorders share that list, the order between different objects can be tested as well. The list
 * outlives a test, so the constructor of the test class clears it, and tests clear it again
 * between steps.
 */
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.UI
{
    /// <summary>Records every event kind it receives, with the record.</summary>
    public class Recorder : GameBehaviour,
        IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
        ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
    {
        public static readonly List<string> Events = new();
        public bool ThrowOnDown;
        /// <summary>
        /// Holds the latest pointer record, so a test can read its positions after the input is
        /// over.
        /// </summary>
        public PointerEventData Last;
        /// <summary>
        /// Selection, move, submit and cancel events carry no pointer data. For those the cast
        /// gives null and the earlier record is kept.
        /// </summary>
        void Add(string what, BaseEventData e) { Events.Add($"{name}.{what}"); Last = e as PointerEventData ?? Last; }
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        /// <summary>
        /// The event is recorded before the throw, so the list still shows that it arrived.
        /// </summary>
        public void OnPointerDown(PointerEventData e) { Add("down", e); if (ThrowOnDown) throw new InvalidOperationException("boom"); }
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        /// <summary>
        /// The click count becomes part of the entry, so a second quick click reads "click2" and
        /// can be told from the first.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Add("click" + e.clickCount, e);
        public void OnInitializePotentialDrag(PointerEventData e) => Add("init", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
        public void OnDrop(PointerEventData e) => Add("drop", e);
        public void OnScroll(PointerEventData e) => Add("scroll", e);
        public void OnSelect(BaseEventData e) => Add("select", e);
        public void OnDeselect(BaseEventData e) => Add("deselect", e);
        /// <summary>
        /// The direction is added to the entry, as in "moveRight".
        /// </summary>
        public void OnMove(AxisEventData e) => Add("move" + e.moveDir, e);
        public void OnSubmit(BaseEventData e) => Add("submit", e);
        public void OnCancel(BaseEventData e) => Add("cancel", e);
    }

    public class ClickOnly : GameBehaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => Recorder.Events.Add($"{name}.click");
    }

    public class EventSystemTests
    {
        readonly UiTestScene _ui = new();

        public EventSystemTests() { Recorder.Events.Clear(); }

        /// <summary>
        /// The image gives the recorder an area for the pointer to hit, and its name becomes the
        /// prefix of the entries.
        /// </summary>
        Recorder Target(string name, float x, float y, float w, float h, Transform parent = null)
        {
            var img = _ui.AddImage(name, x, y, w, h, parent);
            return img.gameObject.AddComponent<Recorder>();
        }

        [Fact]
        public void A_click_gives_enter_down_up_click_and_a_quick_second_one_counts_two()
        {
            Target("a", 0, 0, 100, 100);
            UiTestScene.Click(50, 50);
            // The drag is prepared right after the press, even though none follows. Comparing the
            // whole list also rules out any extra event.
            Assert.Equal(new[] { "a.enter", "a.down", "a.init", "a.up", "a.click1" }, Recorder.Events);
            Recorder.Events.Clear();
            // The pointer has not moved since the first click, so this one continues the count.
            UiTestScene.Click(50, 50);
            Assert.Contains("a.click2", Recorder.Events);
            Recorder.Events.Clear();
            UiTestScene.MoveTo(500, 500);
            // Leaving gives a single exit and nothing else.
            Assert.Equal(new[] { "a.exit" }, Recorder.Events);
        }

        [Fact]
        public void Released_elsewhere_is_no_click_and_events_bubble_to_the_first_handler_above()
        {
            var parent = Target("parent", 0, 0, 300, 300);
            // This child covers (20, 20), so it is what the pointer hits. The click must travel up
            // from it to the parent, the nearest object with a handler.
            _ui.AddImage("plain", 10, 10, 50, 50, parent.transform); // no handlers of its own
            UiTestScene.MoveTo(20, 20); UiTestScene.Press(20, 20); UiTestScene.Release(20, 20);
            Assert.Contains("parent.click1", Recorder.Events);
            Recorder.Events.Clear();
            Target("other", 400, 0, 100, 100);
            UiTestScene.MoveTo(20, 20); UiTestScene.Press(20, 20);
            // The pointer moves and the button comes up within the same frame, over an object that
            // was not pressed. Neither object may report a click.
            Input.SimulateMouse(new Vector2(450, 50)); Input.SimulateButton(0, false); FrameDriver.Run(1);
            Assert.DoesNotContain(Recorder.Events, e => e.Contains("click"));
        }

        [Fact]
        public void A_drag_keeps_one_record_from_press_to_drop()
        {
            var src = Target("src", 0, 0, 100, 100);
            Target("dst", 300, 0, 100, 100);
            UiTestScene.Drag(50, 50, 350, 50);
            var e = Recorder.Events;
            // A missing begin, drag, drop or end event gives -1 here, which breaks the chain of
            // comparisons below.
            int begin = e.IndexOf("src.begin"), firstDrag = e.IndexOf("src.drag"), drop = e.IndexOf("dst.drop"), end = e.IndexOf("src.end");
            Assert.True(e.IndexOf("src.down") < e.IndexOf("src.init") && e.IndexOf("src.init") < begin, string.Join(",", e));
            // The target hears of the drop before the source hears that its drag has ended. The
            // joined list is printed on failure.
            Assert.True(begin < firstDrag && firstDrag < drop && drop < end, string.Join(",", e));
            // The button came up after a drag, so the source gets no click.
            Assert.DoesNotContain("src.click1", e);
            // The last record still knows where the press began, while its position has moved on
            // to the end of the drag.
            Assert.Equal(new Vector2(50, 50), src.Last.pressPosition);
            Assert.Equal(new Vector2(350, 50), src.Last.position);
        }

        [Fact]
        public void A_throwing_handler_is_logged_and_the_rest_of_the_input_still_arrives()
        {
            var a = Target("a", 0, 0, 100, 100);
            a.ThrowOnDown = true;
            UiTestScene.Click(50, 50);
            Assert.Contains(_ui.Log, l => l.Contains("boom"));
            // The throw happened during the press, yet the object still counts as pressed, so both
            // the release and the click reach it.
            Assert.Contains("a.up", Recorder.Events);
            Assert.Contains("a.click1", Recorder.Events);
        }

        [Fact]
        public void Keyboard_navigation_reaches_the_selected_object_and_scroll_the_hovered_one()
        {
            var a = Target("a", 200, 200, 100, 100);
            _ui.Events.SetSelectedGameObject(a.gameObject);
            // Each key is pressed and released over two frames, and each must give exactly one
            // event: a move, a submit and a cancel.
            foreach (var key in new[] { KeyCode.RightArrow, KeyCode.Return, KeyCode.Escape })
            {
                Input.SimulateKey(key, true); FrameDriver.Run(1); Input.SimulateKey(key, false); FrameDriver.Run(1);
            }
            // Nothing is selected from here on, so the wheel event can reach the object only
            // because the pointer is over it.
            _ui.Events.SetSelectedGameObject(null);
            UiTestScene.MoveTo(250, 250);
            Input.SimulateWheel(1); FrameDriver.Run(1);
            Assert.Equal(new[] { "a.select", "a.moveRight", "a.submit", "a.cancel", "a.deselect", "a.enter", "a.scroll" }, Recorder.Events);
        }
    }
}
