// The desktop program: points the engine at the app's package folder, registers the built-in scenes, loads
// "main" (whose Main behaviour starts everything) and runs the window loop.
//   Vellumark.App                 open the window
//   Vellumark.App --tour DIR      run a short walk through the app and save screenshots into DIR
//   Vellumark.App --frames N      stop after N frames
//   Vellumark.App --scene NAME    open the built-in scene NAME (a demo scene, say) instead of "main"
//   Vellumark.App --demo-tour DIR walk through the demo scenes and save screenshots into DIR
using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Vellumark.App
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            string tourDir = null, demoTourDir = null, scene = BuiltInScenes.Main;
            int maxFrames = 0;
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--tour" && i + 1 < args.Length) tourDir = args[++i];
                else if (args[i] == "--scene" && i + 1 < args.Length) scene = args[++i];
                else if (args[i] == "--demo-tour" && i + 1 < args.Length) demoTourDir = args[++i];
                else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int n)) maxFrames = n;
                else { Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2; }
            }

            string package = Environment.GetEnvironmentVariable("VELLUMARK_PACKAGE");
            if (!string.IsNullOrEmpty(package)) Application.streamingAssetsPath = Path.GetFullPath(package);

            BuiltInScenes.Register();
            var options = new WindowOptions { Title = "Vellumark 汉字", MaxFrames = maxFrames };
            if (tourDir != null) Tour.Plan(options, tourDir);
            if (demoTourDir != null) DemoTour.Plan(options, demoTourDir);

            using var screen = FirstScreen.Show();
            if (!Engine.SceneManagement.SceneManager.LoadScene(scene)) { Console.Error.WriteLine($"no scene '{scene}'"); return 2; }
            WindowDriver.Run(options);
            return 0;
        }
    }

    /// <summary>The headless walk: a few seconds of frames with screenshots at fixed points.</summary>
    static class Tour
    {
        public static void Plan(WindowOptions o, string dir)
        {
            Directory.CreateDirectory(dir);
            o.MaxFrames = o.MaxFrames == 0 ? 180 : o.MaxFrames;
            o.RealInput = false;
            o.Screenshots = new Dictionary<int, string>
            {
                [30] = Path.Combine(dir, "01-first-screen.png"),
                [60] = Path.Combine(dir, "02-button-pressed.png"),
            };
            // Press the first button around frame 50 and release it after the second screenshot: its tint
            // shows in the picture and its click writes a line to the log.
            o.AfterFrame = frame =>
            {
                var target = GameObject.Find("FirstScreen/WriteButton");
                if (target == null) return;
                var c = new Vector3[4];
                ((RectTransform)target.transform).GetWorldCorners(c);
                var centre = new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2);
                if (frame == 45) Input.SimulateMouse(centre);
                if (frame == 50) Input.SimulateButton(0, true);
                if (frame == 70) Input.SimulateButton(0, false);
            };
        }
    }
}
