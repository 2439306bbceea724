// A headless walk through the demo scenes for screenshots ("--demo-tour DIR"): opens each scene in turn,
// drives it as a user would (the bench hears a queued utterance, the player jumps, the cub does a
// handstand, the overlay is switched on for the fly-through) and saves a picture of each.
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Vellumark.App
{
public static class DemoTour
{
    /// <summary>The utterance the bench hears in the tour, for the question it shows.</summary>
    public const int BenchQuestion = 9;
    public const string BenchUtterance = "家树低Why近";

    /// <summary>Frames the app has to bring its menu up before the tour starts (the menu loads asynchronously).</summary>
    const int Start = 30;

    public static void Plan(WindowOptions o, string dir)
    {
        Directory.CreateDirectory(dir);
        o.RealInput = false;
        o.MaxFrames = o.MaxFrames == 0 ? 560 + Start : o.MaxFrames;
        var shots = new Dictionary<int, string>
        {
            [70] = Path.Combine(dir, "demo-01-speech-bench.png"),
            [135] = Path.Combine(dir, "demo-02-player-camera.png"),
            [215] = Path.Combine(dir, "demo-03-spectrum-cube.png"),
            [221] = Path.Combine(dir, "demo-03-spectrum-plot.png"),
            [229] = Path.Combine(dir, "demo-04-animator.png"),
            [262] = Path.Combine(dir, "demo-05-animator-handstand.png"),
            [340] = Path.Combine(dir, "demo-06-waypoints-overlay.png"),
            [420] = Path.Combine(dir, "demo-07-timing.png"),
            [520] = Path.Combine(dir, "demo-08-upload.png"),
        };
        o.Screenshots = new Dictionary<int, string>();
        foreach (var (f, path) in shots) o.Screenshots[f + Start] = path;
        o.AfterFrame = frame =>
        {
            switch (frame - Start)
            {
                case 3: Load(DemoScenes.Asr); break;
                case 8:
                    var bench = Object.FindObjectOfType<AsrDemo>();
                    if (bench == null) break;
                    bench.OnInit();
                    while (bench.QuestionIndex != BenchQuestion) bench.NextQuestion();
                    DesktopPlugin.QueueSpeech(BenchUtterance);
                    bench.OnBeginListening();
                    break;
                case 80: Load(DemoScenes.Player); break;
                case 112: Input.SimulateKey(KeyCode.Alpha2, true); break;
                case 114: Input.SimulateKey(KeyCode.Alpha2, false); break;
                case 150: Load(DemoScenes.Spectrum); break;
                case 217: DebugDraw.enabled = true; break;   // F3: the plots, framed below the title bar
                case 223: DebugDraw.enabled = false; break;
                case 225: Load(DemoScenes.Animator); break;
                case 230: Object.FindObjectOfType<AnimatorDemo>()?.OnButtonClick("any_daoli"); break;
                case 275: Load(DemoScenes.Waypoints); DebugDraw.enabled = true; break;
                case 350: DebugDraw.enabled = false; Load(DemoScenes.Timing); break;
                case 440: Load(DemoScenes.Upload); break;
            }
        };
    }

    static void Load(string scene) => Engine.SceneManagement.SceneManager.LoadScene(scene);
}
}
