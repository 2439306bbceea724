// The desktop program: points the engine at the app's package folder, registers the built-in scenes, loads
// "main" (whose Main behaviour starts everything) and runs the window loop.
//   Vellumark.App                 open the window
//   Vellumark.App --tour DIR      run a short walk through the app and save screenshots into DIR
//   Vellumark.App --frames N      stop after N frames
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
            string tourDir = null;
            int maxFrames = 0;
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--tour" && i + 1 < args.Length) tourDir = args[++i];
                else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int n)) maxFrames = n;
                else { Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2; }
            }

            // The log threshold of the whole app (errors and warnings by default; 2 adds info, 3 debug).
            if (int.TryParse(Environment.GetEnvironmentVariable("VELLUMARK_LOG_LEVEL"), out int level)) AppManager.LogLevel = level;

            string package = Environment.GetEnvironmentVariable("VELLUMARK_PACKAGE");
            if (!string.IsNullOrEmpty(package)) Application.streamingAssetsPath = Path.GetFullPath(package);

            BuiltInScenes.Register();
            var options = new WindowOptions { Title = "Vellumark 汉字", MaxFrames = maxFrames };
            if (tourDir != null) Tour.Plan(options, tourDir);

            using var server = SampleServer.Start();
            Engine.SceneManagement.SceneManager.LoadScene(BuiltInScenes.Main);
            WindowDriver.Run(options);
            return 0;
        }
    }

    /// <summary>
    /// The headless walk: a few seconds of frames through the app's screens, pressing buttons by their object
    /// path and saving screenshots at fixed points.
    /// </summary>
    static class Tour
    {
        sealed class Step
        {
            public int Frame;
            public string Click;       // object path of a button to press (down at Frame, up 6 frames later)
            public string Shot;        // screenshot file name
        }

        static readonly Step[] Steps =
        {
            new() { Frame = 3, Shot = "00-loading.png" },
            new() { Frame = 30, Shot = "01-first-screen.png" },
            new() { Frame = 45, Click = "MenuScreen/readButton" },
            new() { Frame = 48, Shot = "02-button-pressed.png" },
            new() { Frame = 70, Click = "MenuScreen/audioButton" },
            new() { Frame = 150, Shot = "03-audio-playing.png" },
            new() { Frame = 160, Click = "AudioScreen/ConvertButton" },
            new() { Frame = 200, Shot = "04-audio-converted.png" },
            new() { Frame = 210, Click = "AudioScreen/TitleBar/BackButton" },
            new() { Frame = 230, Shot = "05-back-home.png" },
            new() { Frame = 240, Click = "MenuScreen/downloadButton" },
            new() { Frame = 260, Click = "DownloadScreen/DownloadButton" },
            new() { Frame = 290, Shot = "06-downloading.png" },
            new() { Frame = 400, Shot = "07-downloaded.png" },
            new() { Frame = 410, Click = "DownloadScreen/TitleBar/BackButton" },
            // The writing screen: the brush writes 你, then WritingTour traces every stroke.
            new() { Frame = 430, Click = "MenuScreen/writeButton" },
            new() { Frame = 480, Shot = "08-writing-demo.png" },
            new() { Frame = 800, Shot = "09-writing-trace.png" },
            new() { Frame = 1000, Shot = "10-writing-done.png" },
        };

        const int WritingFrom = 440;

        public static void Plan(WindowOptions o, string dir)
        {
            Directory.CreateDirectory(dir);
            o.MaxFrames = o.MaxFrames == 0 ? 1010 : o.MaxFrames;
            o.RealInput = false;
            if (AppManager.LogLevel < 2) AppManager.LogLevel = 2;   // the tour shows the clicks it makes
            o.Screenshots = new Dictionary<int, string>();
            foreach (var s in Steps) if (s.Shot != null) o.Screenshots[s.Frame] = Path.Combine(dir, s.Shot);
            o.AfterFrame = frame =>
            {
                WritingTour.Step(frame, WritingFrom);
                foreach (var s in Steps)
                {
                    if (s.Click == null) continue;
                    if (frame == s.Frame - 2 && Centre(s.Click) is { } at) Input.SimulateMouse(at);
                    if (frame == s.Frame) Input.SimulateButton(0, true);
                    if (frame == s.Frame + 6) Input.SimulateButton(0, false);
                }
            };
        }

        static Vector2? Centre(string path)
        {
            var target = GameObject.Find(path);
            if (target == null || target.transform is not RectTransform rt) { Debug.LogWarning("tour: nothing to press at " + path); return null; }
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            return new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2);
        }
    }
}
