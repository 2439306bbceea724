// The spectrum demo's camera with the debug overlay on and off: every point the four plots can reach (bins 0
// to 127 along x, heights from a log of a tiny bin, -19, to a full bin over +10) projects inside the window and
// below the title bar, and the cube view comes back when the overlay goes off. The projection is the plain
// perspective of the camera's position, axes and vertical field of view, computed here.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    public class SpectrumPlotViewTests
    {
        const float Width = 1280, Height = 800, TitleBar = 76;

        static Vector2 Project(Camera cam, Vector3 q)
        {
            var t = cam.transform;
            Vector3 d = q - t.position;
            float z = Vector3.Dot(d, t.forward), x = Vector3.Dot(d, t.right), y = Vector3.Dot(d, t.up);
            Assert.True(z > cam.nearClipPlane, $"{q} is behind the camera");
            float tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
            float ndcX = x / (z * tan * Width / Height), ndcY = y / (z * tan);
            return new Vector2((ndcX + 1) / 2 * Width, (1 - ndcY) / 2 * Height);   // y from the top
        }

        [Fact]
        public void The_overlay_frames_the_plots_below_the_title_bar_and_the_cube_view_returns()
        {
            Screen.SetSize((int)Width, (int)Height);
            using var f = new DemoFixture(DemoScenes.Spectrum);
            var cam = Camera.main;
            FrameDriver.Run(2);
            Vector3 cubeView = cam.transform.position;

            DebugDraw.enabled = true;
            FrameDriver.Run(2);
            Assert.True(DebugDraw.pendingCount > 0 || cam.transform.position != cubeView, "the overlay changed nothing");
            foreach (float x in new[] { 0f, 127f })
                foreach (float y in new[] { -19f, 11.5f })
                    foreach (float z in new[] { 0f, 3f })
                    {
                        var s = Project(cam, new Vector3(x, y, z));
                        Assert.True(s.x >= 0 && s.x <= Width && s.y > TitleBar && s.y <= Height, $"plot point ({x}, {y}, {z}) lands at {s}");
                    }

            DebugDraw.enabled = false;
            FrameDriver.Run(2);
            Assert.Equal(cubeView, cam.transform.position);
            var cube = Project(cam, GameObject.Find("CubeStand").transform.position);
            Assert.True(cube.y > TitleBar && cube.y < Height && cube.x > 0 && cube.x < Width, "cube at " + cube);
            Assert.Empty(f.Errors);
        }
    }
}
