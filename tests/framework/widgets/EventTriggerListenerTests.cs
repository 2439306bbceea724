/*
 * Checks that a listener component passes each event it handles to one settable callback, and how
 * that affects the objects above it. One group of checks calls the handlers directly through a
 * table of delegates; the others move a simulated mouse, so the event system picks the target and
 * raises the events itself. The constructor builds a fresh canvas and event system for each test,
 * Box places hit areas on that canvas, and Frame feeds one mouse state and runs one frame. Since a
 * press, drag or click exists only as a change between frames, the order of the Frame calls is the
 * gesture.
 */
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    public class EventTriggerListenerTests
    {
        readonly Canvas _canvas;
        readonly EventSystem _events;

        /// <summary>
        /// The loop is reset before the canvas and event system are made, so these are built on a
        /// clean loop for each test.
        /// </summary>
        public EventTriggerListenerTests()
        {
            FrameLoop.Reset();
            Screen.SetSize(1280, 800);
            _canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            _events = new GameObject("EventSystem").AddComponent<EventSystem>();
        }

        /// <summary>
        /// Anchors and pivot are all at zero, so x and y run from the parent's lower-left corner to
        /// the box's own, and on the canvas they match the mouse positions given to Frame. The
        /// Image gives the pointer something to hit.
        /// </summary>
        GameObject Box(string name, float x, float y, float w, float h, Transform parent = null)
        {
            var go = new GameObject(name, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(parent ?? _canvas.transform, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(w, h);
            rt.anchoredPosition = new Vector2(x, y);
            go.AddComponent<Image>();
            return go;
        }

        /// <summary>
        /// Position and button are both set before the frame runs, so the frame sees them together.
        /// Repeating a call with down true holds the button; a press or release needs a call with
        /// the other value before it.
        /// </summary>
        static void Frame(float x, float y, bool down) { Input.SimulateMouse(new Vector2(x, y)); Input.SimulateButton(0, down); FrameDriver.Run(1); }

        // handler to raise, callback to set: each of the seventeen handlers with its record kind.
        public static TheoryData<string> Handlers => new()
        {
            "OnPointerEnter", "OnPointerExit", "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnInitializePotentialDrag",
            "OnBeginDrag", "OnDrag", "OnEndDrag", "OnDrop", "OnScroll", "OnUpdateSelected", "OnSelect", "OnDeselect", "OnMove",
            "OnSubmit", "OnCancel",
        };

        /// <summary>
        /// Keyed by the names in Handlers; a name there without an entry here fails its test with a
        /// KeyNotFoundException. The set delegate wraps a general callback in a lambda of the
        /// field's own type, raise casts the record back to the type the handler takes, and record
        /// builds a new one on each call, so record and raise must agree on the type.
        /// </summary>
        static readonly Dictionary<string, (Action<EventTriggerListener, Action<BaseEventData>> set, Action<EventTriggerListener, BaseEventData> raise, Func<EventSystem, BaseEventData> record)> s_table = new()
        {
            ["OnPointerEnter"] = ((l, f) => l.onPointerEnter = e => f(e), (l, e) => l.OnPointerEnter((PointerEventData)e), es => new PointerEventData(es)),
            ["OnPointerExit"] = ((l, f) => l.onPointerExit = e => f(e), (l, e) => l.OnPointerExit((PointerEventData)e), es => new PointerEventData(es)),
            ["OnPointerDown"] = ((l, f) => l.onPointerDown = e => f(e), (l, e) => l.OnPointerDown((PointerEventData)e), es => new PointerEventData(es)),
            ["OnPointerUp"] = ((l, f) => l.onPointerUp = e => f(e), (l, e) => l.OnPointerUp((PointerEventData)e), es => new PointerEventData(es)),
            ["OnPointerClick"] = ((l, f) => l.onPointerClick = e => f(e), (l, e) => l.OnPointerClick((PointerEventData)e), es => new PointerEventData(es)),
            ["OnInitializePotentialDrag"] = ((l, f) => l.onInitializePotentialDrag = e => f(e), (l, e) => l.OnInitializePotentialDrag((PointerEventData)e), es => new PointerEventData(es)),
            ["OnBeginDrag"] = ((l, f) => l.onBeginDrag = e => f(e), (l, e) => l.OnBeginDrag((PointerEventData)e), es => new PointerEventData(es)),
            ["OnDrag"] = ((l, f) => l.onDrag = e => f(e), (l, e) => l.OnDrag((PointerEventData)e), es => new PointerEventData(es)),
            ["OnEndDrag"] = ((l, f) => l.onEndDrag = e => f(e), (l, e) => l.OnEndDrag((PointerEventData)e), es => new PointerEventData(es)),
            ["OnDrop"] = ((l, f) => l.onDrop = e => f(e), (l, e) => l.OnDrop((PointerEventData)e), es => new PointerEventData(es)),
            ["OnScroll"] = ((l, f) => l.onScroll = e => f(e), (l, e) => l.OnScroll((PointerEventData)e), es => new PointerEventData(es)),
            ["OnUpdateSelected"] = ((l, f) => l.onUpdateSelected = e => f(e), (l, e) => l.OnUpdateSelected(e), es => new BaseEventData(es)),
            ["OnSelect"] = ((l, f) => l.onSelect = e => f(e), (l, e) => l.OnSelect(e), es => new BaseEventData(es)),
            ["OnDeselect"] = ((l, f) => l.onDeselect = e => f(e), (l, e) => l.OnDeselect(e), es => new BaseEventData(es)),
            ["OnMove"] = ((l, f) => l.onMove = e => f(e), (l, e) => l.OnMove((AxisEventData)e), es => new AxisEventData(es) { moveDir = MoveDirection.Up }),
            ["OnSubmit"] = ((l, f) => l.onSubmit = e => f(e), (l, e) => l.OnSubmit(e), es => new BaseEventData(es)),
            ["OnCancel"] = ((l, f) => l.onCancel = e => f(e), (l, e) => l.OnCancel(e), es => new BaseEventData(es)),
        };

        [Theory]
        [MemberData(nameof(Handlers))]
        public void Each_handler_calls_its_callback_once_with_the_record_it_got(string handler)
        {
            var listener = EventTriggerListener.Get(Box("b", 0, 0, 10, 10));
            var (set, raise, record) = s_table[handler];
            var got = new List<BaseEventData>();
            raise(listener, record(_events)); // unset: nothing happens, nothing fails
            set(listener, got.Add);
            // A second, separate record is raised here, so the identity check below cannot be met
            // by the one sent while the callback was unset.
            var e = record(_events);
            raise(listener, e);
            Assert.Single(got);
            Assert.Same(e, got[0]);
        }

        [Fact]
        public void A_click_calls_onPointerClick_then_onClick_with_the_same_record()
        {
            var go = Box("b", 0, 0, 100, 100);
            var listener = EventTriggerListener.Get(go);
            var order = new List<(string, PointerEventData)>();
            listener.onPointerClick = e => order.Add(("onPointerClick", e));
            listener.onClick = e => order.Add(("onClick", e));
            // The pointer first arrives with the button up, then presses and releases on the same
            // spot, which makes one click.
            Frame(50, 50, false); Frame(50, 50, true); Frame(50, 50, false);
            Assert.Equal(new[] { "onPointerClick", "onClick" }, order.ConvertAll(o => o.Item1));
            Assert.Same(order[0].Item2, order[1].Item2);
            Assert.Equal(new Vector2(50, 50), order[0].Item2.position);

            // With onPointerClick cleared, the one entry left must come from onClick, so the two
            // do not depend on each other. The last frame left the button up at this spot, so
            // press and release are enough.
            listener.onPointerClick = null;
            order.Clear();
            Frame(50, 50, true); Frame(50, 50, false);
            Assert.Single(order);
        }

        [Fact]
        public void Get_returns_the_same_listener_and_a_new_one_after_destroy()
        {
            var go = Box("b", 0, 0, 10, 10);
            // Added by hand before the first Get, so the checks show that Get finds an existing
            // component instead of adding a second.
            var placed = go.AddComponent<EventTriggerListener>(); // as if put there at design time
            var a = EventTriggerListener.Get(go);
            var b = EventTriggerListener.Get(go.transform);
            Assert.Same(placed, a); Assert.Same(a, b);
            Assert.Single(go.GetComponents<EventTriggerListener>());
            Engine.Object.DestroyImmediate(a);
            var c = EventTriggerListener.Get(go);
            Assert.NotSame(a, c);
            Assert.True(Engine.Object.IsAlive(c));
            // The casts choose between the GameObject and Transform overloads, as a bare null
            // would fit both.
            Assert.Throws<ArgumentNullException>(() => EventTriggerListener.Get((GameObject)null));
            Assert.Throws<ArgumentNullException>(() => ClickListener.Get((Transform)null));
            Assert.Same(ClickListener.Get(go), ClickListener.Get(go.transform));
        }

        [Fact]
        public void Design_time_entries_of_the_base_never_run_and_a_reassigned_callback_replaces_the_old()
        {
            var listener = EventTriggerListener.Get(Box("b", 0, 0, 100, 100));
            int baseRuns = 0, first = 0, second = 0;
            // The entry listens for the same event as onDrag, so a handler that also ran the
            // base's list would raise baseRuns.
            var entry = new EventTrigger.Entry { eventID = EventTriggerType.Drag };
            entry.callback.AddListener(_ => baseRuns++);
            listener.triggers.Add(entry);
            listener.onDrag = _ => first++;
            listener.onDrag = _ => second++;
            Frame(10, 10, false); Frame(10, 10, true);
            // Four held moves, to x = 20, 40, 60 and 80. The check asks for at least three calls,
            // leaving room for one move that does not reach onDrag.
            for (int x = 20; x <= 80; x += 20) Frame(x, 10, true);
            Frame(80, 10, false);
            Assert.Equal(0, baseRuns); Assert.Equal(0, first); Assert.True(second >= 3);
        }

        [Fact]
        public void A_drag_on_a_listener_without_onDrag_never_reaches_the_scroll_view_above()
        {
            var view = Box("view", 0, 0, 300, 300);
            var scroll = view.AddComponent<ScrollRect>();
            var content = Box("content", 0, -300, 300, 600, view.transform);
            scroll.content = (RectTransform)content.transform;
            // Without bounds or inertia the content moves only with the drag and stays where it is
            // let go, so its position alone tells whether the scroll view got the drag.
            scroll.horizontal = false; scroll.movementType = ScrollRect.MovementType.Unrestricted; scroll.inertia = false;
            // The content starts at -300 in the view and the item at 400 in the content, so the
            // item covers y = 100 to 200 and a press at 150 lands in its middle.
            var item = Box("item", 0, 400, 300, 100, content.transform);
            int downs = 0;
            EventTriggerListener.Get(item).onPointerDown = _ => downs++;

            // Presses at y = 150 and climbs in five steps of 20 to 250, a drag of 100, then
            // releases there. It starts with the button up, so it can be run again.
            void DragUp(float x) { Frame(x, 150, false); Frame(x, 150, true); for (int y = 170; y <= 250; y += 20) Frame(x, y, true); Frame(x, 250, false); }
            DragUp(150);
            Assert.Equal(1, downs);
            // As the content has not moved, the item is still under y = 150 for the second drag.
            Assert.Equal(-300f, scroll.content.anchoredPosition.y); // the listener took the drag

            // A click-only listener leaves drags to the scroll view.
            Engine.Object.DestroyImmediate(item.GetComponent<EventTriggerListener>());
            ClickListener.Get(item);
            DragUp(150);
            Assert.True(scroll.content.anchoredPosition.y > -300f);
        }
    }
}
