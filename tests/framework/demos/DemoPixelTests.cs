// The demos drawn in a real window (under xvfb-run) and read back: the bench's score colours on the question,
// and the player scene's shapes over its sky.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    /// <summary>
    /// Checks what is really drawn, by sampling pixels of a screenshot. Each test opens its scene
    /// through DemoFixture first, then Shoot runs a window over the loaded scene for a few frames
    /// and reads the saved image back. The checks use colour ranges and minimum counts instead of
    /// exact values, and their coordinates hold for a 1280 by 800 window with y counted upwards.
    /// </summary>
    public class DemoPixelTests
    {
        static Texture2D Shoot(string name)
        {
            string path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
            // An old image would satisfy the existence check below even if this run wrote none.
            if (File.Exists(path)) File.Delete(path);
            // The screenshot's frame has to lie within MaxFrames; here it is the last of the four.
            WindowDriver.Run(new WindowOptions { Width = 1280, Height = 800, MaxFrames = 4, RealInput = false, Screenshots = new Dictionary<int, string> { [4] = path } });
            Assert.True(File.Exists(path), "no screenshot was written");
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(path)));
            return t;
        }

        /// <summary>
        /// Samples every second pixel both ways, with x1 and y1 excluded, so a count is about a
        /// quarter of the matching area: 760 by 120 pixels give 22800 samples.
        /// </summary>
        static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y += 2)
                for (int x = x0; x < x1; x += 2)
                    if (match(shot.GetPixel(x, y))) n++;
            return n;
        }

        [Fact]
        public void The_bench_shows_a_perfect_answer_in_the_red_of_score_one_hundred()
        {
            using var f = new DemoFixture(DemoScenes.Asr);
            var bench = Engine.Object.FindObjectOfType<AsrDemo>();
            bench.NextQuestion();
            bench.Score("大人");
            var shot = Shoot("bench-scored.png");
            // The question card spans y 96..286 from the top of an 800-pixel window: 514..704 with y up.
            int red = Count(shot, 30, 560, 790, 680, c => c.r > 0.85f && c.g < 0.2f && c.b < 0.2f);
            Assert.True(red > 60, $"only {red} red pixels on the question");
            int plain = Count(shot, 30, 560, 790, 680, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f);
            // Integer division: with 61 red samples, at most 14 near-white ones may remain.
            Assert.True(plain < red / 4, "the question is still drawn in its plain colour");
        }

        [Fact]
        public void The_player_scene_draws_its_shapes_over_the_sky()
        {
            using var f = new DemoFixture(DemoScenes.Player);
            var shot = Shoot("player-scene.png");
            var sky = shot.GetPixel(640, 700);            // above the horizon, below the title bar
            Assert.True(sky.b > sky.r && sky.b > 0.8f, "sky is " + sky);
            var ground = shot.GetPixel(640, 100);
            Assert.True(ground.g > ground.r && ground.g > ground.b, "ground is " + ground);
            // A box around the middle of the window, 5600 samples in all, of which more than 100
            // must be reddish.
            int shirt = Count(shot, 560, 380, 720, 520, c => c.r > 0.5f && c.g < 0.45f && c.b < 0.4f);
            Assert.True(shirt > 100, "the figure's shirt is missing");
        }
    }
}
