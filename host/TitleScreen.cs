// A title band that scripts show on the first screen (Vellumark.TitleScreen.Show(title, subtitle)) until
// the UI canvas carries the scripts' own screens. Drawn in the canvas phase of the frame loop.
using System;
using Engine;

namespace Vellumark
{
    public static class TitleScreen
    {
        static IDisposable s_system;

        /// <summary>The title shown, or null when none is.</summary>
        public static string Title { get; private set; }
        public static string Subtitle { get; private set; }

        public static void Show(string title, string subtitle = "")
        {
            Title = title ?? "";
            Subtitle = subtitle ?? "";
            s_system ??= FrameLoop.AddSystem(FramePhase.DrawCanvas, 10, "title screen", Draw);
        }

        public static void Hide()
        {
            s_system?.Dispose();
            s_system = null;
            Title = Subtitle = null;
        }

        static void Draw()
        {
            if (Title == null) return;
            float cx = Screen.width / 2f;
            Draw2D.FillRect(new Rect(0, 0, Screen.width, 120), new Color(0.27f, 0.55f, 0.45f, 1f));
            Draw2D.DrawTextCentered(Title, cx, 104, 48, Color.white);
            if (Subtitle.Length > 0) Draw2D.DrawTextCentered(Subtitle, cx, 44, 26, new Color(0.92f, 0.98f, 0.94f, 1f));
        }
    }
}
