// The peer of the app's start-up: a bare Raylib-cs program that opens the same window (size, flags, title),
// draws one frame (background and one line of text in the built-in font), closes the window and exits. The
// whole-process time of this against `Vellumark.App --frames 1` is what the app adds to start-up. With
// VELLUMARK_STARTUP_TRACE=1 it prints the same phase lines as the app. With `--font PATH` it is the peer of the
// app's resident memory instead (see Main).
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

    // The memory peer: `--font PATH [--frames N]` loads that font at the app's raster size (64) with the glyphs
    // of a screenful of the app's text, draws it for N frames (default 300) and prints its resident set.
    const string Sample = "载入中 zài rù zhōng 写字 听音乐 读一读 看绘本 小实验 你好大小人口山木 真棒！写好了！第 1 笔 / 共 7 笔";

    public static int Main(string[] args)
    {
        string font = null;
        int frames = 1;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--font") { font = args[++i]; frames = 300; }
            else if (args[i] == "--frames") frames = int.Parse(args[++i]);
        }
        Mark("runtime started, Main entered");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 800, "Vellumark 汉字");
        Mark("window open");
        Raylib.SetTargetFPS(60);
        Font f = default;
        if (font != null)
        {
            var cps = new System.Collections.Generic.List<int>();
            foreach (var r in Sample.EnumerateRunes()) if (!cps.Contains(r.Value)) cps.Add(r.Value);
            f = Raylib.LoadFontEx(font, 64, cps.ToArray(), cps.Count);
        }
        for (int frame = 0; frame < frames; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(250, 245, 230, 255));
            if (font != null) Raylib.DrawTextEx(f, Sample, new System.Numerics.Vector2(20, 20), 32, 0, Color.DarkGray);
            else Raylib.DrawText("loading", 20, 20, 20, Color.DarkGray);
            Raylib.EndDrawing();
            if (frame == 0) Mark("first frame presented");
        }
        if (font != null)
        {
            foreach (string line in System.IO.File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:")) Console.WriteLine("bare window with the font: resident " + line.Substring(6).Trim());
            Raylib.UnloadFont(f);
        }
        Raylib.CloseWindow();
        return 0;
    }
}
