// Pixel tests of the 3-D world, drawn in a real window (under xvfb-run) and read back: left-handed
// coordinates (+x right, +z away from a camera that looks along +z), the camera's sky, the field of view,
// and the debug overlay that shows only while it is on.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Render
{
    /// <summary>
    /// Each test places a camera and shapes, lets Shoot run the window for three frames, then
    /// probes single pixels of the screenshot at positions worked out from the projection.
    /// </summary>
    public class WorldPixelTests : IDisposable
    {
        /// <summary>
        /// The frame loop and the overlay switch are static, so they are reset before each case and
        /// again in Dispose, leaving nothing for other test classes.
        /// </summary>
        public WorldPixelTests() { FrameLoop.Reset(); DebugDraw.enabled = false; }
        public void Dispose() { FrameLoop.Reset(); DebugDraw.enabled = false; }

        /// <summary>
        /// Runs the scene at 1280 x 800 and returns the picture of frame 3. Loaded as a texture it
        /// has y = 0 at the bottom, so a larger y is higher on screen and the centre is (640, 400).
        /// </summary>
        static Texture2D Shoot(string name, Action<int> afterFrame = null)
        {
            string path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
            // A picture left by an earlier run would otherwise pass the existence check below.
            if (File.Exists(path)) File.Delete(path);
            WindowDriver.Run(new WindowOptions { Width = 1280, Height = 800, MaxFrames = 3, RealInput = false, AfterFrame = afterFrame, Screenshots = new Dictionary<int, string> { [3] = path } });
            Assert.True(File.Exists(path), "no screenshot was written");
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(path)));
            return t;
        }

        /// <summary>
        /// Leaves the rotation alone, so the camera looks along +z; the blue background is what
        /// IsSky looks for.
        /// </summary>
        static Camera MainCamera(Vector3 at, float fov = 60)
        {
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = go.AddComponent<Camera>();
            cam.orthographic = false;
            cam.fieldOfView = fov;
            cam.backgroundColor = new Color(0, 0, 1, 1);
            go.transform.position = at;
            return cam;
        }

        /// <summary>
        /// The low bound of 0.3 leaves room for shading on the shapes, while the sky must be nearly
        /// full blue.
        /// </summary>
        static bool IsRed(Color c) => c.r > 0.3f && c.g < 0.1f && c.b < 0.1f;
        static bool IsGreen(Color c) => c.g > 0.3f && c.r < 0.1f && c.b < 0.1f;
        static bool IsSky(Color c) => c.b > 0.9f && c.r < 0.1f && c.g < 0.1f;

        [Fact]
        public void Shapes_sit_where_left_handed_coordinates_put_them_over_the_camera_sky()
        {
            MainCamera(Vector3.zero);
            PrimitiveRenderer.Create(PrimitiveType.Cube, "Right", Color.red).transform.position = new Vector3(3, 0, 10);   // right of centre
            PrimitiveRenderer.Create(PrimitiveType.Sphere, "Up", Color.green).transform.position = new Vector3(0, 3, 10);  // above centre
            PrimitiveRenderer.Create(PrimitiveType.Cube, "Behind", Color.red).transform.position = new Vector3(-3, 0, -10); // behind: unseen
            var shot = Shoot("world-left-handed.png");
            // A point at (x, 0, 10) with a 60-degree view projects to 640 + x / (10 tan 30) * 400 px.
            int px = (int)(640 + 3 / (10 * MathF.Tan(MathF.PI / 6)) * 400);
            // px is 847, an offset of 207, so the sphere is probed at y = 607 and the mirrored
            // points at x = 433 and y = 193. The cube behind the camera would also land at 433 if
            // it were drawn as though in front.
            Assert.True(IsRed(shot.GetPixel(px, 400)), shot.GetPixel(px, 400).ToString());
            Assert.True(IsGreen(shot.GetPixel(640, 400 + (px - 640))), shot.GetPixel(640, 400 + (px - 640)).ToString());
            Assert.True(IsSky(shot.GetPixel(1280 - px, 400)), "a mirrored x would put the cube on the left");
            Assert.True(IsSky(shot.GetPixel(640, 400 - (px - 640))), "a mirrored y would put the sphere below");
            Assert.True(IsSky(shot.GetPixel(20, 20)));
        }

        [Fact]
        public void A_narrower_field_of_view_makes_the_same_shape_larger()
        {
            MainCamera(Vector3.zero, fov: 20);
            PrimitiveRenderer.Create(PrimitiveType.Cube, "Box", Color.red).transform.position = new Vector3(0, 0, 10);
            var shot = Shoot("world-narrow-fov.png");
            // Half a unit at 10 units is 0.5 / (10 tan 10) * 400 = 113 px from the centre.
            Assert.True(IsRed(shot.GetPixel(640 + 100, 400)));
            // The cube's front face, at z = 9.5, reaches about 119 px, so 130 is just outside. At
            // 60 degrees it would reach only about 36 px, and the probe at 100 would see sky.
            Assert.True(IsSky(shot.GetPixel(640 + 130, 400)));
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Overlay_shapes_show_only_while_the_overlay_is_on(bool on)
        {
            MainCamera(Vector3.zero);
            // The shapes are submitted from a system that runs in the frame loop, in both cases,
            // so the switch alone decides what shows; the using removes the system when the test
            // ends.
            using var draw = FrameLoop.AddSystem(new FrameSlot("test: overlay", FramePhase.Tweens, 10), () =>
            {
                DebugDraw.enabled = on;
                DebugDraw.Sphere(new Vector3(-2, 0, 10), 0.8f, Color.green);
                DebugDraw.Line(new Vector3(float.NegativeInfinity, 0, 10), new Vector3(0, 0, 10), Color.red); // skipped
            });
            var shot = Shoot("world-overlay-" + (on ? "on" : "off") + ".png");
            // 2 / 5.77 * 400 is about 139, which puts the sphere's centre at x = 501.
            int x = (int)(640 - 2 / (10 * MathF.Tan(MathF.PI / 6)) * 400);
            Assert.Equal(on, IsGreen(shot.GetPixel(x, 400)));
            // The line's finite end projects to x = 640, so 900 lies well to its right and must be
            // sky whether the overlay is on or off.
            Assert.True(IsSky(shot.GetPixel(900, 400)), "a line to infinity was drawn");
        }
    }
}
