// The desktop program: points the engine at the app's package folder, registers the built-in scenes, loads
// "main" (whose Main behaviour starts everything) and runs the window loop.
//   Vellumark.App                 open the window
//   Vellumark.App --tour DIR      run a short walk through the app and save screenshots into DIR (in the
//                                 1280 x 800 window, then again in a portrait one of 600 x 800)
//   Vellumark.App --frames N      stop after N frames
//   Vellumark.App --scene NAME    open the built-in scene NAME (a demo scene, say) instead of "main"
//   Vellumark.App --demo-tour DIR walk through the demo scenes and save screenshots into DIR
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine;

namespace Vellumark.App
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            StartupTrace.Mark("runtime started, Main entered");
            // The profiles earlier runs recorded are read and replayed on a background thread, which also warms up
            // what the first frame's set-up needs: the main thread goes on to the window at once (the JIT
            // profile's compiling has a thread of its own).
            new System.Threading.Thread(() => { StartupJitProfile.Start(); StartupWarmUp.Run(); StartupTypeProfile.Start(); })
                { IsBackground = true, Name = "start-up profiles" }.Start();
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
            // Before anything starts: without a display the window cannot open (./run provides one).
            if (DisplayProbe.Problem() is string noDisplay) { Console.Error.WriteLine(noDisplay); return 1; }

            // The log threshold of the whole app (errors and warnings by default; 2 adds info, 3 debug). Untagged
            // lines of the engine and the demo scenes print at 2 and above only.
            if (int.TryParse(Environment.GetEnvironmentVariable("VELLUMARK_LOG_LEVEL"), out int level)) AppManager.LogLevel = level;
            Debug.InfoToOutput = () => AppManager.LogLevel >= 2;

            string package = Environment.GetEnvironmentVariable("VELLUMARK_PACKAGE");
            if (!string.IsNullOrEmpty(package)) Application.streamingAssetsPath = Path.GetFullPath(package);

            BuiltInScenes.Register();
            SamplePictures.Register();
            var options = new WindowOptions { Title = "Vellumark 汉字", MaxFrames = maxFrames };
            if (tourDir != null) Tour.Plan(options, tourDir);
            if (demoTourDir != null) DemoTour.Plan(options, demoTourDir);

            // The sample server serves the download screen, opened long after start-up: it starts on a worker
            // thread once the loading bar is up (after the second frame; its address reaches scripts through the
            // thread-safe settings), so that neither the window nor the first frames wait for it or share the CPU
            // with it, and a run that ends after its first frame starts nothing it would then have to wait for.
            // The desktop plug-in's one-time preparation and the picture book's pages are made on workers then too,
            // and the typed-speech prompt's pinyin line is made (the pinyin library reads its table then, on the
            // main thread: the readings scripts name are kept there); once the first screen is up, the glyphs the
            // last run showed (GlyphProfile), and then the painted pages' textures, one a frame.
            Task<SampleServer> server = null;
            Action<int> afterFrame = options.AfterFrame;
            options.AfterFrame = frame =>
            {
                if (frame == 1) { StartupTypeProfile.Record(); StartupJitProfile.FirstFrameDone(); }
                if (frame == 2)
                {
                    server = Task.Run(SampleServer.Start); Task.Run(DesktopPlugin.Prepare); SamplePictures.PaintAhead();
                    DesktopPlugin.SpeechPromptPinyin = PinyinText.Of(DesktopPlugin.SpeechPromptText);
                }
                if (frame == 6) GlyphProfile.Start();
                if (frame >= 8) SamplePictures.UploadAhead();
                afterFrame?.Invoke(frame);
            };
            try
            {
                if (!Engine.SceneManagement.SceneManager.LoadScene(scene)) { Console.Error.WriteLine($"no scene '{scene}'"); return 2; }
                StartupTrace.Mark("scene '" + scene + "' loaded");
                WindowDriver.Run(options);
                GlyphProfile.Record();
                StartupTrace.Mark("main returns");
                return 0;
            }
            catch (NoDisplayException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            finally
            {
                // Stopped when it has started; a server still starting when the app ends stops once it has.
                _ = server?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskContinuationOptions.ExecuteSynchronously);
            }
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
            public Action Do;          // anything else to do at Frame
        }

        static readonly Step[] Steps =
        {
            new() { Frame = 3, Shot = "00-loading.png" },
            new() { Frame = 30, Shot = "01-first-screen.png" },
            new() { Frame = 45, Click = "MenuScreen/readButton" },
            new() { Frame = 48, Shot = "02-button-pressed.png" },
            // The reading screen "hears" a typed sentence with one wrong tone.
            new() { Frame = 60, Do = () => DesktopPlugin.QueueSpeech("我是打人") },
            new() { Frame = 62, Click = "ReadScreen/SayButton" },
            new() { Frame = 100, Shot = "03-read-scored.png" },
            new() { Frame = 110, Click = "ReadScreen/TitleBar/BackButton" },
            new() { Frame = 160, Click = "MenuScreen/audioButton" },
            new() { Frame = 240, Shot = "04-audio-playing.png" },
            new() { Frame = 250, Click = "AudioScreen/ConvertButton" },
            new() { Frame = 290, Shot = "05-audio-converted.png" },
            new() { Frame = 300, Click = "AudioScreen/TitleBar/BackButton" },
            new() { Frame = 330, Click = "MenuScreen/downloadButton" },
            new() { Frame = 350, Click = "DownloadScreen/DownloadButton" },
            new() { Frame = 380, Shot = "06-downloading.png" },
            new() { Frame = 490, Shot = "07-downloaded.png" },
            new() { Frame = 500, Click = "DownloadScreen/TitleBar/BackButton" },
            // The writing screen: the brush writes 你, then WritingTour traces every stroke.
            new() { Frame = 520, Click = "MenuScreen/writeButton" },
            new() { Frame = 570, Shot = "08-writing-demo.png" },
            new() { Frame = 890, Shot = "09-writing-trace.png" },
            new() { Frame = 1090, Shot = "10-writing-done.png" },
            new() { Frame = 1100, Click = "WritingScreen/TitleBar/BackButton" },
            // The demos: the list, one demo scene, back to the list over the menu scene, back to the menu.
            new() { Frame = 1120, Click = "MenuScreen/demosButton" },
            new() { Frame = 1140, Shot = "11-demos.png" },
            new() { Frame = 1150, Click = "DemosScreen/demo_spectrumButton" },
            new() { Frame = 1220, Shot = "12-demo-spectrum.png" },
            new() { Frame = 1258, Shot = "13-demos-again.png" },
            new() { Frame = 1262, Click = "DemosScreen/TitleBar/BackButton" },
            // The picture book: Next runs a scripted curl; the word list.
            new() { Frame = 1280, Click = "MenuScreen/bookButton" },
            new() { Frame = 1300, Shot = "14-book.png" },
            new() { Frame = 1310, Click = "BookScreen/Next" },
            new() { Frame = 1330, Shot = "15-book-mid-curl.png" },
            new() { Frame = 1380, Shot = "16-book-turned.png" },
            // Left by Escape while the next page turns: the turn ends with the screen, no error line.
            new() { Frame = 1381, Click = "BookScreen/Next" },
            new() { Frame = 1392, Do = () => Input.SimulateKey(KeyCode.Escape, true) },
            new() { Frame = 1394, Do = () => Input.SimulateKey(KeyCode.Escape, false) },
            new() { Frame = 1410, Click = "MenuScreen/wordsButton" },
            new() { Frame = 1440, Shot = "17-word-list.png" },
            new() { Frame = 1450, Click = "ListScreen/TitleBar/BackButton" },
            // A ninth menu button: the grid makes room for it.
            new() { Frame = 1470, Do = () => SingletonMono<LuaManager>.Instance.DoString(
                "local FS = require('ui.FirstScreen'); FS.add('more', '更多', require('ui.kit').colors.plum, nil); FS.show(FS.root)", "tour") },
            new() { Frame = 1480, Shot = "18-nine-buttons.png" },
            new() { Frame = 1490, Click = "MenuScreen/buttonsButton" },
            new() { Frame = 1530, Shot = "19-buttons.png" },
            new() { Frame = 1540, Click = "ButtonScreen/TitleBar/BackButton" },
            // The picture book again, turned to its last page.
            new() { Frame = 1560, Click = "MenuScreen/bookButton" },
            new() { Frame = 1580, Click = "BookScreen/Next" },
            new() { Frame = 1655, Shot = "20-book-page-2.png" },
            new() { Frame = 1660, Click = "BookScreen/Next" },
            new() { Frame = 1730, Click = "BookScreen/Next" },
            new() { Frame = 1800, Click = "BookScreen/Next" },
            new() { Frame = 1875, Shot = "21-book-page-5.png" },
            // The same app in a portrait window (600 x 800): every screen lays out for the window it has.
            new() { Frame = 1880, Do = () => WindowDriver.RequestSize(600, 800) },
            new() { Frame = 1890, Shot = "p21-book-page-5.png" },
            new() { Frame = 1895, Click = "BookScreen/TitleBar/BackButton" },
            new() { Frame = 1910, Shot = "p01-first-screen.png" },
            new() { Frame = 1915, Do = () => DesktopPlugin.QueueSpeech("我是打人") },
            new() { Frame = 1920, Click = "MenuScreen/readButton" },
            new() { Frame = 1935, Click = "ReadScreen/SayButton" },
            new() { Frame = 1975, Shot = "p03-read-scored.png" },
            new() { Frame = 1980, Click = "ReadScreen/TitleBar/BackButton" },
            new() { Frame = 1995, Click = "MenuScreen/buttonsButton" },
            new() { Frame = 2015, Shot = "p19-buttons.png" },
            new() { Frame = 2020, Click = "ButtonScreen/TitleBar/BackButton" },
            new() { Frame = 2035, Click = "MenuScreen/writeButton" },
            new() { Frame = 2080, Shot = "p08-writing.png" },
            new() { Frame = 2085, Click = "WritingScreen/TitleBar/BackButton" },
            new() { Frame = 2100, Click = "MenuScreen/wordsButton" },
            new() { Frame = 2120, Shot = "p17-word-list.png" },
            new() { Frame = 2125, Click = "ListScreen/TitleBar/BackButton" },
            new() { Frame = 2140, Click = "MenuScreen/downloadButton" },
            new() { Frame = 2160, Shot = "p07-download.png" },
            new() { Frame = 2165, Click = "DownloadScreen/TitleBar/BackButton" },
            new() { Frame = 2180, Click = "MenuScreen/demosButton" },
            new() { Frame = 2200, Shot = "p11-demos.png" },
            new() { Frame = 2205, Click = "DemosScreen/demo_asrButton" },
            new() { Frame = 2260, Shot = "p12-demo-speech-bench.png" },
            // The bench hears an answer to a longer question and scores it, in the portrait window.
            new() { Frame = 2262, Do = () =>
            {
                var bench = Engine.Object.FindObjectOfType<AsrDemo>();
                if (bench == null) return;
                bench.OnInit();
                while (bench.QuestionIndex != DemoTour.BenchQuestion) bench.NextQuestion();
                DesktopPlugin.QueueSpeech(DemoTour.BenchUtterance);
            } },
            new() { Frame = 2280, Click = "DemoCanvas/Content/BtnStart" },
            new() { Frame = 2345, Shot = "p12-demo-speech-bench-scored.png" },
        };

        const int WritingFrom = 530;

        public static void Plan(WindowOptions o, string dir)
        {
            Directory.CreateDirectory(dir);
            o.MaxFrames = o.MaxFrames == 0 ? 2350 : o.MaxFrames;
            o.RealInput = false;
            if (AppManager.LogLevel < 2) AppManager.LogLevel = 2;   // the tour shows the clicks it makes
            o.Screenshots = new Dictionary<int, string>();
            foreach (var s in Steps) if (s.Shot != null) o.Screenshots[s.Frame] = Path.Combine(dir, s.Shot);
            int last = o.MaxFrames;
            o.AfterFrame = frame =>
            {
                TourFrameTimes.Mark(frame);
                if (frame == last) Console.Write(TourFrameTimes.Write(dir, Stretches(last), o.Screenshots.Keys));
                WritingTour.Step(frame, WritingFrom);
                if (frame == last) ReportHeap();
                if (frame == 1230) DemoScenes.Back();   // the demo's back button, as its menu would press it
                foreach (var s in Steps)
                {
                    if (frame == s.Frame) s.Do?.Invoke();
                    if (s.Click == null) continue;
                    if (frame == s.Frame - 2 && Centre(s.Click) is { } at) Input.SimulateMouse(at);
                    if (frame == s.Frame) Input.SimulateButton(0, true);
                    if (frame == s.Frame + 6) Input.SimulateButton(0, false);
                }
            };
        }

        /// <summary>From each press to the next press (the last one to the end of the tour).</summary>
        static List<TourFrameTimes.Stretch> Stretches(int end)
        {
            var list = new List<TourFrameTimes.Stretch>();
            var clicks = Array.FindAll(Steps, s => s.Click != null);
            for (int i = 0; i < clicks.Length; i++)
                list.Add(new(clicks[i].Click, clicks[i].Frame, i + 1 < clicks.Length ? clicks[i + 1].Frame : end + 1));
            return list;
        }

        // The tour's last line: the live managed heap after a full collection, and the painter canvases still
        // held (taken by a painter, or kept spare by the canvas pool), with the writing screen long closed.
        static void ReportHeap()
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
            long heap = GC.GetTotalMemory(false);
            var (taken, spare, bytes) = CharacterDraw.CanvasPool.Held;
            Console.WriteLine($"tour: live managed heap after a full collection {heap / 1048576.0:0.0} MB; " +
                $"painter canvases held: {taken} taken, {spare} spare ({bytes / 1048576.0:0.0} MB); resident {ResidentMB()}");
        }

        /// <summary>The process's resident set from /proc/self/status ("?" where there is none).</summary>
        static string ResidentMB()
        {
            try
            {
                foreach (string line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmRSS:") && long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], out long kb))
                        return $"{kb / 1024.0:0} MB";
            }
            catch (IOException) { }
            return "?";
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
