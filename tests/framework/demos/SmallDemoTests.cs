// The small behaviours: frame-rate label colours and format, the camera's wheel, look and move, waypoints in
// order, the spectrum cube's target, the delayed show and the delayed destroy.
using System;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    /// <summary>
    /// Tests small, unrelated behaviours one by one: each test builds its objects by hand or loads
    /// a demo scene, advances time with FrameDriver, and checks the result. Steps passed to Run are
    /// simulated seconds, so delays and rates do not depend on the machine's speed.
    /// WaypointCam.waypoints and DebugDraw.enabled are static, so tests set them explicitly where
    /// they matter.
    /// </summary>
    public class SmallDemoTests : IDisposable
    {
        readonly DemoFixture _f = new();

        public void Dispose() => _f.Dispose();

        // ---- frame rate -------------------------------------------------------------------------------------

        [Theory]
        [InlineData(5, "<color=red>")]
        [InlineData(10, "<color=yellow>")]
        [InlineData(20, "<color=yellow>")]
        [InlineData(30, "<color=green>")]
        [InlineData(60, "<color=green>")]
        public void The_frame_rate_label_is_coloured_by_the_rate_with_two_decimals(int rate, string tag)
        {
            var label = new GameObject("Fps").AddComponent<Text>();
            label.gameObject.AddComponent<FrameRateCounter>();
            // Three simulated seconds at any rate, such as 15 frames of 0.2 s for rate 5, which
            // leaves time for the label to be updated.
            FrameDriver.Run(rate * 3, 1f / rate);
            Assert.StartsWith(tag, label.text);
            Assert.Matches(@"^<color=\w+>\d+\.\d\d</color>$", label.text);
            // Cuts the number out of the markup: "<color=red>5.00</color>" split at ">" has
            // "5.00</color" as its second part, and the text before "<" is "5.00". The invariant
            // culture reads the dot as the decimal point on any machine.
            float shown = float.Parse(label.text.Split('>')[1].Split('<')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(shown, rate * 0.9f, rate * 1.1f);
        }

        [Fact]
        public void The_label_changes_at_most_once_per_interval()
        {
            var label = new GameObject("Fps").AddComponent<Text>();
            var counter = label.gameObject.AddComponent<FrameRateCounter>();
            int changes = 0;
            // NaN equals nothing, so the first pass always counts as a change; that one is taken
            // off after the loop.
            float last = float.NaN;
            for (int i = 0; i < 100; i++)
            {
                FrameDriver.Run(1, 0.05f);   // 5 seconds in all
                if (counter.m_LastInterval != last) { changes++; last = counter.m_LastInterval; }
            }
            changes--;                       // the first reading is the start, not an update
            // Four or five updates in five seconds means about one a second; the range allows for
            // the last one falling just past the end.
            Assert.InRange(changes, 4, 5);
            // One second holds 20 frames of 0.05 s, so a larger count would mean that it is not
            // reset at each update.
            Assert.InRange(counter.m_Frames, 0, 20);
        }

        // ---- camera roam ------------------------------------------------------------------------------------

        [Fact]
        public void The_wheel_zooms_within_limits_right_drag_looks_and_keys_move_in_the_camera_axes()
        {
            var go = new GameObject("Cam");
            var cam = go.AddComponent<Camera>();
            // Field of view has an effect only in a perspective camera.
            cam.orthographic = false;
            cam.fieldOfView = 60;
            var roam = go.AddComponent<CameraRoam>();
            FrameDriver.Run(1);
            Assert.Same(cam, roam.camera);

            Input.SimulateWheel(1);           // axis 0.1 -> field of view 60 - 0.1 * 10
            FrameDriver.Run(1);
            Assert.Equal(59f, cam.fieldOfView, 3);
            // By the ratio above, a wheel step of 100 asks for 100 degrees a frame, far past
            // either end, so these loops show the view held at 1 and at 179.
            for (int i = 0; i < 50; i++) { Input.SimulateWheel(100); FrameDriver.Run(1); }
            Assert.Equal(1f, cam.fieldOfView, 3);
            for (int i = 0; i < 50; i++) { Input.SimulateWheel(-100); FrameDriver.Run(1); }
            Assert.Equal(179f, cam.fieldOfView, 3);

            go.transform.eulerAngles = new Vector3(0, 90, 0);  // looking along +x
            Input.SimulateKey(KeyCode.W, true);
            Input.SimulateKey(KeyCode.Space, true);
            FrameDriver.Run(10);
            Input.SimulateKey(KeyCode.W, false);
            Input.SimulateKey(KeyCode.Space, false);
            FrameDriver.Run(1);
            // Both keys were held for the same 10 frames: W moved the camera one unit along its
            // forward axis, now +x, and Space one unit up. Movement along world axes would have
            // put W's unit on z.
            Assert.True((go.transform.position - new Vector3(1, 1, 0)).magnitude < 1e-3f, go.transform.position.ToString());

            Input.SimulateButton(1, true);
            // This frame fixes the starting mouse position, so the next one sees a move of exactly
            // 50 pixels.
            Input.SimulateMouse(new Vector2(0, 0)); FrameDriver.Run(1);
            Input.SimulateMouse(new Vector2(50, 0)); FrameDriver.Run(1); // Mouse X = 5 -> yaw + 10
            Input.SimulateButton(1, false);
            // The yaw of 90 set above plus the 10 from the drag.
            Assert.Equal(100f, go.transform.eulerAngles.y, 2);
        }

        // ---- waypoints --------------------------------------------------------------------------------------

        [Fact]
        public void The_camera_visits_three_waypoints_in_order_and_loops()
        {
            // The route object is itself the first waypoint. Its children are placed relative to
            // it, so B stands at (40, 0, 40) and C at (40, 0, 0) in the world.
            var route = new GameObject("Route");
            route.transform.position = new Vector3(0, 0, 40);
            var b = new GameObject("B"); b.transform.SetParent(route.transform, false); b.transform.localPosition = new Vector3(40, 0, 0);
            var c = new GameObject("C"); c.transform.SetParent(route.transform, false); c.transform.localPosition = new Vector3(40, 0, -40);
            var hidden = new GameObject("Hidden"); hidden.transform.SetParent(route.transform, false); hidden.SetActive(false);
            // Added last because the list is checked without running a frame: the children must
            // exist, and Hidden must already be inactive, when the component collects them.
            route.AddComponent<WaypointCam>();
            Assert.Equal(new[] { route.transform, b.transform, c.transform }, WaypointCam.waypoints);

            var fly = new GameObject("Cam").AddComponent<FlyCam>();
            fly.rotateSpeed = 5;
            // Starts with the initial index and then records only changes, so staying on one
            // waypoint for many frames adds one entry.
            var visits = new System.Collections.Generic.List<int> { fly.currentWaypoint };
            // The frame limit, 200 simulated seconds, ends the loop if the camera never arrives;
            // the shorter list then fails the comparison.
            for (int i = 0; i < 6000 && visits.Count < 6; i++)
            {
                FrameDriver.Run(1, 1f / 30);
                if (fly.currentWaypoint != visits[^1]) visits.Add(fly.currentWaypoint);
            }
            Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, visits);
        }

        [Fact]
        public void The_demo_route_is_flown_all_the_way_round()
        {
            Assert.True(Engine.SceneManagement.SceneManager.LoadScene(DemoScenes.Waypoints));
            FrameDriver.Run(1);
            var fly = Engine.Object.FindObjectOfType<FlyCam>();
            Assert.Equal(5, WaypointCam.waypoints.Length);
            var visits = new System.Collections.Generic.List<int> { fly.currentWaypoint };
            for (int i = 0; i < 60 * 120 && visits.Count < 6; i++)
            {
                FrameDriver.Run(1);
                if (fly.currentWaypoint != visits[^1]) visits.Add(fly.currentWaypoint);
            }
            // Five waypoints and the return to the first make six entries, which is one full lap.
            Assert.Equal(new[] { 0, 1, 2, 3, 4, 0 }, visits);
        }

        [Fact]
        public void Without_a_waypoint_list_the_fly_camera_stays_put()
        {
            // The list is static and may still hold another test's route, so it is cleared to
            // create the case.
            WaypointCam.waypoints = null;
            var fly = new GameObject("Cam").AddComponent<FlyCam>();
            FrameDriver.Run(5);
            Assert.Equal(Vector3.zero, fly.transform.position);
            Assert.Empty(_f.Errors);
        }

        [Fact]
        public void Waypoint_markers_go_to_the_overlay_only_while_it_is_on()
        {
            var route = new GameObject("Route").AddComponent<WaypointCam>();
            int seen = 0;
            // The pending count is sampled inside the frame, in the DrawWorld phase, and not after
            // Run returns; the using block limits the probe to these two frames.
            using (FrameLoop.AddSystem(new FrameSlot("test: count overlay", FramePhase.DrawWorld, -1), () => seen = DebugDraw.pendingCount))
            {
                FrameDriver.Run(1);
                Assert.Equal(0, seen);
                DebugDraw.enabled = true;
                FrameDriver.Run(1);
                Assert.Equal(2, seen);      // one solid and one wire sphere per waypoint
            }
        }

        // ---- spectrum cube ----------------------------------------------------------------------------------

        [Theory]
        [InlineData(0.25f, 2f)]
        [InlineData(0.35f, 4f)]
        [InlineData(0.05f, 0f)]     // 0.5 rounds to even: 0
        [InlineData(0f, 0f)]
        public void The_target_height_rounds_halves_to_even(float loudest, float height) =>
            Assert.Equal(height, AudioSourceGetSpectrumDataExample.TargetHeight(loudest));

        [Fact]
        public void The_loudest_bin_leaves_out_the_first_and_last_and_folding_keeps_peaks()
        {
            var bins = new float[128];
            // The two end bins are louder than bin 60 and must be ignored, and the NaN must
            // neither win nor spoil the maximum, which leaves 0.3.
            bins[0] = 0.9f; bins[127] = 0.8f; bins[60] = 0.3f; bins[61] = float.NaN;
            Assert.Equal(0.3f, AudioSourceGetSpectrumDataExample.Loudest(bins));
            var fine = new float[512];
            // Folding 512 bins into 128 puts four in each, and 241 / 4 gives bin 60. Keeping the
            // peak leaves 0.4 there, where an average would give 0.1; the sum shows that no other
            // bin received anything.
            fine[241] = 0.4f;
            var coarse = new float[128];
            AudioSourceGetSpectrumDataExample.Fold(fine, coarse);
            Assert.Equal(0.4f, coarse[60]);
            Assert.Equal(0.4f, coarse.Sum());
        }

        [Fact]
        public void Silence_plots_only_finite_points_and_a_tone_grows_the_cube()
        {
            var cube = new GameObject("Cube").transform;
            var music = new GameObject("Music");
            var viz = music.AddComponent<AudioSourceGetSpectrumDataExample>();
            viz.cube = cube;
            new GameObject("Listener").AddComponent<AudioListener>();
            DebugDraw.enabled = true;
            // Stays at -1 if the probe never runs, which the range check below would reject.
            int plotted = -1;
            using (FrameLoop.AddSystem(new FrameSlot("test: count overlay", FramePhase.DrawWorld, -1), () => plotted = DebugDraw.pendingCount))
                FrameDriver.Run(1);
            Assert.InRange(plotted, 1, 126 * 4 - 1);   // the red plot is finite; the log plots of silence are not
            Assert.Empty(_f.Errors);
            DebugDraw.enabled = false;

            const int rate = 44100;
            var data = new float[rate * 2];
            // Two seconds of a 1000 Hz sine hold 2000 whole periods, so the clip loops without a
            // jump at the seam.
            for (int i = 0; i < data.Length; i++) data[i] = 0.9f * MathF.Sin(2 * MathF.PI * 1000 * i / rate);
            var clip = AudioClip.Create("tone", data.Length, 1, rate, false);
            clip.SetData(data, 0);
            var src = music.AddComponent<AudioSource>();
            src.clip = clip; src.loop = true; src.Play();
            FrameDriver.Run(60);
            Assert.True(cube.localScale.y > 1f, cube.localScale.ToString());
            // Only the height follows the sound; the width must stay at 1.
            Assert.Equal(1f, cube.localScale.x, 3);
        }

        // ---- delay and destroy ------------------------------------------------------------------------------

        [Fact]
        public void Delay_hides_its_object_and_children_and_shows_them_again_after_the_delay()
        {
            var go = new GameObject("Late");
            var child = new GameObject("Child"); child.transform.SetParent(go.transform, false);
            // The delay is set before the first frame, in which the object hides itself.
            go.AddComponent<Delay>().delayTime = 1f;
            FrameDriver.Run(1);
            Assert.False(go.activeSelf);
            Assert.False(child.activeInHierarchy);
            // The first 30 frames reach about 0.5 s, still short of the delay; 40 more bring it to
            // about 1.17 s, past it.
            FrameDriver.Run(30, 1f / 60);
            Assert.False(go.activeSelf);
            FrameDriver.Run(40, 1f / 60);
            Assert.True(go.activeSelf && child.activeInHierarchy);
            FrameDriver.Run(2);
            // The countdown has a separate, named object, since the hidden one gets no updates of
            // its own; it must be gone once its work is done.
            Assert.Null(GameObject.Find("Delay timer: Late"));
        }

        [Fact]
        public void The_destroy_controller_removes_its_object_after_two_and_a_half_seconds()
        {
            var go = new GameObject("Gone");
            go.AddComponent<DelayedDestroyController>();
            FrameDriver.Run(140, 1f / 60);   // 2.33 s
            Assert.False(go.IsDestroyed);
            // Brings the total to 160 frames, about 2.67 s, so the two checks enclose the 2.5 s
            // mark.
            FrameDriver.Run(20, 1f / 60);
            Assert.True(go.IsDestroyed);
        }

        // ---- pinyin line ------------------------------------------------------------------------------------

        [Theory]
        [InlineData("你好", "你好")]
        [InlineData("<color=red>你</color>好", "你好")]
        [InlineData("<b><i>大</i></b>", "大")]
        [InlineData("a<b\nc>d", "ad")]          // a tag may span lines
        [InlineData("1 < 2", "1 < 2")]           // a "<" that nothing closes stays
        [InlineData("<x>a < b", "a < b")]
        [InlineData("a > b<y>", "a > b")]
        [InlineData("<>", "")]
        public void The_pinyin_line_leaves_tags_out_of_its_source(string text, string plain)
        {
            Assert.Equal(plain, PinyinLine.WithoutTags(text));
            // The regular expression serves as a second opinion on the same input. It removes "<"
            // up to the next ">", line breaks included, so "<x>a < b" loses only "<x>" because
            // nothing closes the later "<".
            Assert.Equal(System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", ""), PinyinLine.WithoutTags(text));
        }
    }
}
