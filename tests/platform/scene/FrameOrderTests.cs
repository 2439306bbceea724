// The frame order table and the loop that follows it: every phase runs at its place among the life-cycle
// calls whatever order the systems were hooked in, and two different slots at one phase and order are refused.
using System;
using System.Collections.Generic;
using System.Linq;
using Xunit;

namespace Engine.Tests.Scene
{
    public class FrameOrderTests
    {
        public FrameOrderTests() { FrameLoop.Reset(); Trace.Clear(); Time.fixedDeltaTime = 0.02f; }

        static readonly List<string> Trace = new();

        class Probe : GameBehaviour
        {
            protected override void Start() => Trace.Add("Start");
            protected override void FixedUpdate() => Trace.Add("FixedUpdate");
            protected override void Update() => Trace.Add("Update");
            protected override void LateUpdate() => Trace.Add("LateUpdate");
        }

        [Fact]
        public void The_table_runs_phase_by_phase_without_ties()
        {
            var all = FrameOrder.All;
            for (int i = 1; i < all.Count; i++) Assert.True(FrameOrder.Compare(all[i - 1], all[i]) < 0, $"{all[i - 1]} before {all[i]}");
            Assert.Equal(Enum.GetValues<FramePhase>(), all.Select(s => s.Phase).Distinct());
            Assert.DoesNotContain(all, a => all.Any(b => a.TiesWith(b)));
        }

        [Fact]
        public void Phases_run_in_their_places_among_the_life_cycle_calls_whatever_the_hook_order()
        {
            // Hooked last phase first, so registration order would give the reverse.
            var hooks = Enum.GetValues<FramePhase>().Reverse()
                .Select(p => FrameLoop.AddSystem(new FrameSlot("test: " + p, p, 7), () => Trace.Add(p.ToString())))
                .ToList();
            try
            {
                new GameObject("p").AddComponent<Probe>();
                FrameDriver.Run(1, 0.02f);
                Assert.Equal(new[]
                {
                    "Input", "UiEvents", "Start", "FixedUpdate", "FixedStep", "Update", "Tweens", "LateUpdate",
                    "Audio", "DrawWorld", "DrawCanvas",
                }, Trace);
            }
            finally { hooks.ForEach(h => h.Dispose()); }
        }

        [Fact]
        public void A_slot_tying_with_another_hooked_slot_is_refused_and_instances_of_one_slot_run_in_hook_order()
        {
            var mine = new FrameSlot("test: first", FramePhase.Tweens, 7);
            var first = FrameLoop.AddSystem(mine, () => Trace.Add("a"));
            using var again = FrameLoop.AddSystem(mine, () => Trace.Add("b"));
            var e = Assert.Throws<InvalidOperationException>(() => FrameLoop.AddSystem(new FrameSlot("test: rival", FramePhase.Tweens, 7), () => Trace.Add("rival")));
            Assert.Contains("test: rival", e.Message);
            Assert.Contains("test: first", e.Message);

            FrameDriver.Run(1);
            Assert.Equal(new[] { "a", "b" }, Trace);

            // Once the first slot is gone, the place is free.
            first.Dispose(); again.Dispose();
            using var rival = FrameLoop.AddSystem(new FrameSlot("test: rival", FramePhase.Tweens, 7), () => Trace.Add("rival"));
            FrameDriver.Run(1);
            Assert.Equal(new[] { "a", "b", "rival" }, Trace);
        }
    }
}
