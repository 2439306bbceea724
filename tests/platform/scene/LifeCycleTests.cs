// Order of the behaviour life cycle: creation active/inactive, enable/disable, destroy deferred/immediate,
// coroutine waits and invokes, all recorded into one trace.
using System;
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests.Scene
{
    /// <summary>
    /// Pins down when the engine calls a behaviour's methods. Probe writes its tag and the
    /// callback's name to the static Trace, the test drives time with FrameDriver.Run(frames,
    /// delta), and the trace is compared with the expected order. Many tests clear Trace after the
    /// set-up, so that the comparison covers just the step under test. Waiter and the iterator
    /// methods do the same for coroutines, adding the frame number to most entries.
    /// </summary>
    public class LifeCycleTests
    {
        /// <summary>
        /// The coroutine test expects absolute frame numbers starting at 1, so it depends on this
        /// reset as well as on an empty trace.
        /// </summary>
        public LifeCycleTests() { FrameLoop.Reset(); Trace.Clear(); }

        /// <summary>
        /// Static, so that the nested behaviours and the static iterators can write to it. Tests
        /// within one xUnit class run one after another, so they do not mix their entries.
        /// </summary>
        static readonly List<string> Trace = new();

        class Probe : GameBehaviour
        {
            /// <summary>
            /// Awake and OnEnable run inside AddComponent on an active object, so a Tag set on the
            /// returned component comes too late for those two entries.
            /// </summary>
            public string Tag = "p";
            protected override void Awake() => Trace.Add(Tag + ".Awake");
            protected override void OnEnable() => Trace.Add(Tag + ".OnEnable");
            protected override void Start() => Trace.Add(Tag + ".Start");
            protected override void Update() => Trace.Add(Tag + ".Update");
            protected override void LateUpdate() => Trace.Add(Tag + ".LateUpdate");
            protected override void OnDisable() => Trace.Add(Tag + ".OnDisable");
            protected override void OnDestroy() => Trace.Add(Tag + ".OnDestroy");
            /// <summary>
            /// Reached through the string "Ping" given to Invoke, InvokeRepeating and CancelInvoke;
            /// a rename must change those strings too.
            /// </summary>
            void Ping() => Trace.Add(Tag + ".Ping");
        }

        class Thrower : GameBehaviour
        {
            protected override void Update() => throw new InvalidOperationException("boom");
        }

        [Fact]
        public void Active_object_wakes_at_once_and_starts_before_first_update()
        {
            var go = new GameObject("a");
            go.AddComponent<Probe>();
            Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Trace);
            FrameDriver.Run(1);
            Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Trace);
        }

        [Fact]
        public void Inactive_object_wakes_on_first_activation_only()
        {
            var go = new GameObject("a");
            // Must come before AddComponent, because adding to an active object wakes the
            // behaviour at once.
            go.SetActive(false);
            go.AddComponent<Probe>();
            FrameDriver.Run(1);
            Assert.Empty(Trace);
            go.SetActive(true);
            go.SetActive(false);
            go.SetActive(true);
            // The second activation repeats OnEnable but not Awake. Start is missing because no
            // frame runs after the activation.
            Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, Trace);
        }

        [Fact]
        public void Child_of_inactive_parent_follows_the_parent()
        {
            var parent = new GameObject("parent");
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Probe>();
            Trace.Clear();
            parent.SetActive(false);
            // activeSelf is the child's own flag and stays true; activeInHierarchy also takes the
            // parent into account.
            Assert.False(child.activeInHierarchy);
            Assert.True(child.activeSelf);
            parent.SetActive(true);
            Assert.Equal(new[] { "p.OnDisable", "p.OnEnable" }, Trace);
        }

        [Fact]
        public void Disabled_behaviour_gets_no_update_and_starts_when_enabled()
        {
            var go = new GameObject("a");
            var p = go.AddComponent<Probe>();
            // Awake and OnEnable have already run by now, so disabling adds OnDisable. Start stays
            // pending and runs in the first frame after enabling.
            p.enabled = false;
            FrameDriver.Run(1);
            Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, Trace);
            Trace.Clear();
            p.enabled = true;
            FrameDriver.Run(1);
            Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Trace);
        }

        [Fact]
        public void Destroy_is_deferred_to_the_end_of_the_frame()
        {
            var go = new GameObject("a") { tag = "T" };
            go.AddComponent<Probe>();
            FrameDriver.Run(1);
            Trace.Clear();
            Object.Destroy(go);
            Assert.False(go.IsDestroyed);
            Assert.Null(GameObject.FindWithTag("T"));          // invisible to tag search while dying
            Assert.Null(go.AddComponent<Probe>());             // refuses new components
            FrameDriver.Run(1);
            Assert.True(go.IsDestroyed);
            // The dying object still gets a whole frame of updates before its teardown. The single
            // set of entries also shows that the refused Probe was never attached.
            Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, Trace);
        }

        [Fact]
        public void DestroyImmediate_runs_teardown_now_children_first()
        {
            var parent = new GameObject("parent");
            parent.AddComponent<Probe>().Tag = "parent";
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Probe>().Tag = "child";
            // Drops the wake-up entries, which were written under the default tag "p".
            Trace.Clear();
            Object.DestroyImmediate(parent);
            Assert.True(parent.IsDestroyed && child.IsDestroyed);
            Assert.Equal(new[] { "child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy" }, Trace);
        }

        [Fact]
        public void Never_woken_behaviour_gets_no_OnDestroy()
        {
            var go = new GameObject("a");
            go.SetActive(false);
            go.AddComponent<Probe>();
            Object.DestroyImmediate(go);
            // An empty trace shows that destroying the object does not wake it first either.
            Assert.Empty(Trace);
        }

        [Fact]
        public void Instance_ids_are_never_reused()
        {
            var ids = new HashSet<int>();
            // Each object is destroyed before the next is made, so a recycled id would have its
            // chance to appear; Add returns false on a duplicate.
            for (int i = 0; i < 50; i++) { var g = new GameObject(); Assert.True(ids.Add(g.GetInstanceID())); Object.DestroyImmediate(g); }
        }

        [Fact]
        public void A_throwing_behaviour_is_logged_and_the_frame_goes_on()
        {
            var lines = new List<string>();
            // Kept in a variable so that the finally block removes the same delegate; the event is
            // static and would otherwise hold the handler after the test.
            LogCallback cb = (text, stack, type) => lines.Add(text);
            Application.logMessageReceived += cb;
            try
            {
                // Created before the good one, so that a throw which ended the update pass would
                // be noticed as missing p.Update entries.
                new GameObject("bad").AddComponent<Thrower>();
                new GameObject("good").AddComponent<Probe>();
                FrameDriver.Run(2);
            }
            finally { Application.logMessageReceived -= cb; }
            Assert.Equal(2, Trace.FindAll(t => t == "p.Update").Count);
            Assert.Contains(lines, l => l.StartsWith("InvalidOperationException: boom"));
        }

        class Waiter : GameBehaviour
        {
            /// <summary>
            /// Can be set after AddComponent because Start, which calls it, waits for the first
            /// frame.
            /// </summary>
            public Func<IEnumerator> Body;
            protected override void Start() => StartCoroutine(Body());
        }

        static IEnumerator Waits()
        {
            Trace.Add("begin@" + Time.frameCount);
            yield return null;
            Trace.Add("next@" + Time.frameCount);
            yield return new WaitForSeconds(0.25f);               // scaled: 0.5 s of frames at time scale 0.5
            Trace.Add("seconds@" + Time.frameCount);
            yield return new WaitForSecondsRealtime(0.2f);
            Trace.Add("real@" + Time.frameCount);
            yield return new WaitForEndOfFrame();
            Trace.Add("eof@" + Time.frameCount);
            // Worked out when the coroutine gets here, in frame 9, so the wait ends in frame 12.
            int stopAt = Time.frameCount + 3;
            yield return new WaitUntil(() => Time.frameCount >= stopAt);
            Trace.Add("until@" + Time.frameCount);
            // Nested begins in frame 12 and gives up one frame. The outer coroutine goes on in the
            // same frame in which Nested ends, hence nested@13 and end@13.
            yield return Nested();
            Trace.Add("end@" + Time.frameCount);
        }

        static IEnumerator Nested() { yield return null; Trace.Add("nested@" + Time.frameCount); }

        [Fact]
        public void Coroutine_waits_resume_on_the_expected_frames()
        {
            Time.timeScale = 0.5f;
            new GameObject("w").AddComponent<Waiter>().Body = Waits;
            // The last entry falls in frame 13; the remaining frames would expose a coroutine that
            // resumes again.
            FrameDriver.Run(40, 0.1f);
            // Frame 1 starts it; +0.25 s scaled at 0.05 s per frame = 5 frames; +0.2 s real = 2 frames.
            Assert.Equal(new[] { "begin@1", "next@2", "seconds@7", "real@9", "eof@9", "until@12", "nested@13", "end@13" }, Trace);
        }

        [Fact]
        public void Coroutine_stops_with_its_behaviour()
        {
            var go = new GameObject("w");
            go.AddComponent<Waiter>().Body = Forever;
            FrameDriver.Run(3);
            int ticks = Trace.Count;
            go.SetActive(false);
            FrameDriver.Run(3);
            Assert.Equal(ticks, Trace.Count);

            // The yield hands control back once per frame; without it the loop would never return.
            static IEnumerator Forever() { while (true) { Trace.Add("tick"); yield return null; } }
        }

        [Fact]
        public void Invoke_runs_after_its_delay_and_CancelInvoke_stops_repeats()
        {
            var p = new GameObject("a").AddComponent<Probe>();
            FrameDriver.Run(1, 0.1f);
            Trace.Clear();
            // The clock stands at 0.1 after the first frame, so the one-shot is due at 0.35 and
            // the repeats at 0.6, 0.8 and so on. The checks at 0.3, 0.4 and 0.7 fall between due
            // times, away from rounding at the edges.
            p.Invoke("Ping", 0.25f);
            p.InvokeRepeating("Ping", 0.5f, 0.2f);
            FrameDriver.Run(2, 0.1f);
            Assert.DoesNotContain("p.Ping", Trace);
            FrameDriver.Run(1, 0.1f);
            Assert.Single(Trace.FindAll(t => t == "p.Ping"));    // t = 0.4: the one-shot
            FrameDriver.Run(3, 0.1f);                             // t = 0.7: repeats at 0.6 and ... 0.7 not yet
            Assert.Equal(2, Trace.FindAll(t => t == "p.Ping").Count);
            p.CancelInvoke("Ping");
            // Runs to about 1.7, past several due times from 0.8 on, so a repeat that survived the
            // cancel would raise the count.
            FrameDriver.Run(10, 0.1f);
            Assert.Equal(2, Trace.FindAll(t => t == "p.Ping").Count);
        }

        [Fact]
        public void FixedUpdate_runs_once_per_fixed_step_from_an_accumulator()
        {
            var counter = new GameObject("f").AddComponent<FixedCounter>();
            Time.fixedDeltaTime = 0.02f;
            // Each frame holds 2.5 fixed steps, so the leftover half step must carry over: 0.5 /
            // 0.02 = 25. Dropping it each frame would give 20.
            FrameDriver.Run(10, 0.05f);     // 0.5 s
            Assert.Equal(25, counter.Count);
        }

        class FixedCounter : GameBehaviour
        {
            public int Count;
            protected override void FixedUpdate() => Count++;
        }
    }
}
