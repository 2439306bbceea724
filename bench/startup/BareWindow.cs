// The peer of the app's start-up: a bare Raylib-cs program that opens the same window (size, flags, title),
// draws one frame (background and one line of text in the built-in font), closes the window and exits. The
// whole-process time of this against `Vellumark.App --frames 1` is what the app adds to start-up. With
// VELLUMARK_STARTUP_TRACE=1 it prints the same phase lines as the app.
using System;
using System.Diagnostics;
using Raylib_cs;

public static class BareWindow
{
    static readonly bool Trace = Environment.GetEnvironmentVariable("VELLUMARK_STARTUP_TRACE") == "1";

    static void Mark(string phase)
    {
        if (!Trace) return;
        double ms = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        Console.Error.WriteLine($"startup: {ms,7:F1} {phase}");
    }

    public static int Main()
    {
        Mark("runtime started, Main entered");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 800, "Vellumark 汉字");
        Mark("window open");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(250, 245, 230, 255));
        Raylib.DrawText("loading", 20, 20, 20, Color.DarkGray);
        Raylib.EndDrawing();
        Mark("first frame presented");
        Raylib.CloseWindow();
        return 0;
    }
}
