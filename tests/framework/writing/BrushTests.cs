// The brush: demonstration passes and their callbacks, the glide's duration, and tracing by hand-fed pointer
// events (forward, backward and sideways moves, the 500-unit cut-off, completion near the end), plus one
// real drag through the event system.
using System;
using System.Collections.Generic;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    /// <summary>
    /// Checks a brush in its two uses: gliding along a path by itself while FrameDriver steps the
    /// frames, and tracing, where the test calls the pointer handlers directly. For tracing, the
    /// pointer's place goes in through the fixture's Mouse call and the handler is called after it,
    /// so that order matters. Tracing leaves a drag open at the start of a stroke, and several
    /// tests carry it on with MoveTo. xUnit builds a new instance for each case, so no progress
    /// carries over. BrushDragTests makes its own fixture and lets mouse input raise the events.
    /// </summary>
    public class BrushTests
    {
        readonly WritingFixture _w = new(WritingFixture.Three, eventSystem: false);
        /// <summary>
        /// Shared by the hand-fed calls and never given a position: the brush has to take the
        /// pointer's place from the mouse set in the fixture.
        /// </summary>
        static readonly PointerEventData Ev = new(null);

        public BrushTests() => _w.Character.CreateCharacter();

        /// <summary>
        /// The loops argument counts repeats after the first pass, so 2 gives three ticks, done
        /// after 3 × 0.5 + 2 × 0.3 = 2.1 s. A negative count repeats without end and so never
        /// completes; ticks = -1 then asks for a lower bound instead of an exact number.
        /// </summary>
        [Theory]
        [InlineData(0, 1, 1)]
        [InlineData(2, 3, 1)]
        [InlineData(-1, -1, 0)]
        [InlineData(-5, -1, 0)]
        public void Loops_give_passes_ticks_and_one_completion(int loops, int ticks, int completions)
        {
            var b = _w.Character.CreateBrush(0);
            int tick = 0, done = 0;
            b.PlayBrushPath(() => done++, 0.3f, loops, () => tick++);
            FrameDriver.Run(160, 0.05f); // 8 s: passes of 0.5 s with 0.3 s between them
            // A pass and its pause take 0.8 s, so 8 s holds about ten; asking for 8 leaves room
            // for frame rounding.
            if (ticks >= 0) Assert.Equal(ticks, tick); else Assert.True(tick >= 8, $"{tick} passes");
            Assert.Equal(completions, done);
        }

        /// <summary>
        /// The legs are 300 and 400 long, 700 in all, which takes 7 s at speed 100. That stands
        /// under a limit of 10 and is cut to 5 by a limit of 5.
        /// </summary>
        [Theory]
        [InlineData(10f, 7f)]
        [InlineData(5f, 5f)]
        public void A_glide_lasts_its_length_over_the_speed_up_to_the_time_limit(float maxTime, float duration)
        {
            var b = _w.Character.CreateBrush(0);
            b.InitBrushPath(new List<Vector3> { new(0, 0, 0), new(300, 0, 0), new(300, 400, 0) }, 100, maxTime);
            Assert.Equal(duration, b.pathTween.duration, 4);
            // A single point gives no leg to glide along, so it is refused.
            Assert.Throws<ArgumentException>(() => b.InitBrushPath(new List<Vector3> { new(0, 0, 0) }, 100, 1));
        }

        /// <summary>
        /// Opens a drag on stroke 0 with the pointer at (110, 740). The handlers are set after
        /// StartPaint, so they replace any it installed. A lambda cannot capture an out parameter,
        /// hence the locals beside both results; the counter is a one-element array so that the
        /// caller sees later counts.
        /// </summary>
        Brush Tracing(out List<float> progress, out int[] complete)
        {
            var c = _w.Character;
            c.StartPaint(0);
            var b = c.Brushes[^1];
            var seen = progress = new List<float>();
            var done = complete = new int[1];
            b.onPaintDrag = seen.Add;
            b.onPaintComplete = () => done[0]++;
            _w.Mouse(110, 740);
            b.PointerDown(Ev);
            b.BeginDrag(Ev);
            return b;
        }

        void MoveTo(Brush b, float x, float y) { _w.Mouse(x, y); b.Drag(Ev); }

        [Fact]
        public void A_throwing_completion_of_StartPaint_is_logged_and_the_stroke_still_fills()
        {
            var errors = new List<string>();
            LogCallback listen = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
            // The event is static, so the finally below must take the listener off even when an
            // assert fails.
            Application.logMessageReceived += listen;
            try
            {
                var c = _w.Character;
                c.StartPaint(0, () => throw new InvalidOperationException("lesson script failed"));
                c.Brushes[^1].onPaintComplete(); // what the brush calls when the tracing completes
                Assert.True(c.PaintStrokes[^1].filled);
            }
            finally { Application.logMessageReceived -= listen; }
            // The message and its trace arrive as two entries in a row; the second must name this
            // class, where the throwing lambda lives.
            int i = errors.FindIndex(t => t.EndsWith("lesson script failed"));
            Assert.True(i >= 0 && i + 1 < errors.Count, string.Join("\n", errors));
            Assert.Contains("BrushTests", errors[i + 1]);
        }

        /// <summary>
        /// Stroke 0 sets out along +x, so a move of (100, 100) traces 100 and not its full length
        /// of about 141.
        /// </summary>
        [Theory]
        [InlineData(200f, 0f, 200f)]      // forward
        [InlineData(-100f, 0f, 0f)]       // backward
        [InlineData(0f, 100f, 0f)]        // sideways
        [InlineData(100f, 100f, 100f)]    // only the forward part counts
        public void Tracing_advances_by_the_forward_part_of_the_move(float dx, float dy, float traced)
        {
            var b = Tracing(out _, out _);
            float total = b.pathTween.PathLength();
            MoveTo(b, 110 + dx, 740 + dy);
            Assert.Equal(traced / total, b.progress, 3);
            Assert.Equal(traced, b.length, 2);
            if (traced > 0) Assert.Equal(110 + traced, b.transform.localPosition.x, 1);
        }

        /// <summary>
        /// The second move goes 50 forward, yet only returns to where the drag began. A backward
        /// move must therefore not shift the point that forward movement is measured from, or 50
        /// units would be added here.
        /// </summary>
        [Fact]
        public void Moving_back_to_where_a_backward_move_began_adds_nothing()
        {
            var b = Tracing(out var seen, out _);
            MoveTo(b, 60, 740);
            MoveTo(b, 110, 740);
            Assert.Equal(0f, b.progress);
            Assert.Empty(seen);
        }

        [Fact]
        public void A_pointer_beyond_500_units_stops_the_drag_until_a_new_one_begins()
        {
            var b = Tracing(out _, out _);
            // The pointer is now 711 - 110 = 601 away. The next move comes back within range but
            // is ignored, because the drag is already off.
            MoveTo(b, 711, 740);
            MoveTo(b, 200, 740);
            Assert.Equal(0f, b.progress);
            b.EndDrag(Ev);
            // The new drag is measured from 200, where the pointer was left, so moving to 300
            // gives 100 and not 190.
            b.BeginDrag(Ev);
            MoveTo(b, 300, 740);
            Assert.Equal(100f, b.length, 2);
        }

        [Fact]
        public void Lifting_the_finger_keeps_progress_and_the_end_completes_and_hides_the_brush()
        {
            var b = Tracing(out var seen, out var complete);
            MoveTo(b, 400, 740);
            b.EndDrag(Ev);
            float kept = b.progress;
            b.BeginDrag(Ev);
            MoveTo(b, 500, 740);
            Assert.True(b.progress > kept);
            // The moves add up to 290 + 100 + 320 = 710 units; with so little left, progress jumps
            // to 1 instead of waiting for the exact end.
            MoveTo(b, 820, 740);                // less than 100 left
            Assert.Equal(1f, b.progress);
            Assert.Equal(1f, seen[^1]);
            Assert.Equal(1, complete[0]);
            Assert.False(b.gameObject.activeSelf);
            Assert.True(_w.Painter.stampCount > 10);
        }

        /// <summary>
        /// The path is 80 long, so it lies within the 100-unit finish margin from the start, and
        /// one unit forward is enough.
        /// </summary>
        [Fact]
        public void A_short_path_completes_on_the_first_forward_move()
        {
            var b = _w.Character.CreateBrush(0, true);
            b.InitBrushPath(new List<Vector3> { new(100, 100, 0), new(180, 100, 0) }, 100, 1, true);
            int done = 0;
            b.StartPaint(() => done++);
            _w.Mouse(100, 100);
            b.BeginDrag(Ev);
            MoveTo(b, 101, 100);
            Assert.Equal(1f, b.progress);
            Assert.Equal(1, done);
            Assert.False(b.gameObject.activeSelf);
        }

        [Fact]
        public void A_held_finger_sliding_into_the_enter_box_traces_at_once_and_follows_until_release()
        {
            var b = Tracing(out var seen, out _);
            // Closes the drag that Tracing opened, so that PointerEnter alone has to start the
            // next one.
            b.EndDrag(Ev);
            int ended = 0;
            b.onPaintEnd = () => ended++;
            _w.Mouse(200, 740);                     // held, beside the brush
            b.PointerEnter(Ev);
            Assert.True(b.pointerEnter && b.draging && b.canDrag); // down, begin and one drag step at once
            _w.Mouse(300, 740);                     // no event: the brush follows every frame
            Assert.Equal(100f, b.length, 1);
            _w.Mouse(300, 740, held: false);
            Assert.False(b.pointerEnter);
            Assert.Equal(1, ended);
            // Entering at 200 only sets the starting point; the step to 300 makes the one report,
            // and the release adds none.
            Assert.Single(seen);
        }

        /// <summary>
        /// With two equal points, progress would be 0 / 0, which is NaN for floats. The variable
        /// got starts at -1, outside the range of progress, to show that the callback was not
        /// called at all.
        /// </summary>
        [Fact]
        public void A_path_without_length_never_moves_and_never_reports_nan()
        {
            var b = _w.Character.CreateBrush(0, true);
            b.InitBrushPath(new List<Vector3> { new(300, 300, 0), new(300, 300, 0) }, 100, 1, true);
            float got = -1;
            b.StartPaint(null, null, p => got = p);
            _w.Mouse(300, 300);
            b.BeginDrag(Ev);
            MoveTo(b, 340, 320);
            Assert.Equal(0f, b.progress);
            Assert.Equal(-1f, got);
        }

        /// <summary>
        /// The new pass starts from inside the ending of the old one, so the test fails if anything
        /// the old pass does after its callback stops the painting.
        /// </summary>
        [Fact]
        public void A_pass_started_from_a_completion_keeps_painting()
        {
            var b = _w.Character.CreateBrush(0, true);
            bool replayed = false;
            b.PlayBrushPath(() => { if (!replayed) { replayed = true; b.PlayBrushPath(); } });
            WritingFixture.RunUntil(() => replayed);
            int stamps = _w.Painter.stampCount;
            FrameDriver.Run(3, 0.05f);
            Assert.True(_w.Painter.stampCount > stamps, "the second pass stopped painting");
        }

        /// <summary>
        /// One repeat makes two passes, hence two ticks within the 3 s of frames. An exception that
        /// escaped through FrameDriver.Run would fail the test.
        /// </summary>
        [Fact]
        public void A_throwing_callback_is_logged_and_the_brush_goes_on()
        {
            var b = _w.Character.CreateBrush(0);
            int ticks = 0;
            b.PlayBrushPath(() => throw new InvalidOperationException("boom"), 0, 1, () => ticks++);
            FrameDriver.Run(60, 0.05f);
            Assert.Equal(2, ticks);
        }
    }

    public class BrushDragTests
    {
        [Fact]
        public void A_mouse_drag_through_the_event_system_traces_the_stroke()
        {
            var w = new WritingFixture(WritingFixture.Three);
            var c = w.Character;
            c.CreateCharacter();
            float last = -1; int begun = 0, ended = 0, done = 0;
            c.StartPaint(1, () => done++, () => begun++, p => last = p, () => ended++);
            w.Mouse(110, 500, false);
            // The pointer arrives unpressed first, so this call is a fresh press at the stroke's
            // start.
            w.Mouse(110, 500);
            for (int x = 130; x <= 450; x += 20) w.Mouse(x, 500);
            w.Mouse(450, 500, false);
            Assert.Equal((1, 1, 0), (begun, ended, done));
            // The drag covered 450 - 110 = 340 units, which must be 0.3 to 0.5 of the path.
            Assert.InRange(last, 0.3f, 0.5f);
            var brush = c.Brushes[^1];
            Vector3 at = brush.transform.position;
            w.Mouse(at.x, at.y);                        // the second drag picks the brush up where it stopped
            for (float x = at.x + 20; x <= 890; x += 20) w.Mouse(x, 500);
            w.Mouse(890, 500, false);
            Assert.Equal(1f, last);
            Assert.Equal((2, 1), (begun, done));
            Assert.Equal(1, ended);                     // hidden at the end, the brush hears no more events
        }
    }
}
