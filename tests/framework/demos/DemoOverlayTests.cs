// The debug overlay (F3) across the demo scenes: switched on in one demo, it is off again in the next, and in
// the player demo it shows a plot of the figure's jump; the benches' developer view (parameters, file names,
// raw logs) shows only while it is on.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    public sealed class DemoOverlayTests : IDisposable
    {
        readonly DemoFixture _f = new();

        public void Dispose() { DebugDraw.enabled = false; _f.Dispose(); }

        static void Load(string scene) { Assert.True(Engine.SceneManagement.SceneManager.LoadScene(scene)); FrameDriver.Run(2); }

        static void F3() { Input.SimulateKey(KeyCode.F3, true); FrameDriver.Run(1); Input.SimulateKey(KeyCode.F3, false); FrameDriver.Run(1); }

        [Fact]
        public void The_overlay_starts_off_in_every_demo_and_plots_the_jump_in_the_player_demo()
        {
            Load(DemoScenes.Spectrum);
            F3();
            Assert.True(DebugDraw.enabled);
            Load(DemoScenes.Player);
            Assert.False(DebugDraw.enabled);

            int seen = 0;
            using (FrameLoop.AddSystem(new FrameSlot("test: count overlay", FramePhase.DrawWorld, -1), () => seen = DebugDraw.pendingCount))
            {
                FrameDriver.Run(30);
                Assert.Equal(0, seen);
                F3();
                FrameDriver.Run(1);
                Assert.True(seen > 10, $"{seen} overlay items in the player demo");
            }
        }

        [Fact]
        public void The_bench_shows_its_developer_view_only_with_the_overlay()
        {
            Load(DemoScenes.Asr);
            Assert.False(GameObject.Find("DeveloperPanel")?.activeInHierarchy ?? false);
            Assert.False(GameObject.Find("LogPanel")?.activeInHierarchy ?? false);
            DebugDraw.enabled = true;   // what F3 does in the window (this headless bench has no 3-D view to hook the key)
            FrameDriver.Run(1);
            Assert.True(GameObject.Find("DeveloperPanel")?.activeInHierarchy);
            Assert.True(GameObject.Find("LogPanel")?.activeInHierarchy);
        }
    }
}
