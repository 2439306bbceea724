// The window: opens a Raylib window and owns its loop. Each pass feeds the window's input into Input (every
// button and key edge through GlfwInputHook when it installs, the once-per-frame levels besides),
// raises pause/focus when the window is minimised or loses focus, and runs one frame of FrameLoop; drawing
// starts with the DrawWorld phase and the frame is presented after the DrawCanvas phase. Screenshots can be
// taken at given frames (the headless tour of the app).
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Raylib_cs;

namespace Engine
{
    public sealed class WindowOptions
    {
        public int Width = 1280, Height = 800;
        public string Title = "Vellumark";
        /// <summary>Stop after this many frames (0: run until the window closes).</summary>
        public int MaxFrames;
        /// <summary>Frame number to PNG path; the frame is saved just before it is presented.</summary>
        public Dictionary<int, string> Screenshots = new();
        /// <summary>Called after every frame with its number (a tour feeds input through it).</summary>
        public Action<int> AfterFrame;
        public Color Background = new(0.98f, 0.96f, 0.90f, 1f);
        /// <summary>Feed the window's mouse and keys into Input (off: a tour feeds Input itself).</summary>
        public bool RealInput = true;
    }

    public static class WindowDriver
    {
        static readonly (KeyboardKey rl, KeyCode key)[] s_keys = BuildKeyMap();
        static readonly Dictionary<int, KeyCode> s_keyByCode = BuildKeyLookup();
        static bool s_minimized, s_focused = true;

        /// <summary>True while the window loop runs (the desktop plug-in reads typed text only then).</summary>
        public static bool IsOpen { get; private set; }

        static (int w, int h)? s_requestedSize;

        /// <summary>Asks the open window to take this size (in pixels) before its next frame, as a user's resize would.</summary>
        public static void RequestSize(int width, int height) => s_requestedSize = (Math.Max(1, width), Math.Max(1, height));

        /// <summary>True when the window's edge callbacks feed Input (no quick tap is lost).</summary>
        public static bool EdgesHooked { get; private set; }

        public static void Run(WindowOptions o)
        {
            // Without a display the window library only warns, and the next call on the missing window crashes.
            if (DisplayProbe.Problem() is string noDisplay) throw new NoDisplayException(noDisplay);
            MainThread.Claim();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
            Raylib.InitWindow(o.Width, o.Height, o.Title);
            if (!Raylib.IsWindowReady())
                throw new NoDisplayException("Vellumark could not open its window on display '" + Environment.GetEnvironmentVariable("DISPLAY") +
                    "' (the window library's warning above says why); start it with ./run, which starts a display when there is none");
            Raylib.SetExitKey(KeyboardKey.Null);
            if (o.RealInput)
            {
                string why = GlfwInputHook.Install(s_keyByCode);
                EdgesHooked = why == null;
                if (!EdgesHooked) Debug.LogWarning("window: press and release edges come from the per-frame poll only (" + why + "); a tap shorter than a frame may be missed");
            }
            StartupTrace.Mark("window open");
            RenderBackend.ContextOpened();
            int fps = 0;
            int frame = 0;
            var begin = FrameLoop.AddSystem(FrameOrder.BeginDrawing, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRl(o.Background));
            });
            var present = FrameLoop.AddSystem(FrameOrder.Present, () =>
            {
                if (o.Screenshots.TryGetValue(frame, out var path)) SaveScreenshot(path);
                Raylib.EndDrawing();
            });
            var clock = Stopwatch.StartNew();
            IsOpen = true;
            double last = 0;
            try
            {
                while (!Raylib.WindowShouldClose() && !Application.QuitRequested && (o.MaxFrames == 0 || frame < o.MaxFrames))
                {
                    frame++;
                    if (s_requestedSize is { } size) { s_requestedSize = null; Raylib.SetWindowSize(size.w, size.h); }
                    int want = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
                    if (want != fps) { Raylib.SetTargetFPS(want); fps = want; }
                    Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    WatchWindowState();
                    if (o.RealInput) FeedInput();
                    double now = clock.Elapsed.TotalSeconds;
                    double real = now - last; last = now;
                    float dt = frame == 1 ? 0f : MathF.Min(Raylib.GetFrameTime(), 0.1f);
                    FrameLoop.Step(dt, frame == 1 ? 0 : real);
                    if (frame == 1) StartupTrace.Mark("first frame presented");
                    o.AfterFrame?.Invoke(frame);
                }
                StartupTrace.Mark("frames done");
                FrameLoop.Quit();
                StartupTrace.Mark("quit handled");
            }
            finally
            {
                IsOpen = false;
                begin.Dispose(); present.Dispose();
                FontLibrary.Unload();
                RenderBackend.ContextClosing();
                Raylib.CloseWindow();
                StartupTrace.Mark("window closed");
            }
        }

        static void SaveScreenshot(string path)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
                Rlgl.DrawRenderBatchActive(); // drawing is batched: flush it before reading the frame back
                var img = Raylib.LoadImageFromScreen();
                // Blending leaves alpha below 1 at soft edges; the window shows colour only, so the picture does too.
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
                Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
            }
            catch (Exception e) { Debug.LogError($"screenshot {path} failed: {e.Message}"); }
        }

        static void WatchWindowState()
        {
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != s_minimized) { s_minimized = minimized; FrameLoop.SetPaused(minimized); }
            bool focused = Raylib.IsWindowFocused();
            if (focused != s_focused) { s_focused = focused; FrameLoop.SetFocused(focused); }
        }

        static void FeedInput()
        {
            var m = Raylib.GetMousePosition();
            Input.SimulateMouse(new Vector2(m.X, Screen.height - m.Y));
            Input.SimulateButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            Input.SimulateButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            Input.SimulateButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) Input.SimulateWheel(wheel);
            foreach (var (rl, key) in s_keys) Input.SimulateKey(key, Raylib.IsKeyDown(rl));
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.SimulateText(char.ConvertFromUtf32(c));
        }

        static Raylib_cs.Color ToRl(Color c) { Color32 b = c; return new Raylib_cs.Color(b.r, b.g, b.b, b.a); }

        static Dictionary<int, KeyCode> BuildKeyLookup()
        {
            var d = new Dictionary<int, KeyCode>();
            foreach (var (rl, key) in s_keys) d[(int)rl] = key;
            return d;
        }

        static (KeyboardKey, KeyCode)[] BuildKeyMap()
        {
            var list = new List<(KeyboardKey, KeyCode)>
            {
                (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
                (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
                (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
                (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
                (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
                (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            };
            for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
            for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
            for (int i = 0; i < 12; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
            return list.ToArray();
        }
    }
}
