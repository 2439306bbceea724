// The clipboard: the window's system clipboard while a window is open, an in-memory one headless.
using Raylib_cs;

namespace Engine
{
    public static class Clipboard
    {
        static string s_memory = "";

        public static string Text
        {
            get
            {
                if (!Raylib.IsWindowReady()) return s_memory;
                return Raylib.GetClipboardText_() ?? "";
            }
            set
            {
                s_memory = value ?? "";
                if (Raylib.IsWindowReady()) Raylib.SetClipboardText(s_memory);
            }
        }
    }
}
