// The debug overlay headless: F3 toggles it, requests are kept only while it is on and only for one frame,
// and points at infinity are dropped.
using System;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Render
{
    public class DebugOverlayTests : IDisposable
    {
        public DebugOverlayTests() { FrameLoop.Reset(); DebugDraw.enabled = false; }
        public void Dispose() { FrameLoop.Reset(); DebugDraw.enabled = false; }

        [Fact]
        public void F3_toggles_the_overlay_and_requests_last_one_frame()
        {
            PrimitiveRenderer.Create(PrimitiveType.Cube);   // the world renderer hooks in with its first shape
            DebugDraw.Line(Vector3.zero, Vector3.one, Color.red);
            Assert.Equal(0, DebugDraw.pendingCount);        // off: nothing kept

            Input.SimulateKey(DebugDraw.toggleKey, true);
            FrameDriver.Run(1);
            Input.SimulateKey(DebugDraw.toggleKey, false);
            FrameDriver.Run(1);
            Assert.True(DebugDraw.enabled);

            DebugDraw.Line(Vector3.zero, Vector3.one, Color.red);
            DebugDraw.WireSphere(Vector3.zero, float.NaN, Color.red);
            DebugDraw.Line(new Vector3(0, float.PositiveInfinity, 0), Vector3.one, Color.red);
            Assert.Equal(1, DebugDraw.pendingCount);
            FrameDriver.Run(1);
            Assert.Equal(0, DebugDraw.pendingCount);        // dropped once the world was drawn

            Input.SimulateKey(DebugDraw.toggleKey, true);
            FrameDriver.Run(1);
            Assert.False(DebugDraw.enabled);
        }
    }
}
