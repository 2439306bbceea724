// The character: demonstration sequences with repeats (order, pause, reuse of the same brushes, clearing),
// tracing of every stroke in turn, animated painting, swapping the stroke data, and the errors of the
// operations; one script drives a character through the real script machine.
using System;
using System.Collections.Generic;
using System.Linq;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    /// <summary>
    /// Drives a character frame by frame and checks what its operations leave behind: which brushes
    /// show, which painted strokes exist, what ink a canvas holds and how many times a callback
    /// ran. xUnit builds a new instance for each test, so the constructor gives each one its own
    /// fixture with a three-stroke character already created. Tests that need other data call
    /// ClearCharacter, set jsonTextAsset and call CreateCharacter, in that order. Time advances
    /// through FrameDriver and WritingFixture.RunUntil, and a finger is imitated by setting the
    /// mouse position and then calling the brush's drag methods directly.
    /// </summary>
    public class CharacterTests
    {
        readonly WritingFixture _w = new(WritingFixture.Three, eventSystem: false);
        Character C => _w.Character;
        /// <summary>
        /// Shared by the drag calls and never given a position here; the pointer's place comes from
        /// _w.Mouse, which has to be set before each call.
        /// </summary>
        static readonly PointerEventData Ev = new(null);

        public CharacterTests() => C.CreateCharacter();

        /// <summary>Which recorded brush shows (its position in the list), or -1 for none, frame by frame, collapsed.</summary>
        List<int> Watch(Func<bool> until, float delta, out int pauseFrames)
        {
            var seq = new List<int>();
            pauseFrames = 0;
            // The cap of 2000 frames ends a run whose condition never comes true; the caller's
            // assertions then judge the list gathered so far.
            for (int f = 0; f < 2000 && !until(); f++)
            {
                var brushes = C.Brushes;
                int shown = -1;
                // If several brushes are active, the one latest in the list wins.
                for (int i = 0; i < brushes.Count; i++) if (brushes[i].gameObject.activeSelf) shown = i;
                // Hidden frames count only once something has been recorded. Frames showing 0, 0,
                // 1, none, none give the list 0, 1, -1 and a count of 2.
                if (shown == -1 && seq.Count > 0) pauseFrames++;
                if (seq.Count == 0 || seq[^1] != shown) seq.Add(shown);
                // The state is read before the frame runs, so what shows after the frame that
                // satisfies until() is not recorded. That is why a finished demonstration does not
                // end its list with -1.
                FrameDriver.Run(1, delta);
            }
            return seq;
        }

        [Fact]
        public void PlayAll_with_a_repeat_plays_every_stroke_twice_with_the_same_brushes_and_a_pause()
        {
            int done = 0;
            // List positions equal stroke numbers only when the list starts empty.
            C.ClearBrushPath();
            C.PlayAllBrushPath(0, () => done++, 2, 1);
            var seq = Watch(() => done > 0, 0.05f, out int pause);
            Assert.Equal(new[] { 0, 1, 2, -1, 0, 1, 2 }, seq);
            // At 0.05 s a frame, the two-second pause takes about 40 hidden frames; 38 to 44 are
            // accepted.
            Assert.InRange(pause * 0.05f, 1.9f, 2.2f);
            Assert.Equal(3, C.Brushes.Count);
            // Two more seconds, as long as the pause, would expose a further pass or a second
            // callback.
            FrameDriver.Run(40, 0.05f);
            Assert.Equal(1, done);
            Assert.All(C.Brushes, b => Assert.False(b.gameObject.activeSelf));
        }

        [Fact]
        public void Clearing_during_a_pass_or_the_pause_cancels_everything_after_it()
        {
            int done = 0;
            C.PlayAllBrushPath(0, () => done++, 1, 1);
            FrameDriver.Run(3, 0.05f);
            // Kept because the list is emptied by the clear, and the brush itself must still be
            // checked for destruction.
            var first = C.Brushes[0];
            C.ClearBrushPath();                               // mid-pass: no callback, brushes gone
            FrameDriver.Run(80, 0.05f);
            Assert.Equal(0, done);
            Assert.True(first.IsDestroyed);
            Assert.Empty(C.Brushes);

            C.PlayAllBrushPath(0, () => done++, 3, 1);
            // Three brushes recorded and none active marks the pause: during a pass one of them
            // shows, and before the third stroke fewer exist.
            WritingFixture.RunUntil(() => C.Brushes.Count == 3 && C.Brushes.All(b => !b.gameObject.activeSelf), delta: 0.05f);
            C.ClearBrushPath();                               // in the pause: no repeat follows
            // Six seconds, twice the three-second pause, so a repeat that was still pending would
            // have started.
            FrameDriver.Run(120, 0.05f);
            Assert.Equal(0, done);
            Assert.Empty(C.Brushes);
        }

        [Fact]
        public void Only_demonstration_brushes_are_replayed_by_stroke()
        {
            // Its stroke is one the demonstration also visits, so a search by stroke number alone
            // could wrongly pick this brush for the repeat.
            C.StartPaint(2);                                  // a tracing brush recorded first
            var tracing = C.Brushes[0];
            int done = 0;
            C.PlayAllBrushPath(1, () => done++, 0, 1);
            WritingFixture.RunUntil(() => done > 0, delta: 0.05f);
            // strokes 1, 2, then 0, 1, 2: one demonstration brush per stroke, none of them the tracing brush
            Assert.Equal(4, C.Brushes.Count);
            Assert.False(tracing.pathTween.IsComplete());     // never played: it still waits for the finger
            Assert.True(tracing.gameObject.activeSelf);
        }

        /// <summary>
        /// Traces a brush's path by moving the pointer from its first point to its second in ten
        /// equal steps: from x = 100 to x = 900, step 5 lands on 500. It suits paths that are
        /// complete at the second point, and leaves EndDrag to the caller.
        /// </summary>
        void Trace(Brush b)
        {
            var p0 = b.pathTween.PathGetPoint(0);
            var p1 = b.pathTween.PathGetPoint(1);
            _w.Mouse(p0.x, p0.y);
            b.BeginDrag(Ev);
            for (int i = 1; i <= 10; i++) { _w.Mouse(p0.x + (p1.x - p0.x) * i / 10, p0.y + (p1.y - p0.y) * i / 10); b.Drag(Ev); }
        }

        [Fact]
        public void StartPaintAll_traces_each_stroke_in_turn_then_completes()
        {
            C.ClearCharacter();
            C.jsonTextAsset = new TextAsset(System.Text.Encoding.UTF8.GetBytes(WritingFixture.Boxes((100, 700, 900, 780), (100, 220, 900, 300))));
            C.CreateCharacter();
            int done = 0;
            C.StartPaintAll(0, () => done++);
            // Only the current stroke has a brush; the next one is made when this one is
            // completed, within Trace and without a frame being run.
            Assert.Single(C.Brushes);
            Trace(C.Brushes[0]);
            Assert.Equal(2, C.Brushes.Count);
            Assert.Equal(0, done);
            Trace(C.Brushes[1]);
            Assert.Equal(1, done);
            Assert.Equal(2, C.PaintStrokes.Count);
        }

        [Fact]
        public void TraceStroke_serves_every_stroke_with_two_brushes_in_turn_and_the_callbacks_given_once()
        {
            var done = new List<int>();
            var progress = new List<float>();
            int begun = 0, ended = 0;
            // The completion callback itself starts the next stroke, so by the time Trace returns
            // the following brush is already active. After stroke 2 the test 3 < 3 fails and the
            // chain stops.
            C.SetTraceCallbacks(i => { done.Add(i); if (i + 1 < 3) C.TraceStroke(i + 1); }, () => begun++, progress.Add, () => ended++);
            var first = C.TraceStroke(0);
            var seen = new List<Brush>();
            for (int stroke = 0; stroke < 3; stroke++)
            {
                // Single also throws when no brush or more than one is active, so it checks the
                // hand-over as well.
                var b = C.Brushes.Single(r => r.gameObject.activeSelf);   // the other one waits hidden
                Assert.Same(b, b.transform.parent.GetChild(0).GetComponent<Brush>());
                Assert.Equal(0, b.progress);
                Assert.Equal(b.transform.localPosition, b.pathTween.PathGetPoint(0));
                seen.Add(b);
                // Emptied so that the last value read below belongs to this stroke and not to the
                // one before.
                progress.Clear();
                Trace(b);
                // The brush is already hidden by its completion here, yet the end of the drag must
                // still leave exactly one more count in ended.
                b.EndDrag(Ev);
                Assert.False(b.gameObject.activeSelf, $"stroke {stroke} was not completed");
                Assert.Equal(1f, progress[^1]);
                Assert.Equal(stroke + 1, begun);
                Assert.Equal(stroke + 1, ended);
            }
            Assert.Equal(new[] { 0, 1, 2 }, done);
            Assert.Same(first, seen[0]);
            Assert.Same(seen[0], seen[2]);                                    // set back to its next stroke, not made anew
            Assert.NotSame(seen[0], seen[1]);
            Assert.Equal(2, C.Brushes.Count);
            Assert.Equal(3, C.PaintStrokes.Count);
            Assert.All(C.PaintStrokes, s => Assert.True(s.filled));
            // An index outside the strokes gives null here, where CreateBrush throws.
            Assert.Null(C.TraceStroke(3));
            Assert.Null(C.TraceStroke(-1));
        }

        [Fact]
        public void A_stroke_painted_again_after_ClearPainter_is_the_same_stroke_showing_the_new_canvas_and_a_new_character_drops_it()
        {
            var painted = C.CreatePaintStroke(1);
            painted.Fill(Color.red);
            C.ClearPainter();
            FrameDriver.Run(1);
            Assert.Equal(0, _w.Painter.transform.childCount);
            Assert.Empty(C.PaintStrokes);

            var again = C.CreatePaintStroke(1);
            // ClearPainter takes the stroke off the painter and out of the list but does not
            // destroy it, so the same object comes back, emptied and attached again.
            Assert.Same(painted, again);
            Assert.False(again.filled);
            Assert.Same(_w.Painter.renderTex, again.material.mainTexture);
            Assert.Same(_w.Painter.transform, again.transform.parent);
            Assert.True(again.gameObject.activeInHierarchy);
            Assert.NotSame(painted, C.CreatePaintStroke(0));                  // another stroke: its own

            // Clearing the painter first leaves the stroke in no list, so this checks that
            // ClearCharacter also destroys strokes merely kept for reuse.
            C.ClearPainter();
            C.ClearCharacter();
            FrameDriver.Run(1);
            Assert.True(painted.IsDestroyed);
            C.jsonTextAsset = new TextAsset(System.Text.Encoding.UTF8.GetBytes(WritingFixture.Boxes((0, 0, 500, 500), (500, 500, 1000, 1000))));
            C.CreateCharacter();
            // Index 1 exists in the new data too, so a stroke remembered from the old character
            // would come back destroyed.
            Assert.False(C.CreatePaintStroke(1).IsDestroyed);
        }

        /// <summary>
        /// The values just outside the valid range 0 to 2.
        /// </summary>
        [Theory]
        [InlineData(-1)]
        [InlineData(3)]
        public void StartPaint_outside_the_strokes_does_nothing(int index)
        {
            C.StartPaint(index);
            C.StartPaintAll(index);
            Assert.Empty(C.Brushes);
            Assert.Empty(C.PaintStrokes);
        }

        [Fact]
        public void A_canvas_still_drawn_through_by_a_stroke_being_painted_keeps_its_ink()
        {
            C.PaintBrushPath(0);
            // More than 20 stamps guarantee ink to lose, while the stroke is still unfinished.
            WritingFixture.RunUntil(() => _w.Painter.stampCount > 20, delta: 0.02f);
            var first = C.PaintStrokes[0];
            Assert.False(first.filled);
            var canvas = (RenderTexture)first.material.mainTexture;
            long ink = canvas.pixelBytes;
            Assert.True(ink > 0);
            C.PaintBrushPath(1);                       // while the first stroke is still being painted
            Assert.Equal(ink, canvas.pixelBytes);
            WritingFixture.RunUntil(() => C.PaintStrokes[0].filled && C.PaintStrokes[1].filled, delta: 0.05f);
            Assert.True(C.PaintStrokes[1].filled);
            // The first stroke goes on painting after the second starts, so its ink may grow but
            // not shrink.
            Assert.True(canvas.pixelBytes >= ink);
        }

        [Fact]
        public void PaintAll_inks_every_stroke_in_turn_and_a_character_without_strokes_completes_at_once()
        {
            int done = 0;
            C.PaintAllBrushPath(() => done++);
            WritingFixture.RunUntil(() => done > 0, delta: 0.05f);
            Assert.Equal(3, C.PaintStrokes.Count);
            Assert.Equal(4, _w.Painter.renderTexList.Count); // one canvas per stroke besides the first
            for (int i = 0; i < 3; i++)
            {
                var ink = (RenderTexture)C.PaintStrokes[i].material.mainTexture;
                Assert.True(C.PaintStrokes[i].filled, $"stroke {i} is not filled");
                if (i < 2)
                    // A filled stroke draws its outline in one colour: the next stroke's start cleared its canvas.
                    Assert.Equal(0, ink.pixelBytes);
                else
                {
                    // A point on the last stroke's median must be inked. Texels lie row by row,
                    // 1024 to a row, so (500, 260) is index 260 * 1024 + 500 = 266740.
                    var mid = C.Info.medians[i][1];
                    Assert.True(WritingFixture.Pixels(ink)[(int)mid.y * 1024 + (int)mid.x].a > 200, "the last stroke was not inked");
                }
            }

            C.ClearCharacter();
            C.jsonTextAsset = new TextAsset(System.Text.Encoding.UTF8.GetBytes("{\"character\": \"x\", \"strokes\": [], \"medians\": []}"));
            C.CreateCharacter();
            int empty = 0;
            C.PaintAllBrushPath(() => empty++);
            // No frame runs in between, so the callback must come from within the call itself.
            Assert.Equal(1, empty);
        }

        [Fact]
        public void Clearing_one_painting_brush_removes_and_destroys_it()
        {
            var b = C.PaintBrushPath(0);
            var other = C.PlayBrushPath(1);
            C.ClearBrushPath(b);
            FrameDriver.Run(1);
            Assert.True(b.IsDestroyed);
            Assert.Equal(new[] { other }, C.Brushes);
            C.ClearPainter();
            FrameDriver.Run(1);
            Assert.Equal(0, _w.Painter.transform.childCount);
        }

        [Fact]
        public void New_data_after_ClearCharacter_shows_the_new_outlines()
        {
            Assert.Equal(3, C.Strokes.Count);
            C.ClearCharacter();
            FrameDriver.Run(1);
            C.jsonTextAsset = new TextAsset(System.Text.Encoding.UTF8.GetBytes(WritingFixture.Boxes((0, 0, 500, 500))));
            C.CreateCharacter();
            FrameDriver.Run(1);
            Assert.Single(C.Strokes);
            // Outlines left over from the old character would be counted too, giving 4 instead of
            // 1.
            Assert.Equal(1, C.Strokes[0].transform.parent.childCount);
        }

        [Fact]
        public void Operations_fail_clearly_without_data_or_outside_the_strokes()
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => C.CreateBrush(3));
            Assert.Throws<ArgumentOutOfRangeException>(() => C.PlayAllBrushPath(-1));
            C.ClearCharacter();
            // Index 0 was valid before the clear, so the different exception type shows that
            // missing data is the cause.
            Assert.Throws<InvalidOperationException>(() => C.CreateBrush(0));
            Assert.Throws<InvalidOperationException>(() => C.StartPaint(0));
            C.minDistance = 0;
            Assert.Throws<ArgumentOutOfRangeException>(() => C.CreateCharacter());
            // Set back to a valid value so that the next failure can only come from the text.
            C.minDistance = 10;
            C.jsonTextAsset = new TextAsset(System.Text.Encoding.UTF8.GetBytes("not json"));
            Assert.Throws<FormatException>(() => C.CreateCharacter());
        }
    }

    /// <summary>
    /// Runs the same operations from a script, checking that script functions work as callbacks and
    /// that values come back to C#.
    /// </summary>
    public class CharacterScriptTests : IDisposable
    {
        readonly WritingFixture _w = new(WritingFixture.Three, eventSystem: false);
        readonly LuaManager _lua;

        public CharacterScriptTests()
        {
            new GameObject("AppManager") { tag = "AppManager" };
            _lua = SingletonMono<LuaManager>.Instance;
        }

        /// <summary>
        /// xUnit calls this after each test, so frame loop state is not carried into the next one.
        /// </summary>
        public void Dispose() => FrameLoop.Reset();

        [Fact]
        public void A_script_shows_demonstrates_and_hears_tracing_progress()
        {
            // The callbacks assign globals, which stay nil until they run; results() reads them
            // back later. The nil passed to StartPaint leaves one callback out so that the
            // progress function lands in the right place.
            _lua.DoString(@"
                function run(c)
                    c:CreateCharacter()
                    c:PlayAllBrushPath(0, function() demoDone = true end)
                    c:StartPaint(0, function() traced = true end, nil, function(p) lastProgress = p end)
                    return c.Info.character, c.StrokeCount
                end
                function results() return demoDone, traced, lastProgress end", "writing-test");
            var r = _lua.CallFunction("run", _w.Character);
            Assert.Equal("三", r[0]);
            Assert.Equal(3, Convert.ToInt32(r[1]));
            // StartPaint ran last and no frame has passed since, so the tracing brush is still the
            // last in the list; the demonstration may add more later.
            var b = _w.Character.Brushes[^1];
            _w.Mouse(110, 740);
            b.BeginDrag(new PointerEventData(null));
            // The drags land on x = 210, 310 and so on up to 810, since 910 passes the bound; that
            // must be enough to complete the stroke.
            for (int x = 210; x <= 890; x += 100) { _w.Mouse(x, 740); b.Drag(new PointerEventData(null)); }
            // demoDone is nil until the demonstration ends, and null counts as false here.
            WritingFixture.RunUntil(() => Convert.ToBoolean(_lua.CallFunction("results")?[0] ?? false), delta: 0.05f);
            var res = _lua.CallFunction("results");
            Assert.Equal(true, res[1]);
            // Converted because the number's boxed type is up to the script machine.
            Assert.Equal(1.0, Convert.ToDouble(res[2]));
        }
    }
}
