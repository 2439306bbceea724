// The peer of the app's start-up: a bare Raylib-cs program that opens the same window (size, flags, title),
// draws one frame (background and one line of text in the built-in font), closes the window and exits. The
// whole-process time of this against `Vellumark.App --frames 1` is what the app adds to start-up.
using Raylib_cs;

public static class BareWindow
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 800, "Vellumark 汉字");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(250, 245, 230, 255));
        Raylib.DrawText("loading", 20, 20, 20, Color.DarkGray);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
