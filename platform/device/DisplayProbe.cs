// Whether a window can open at all. The window library draws on an X display only (its Linux build has no
// other backend); without one it prints a warning and the first call on the missing window crashes the
// process. The probe asks before any window is made: DISPLAY must be set, and the X library must open that
// display (one connection, closed at once). Its answer is one line a person can act on.
using System;
using System.Runtime.InteropServices;

namespace Engine
{
    public static class DisplayProbe
    {
        const string X11 = "libX11.so.6";
        static string s_opened;   // the display that opened once already (the window driver asks again)

        /// <summary>Why no window can open (one line naming what to do), or null when the display opens.</summary>
        public static string Problem()
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY");
            if (display == s_opened && display != null) return null;
            if (string.IsNullOrEmpty(display))
            {
                string wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
                string why = string.IsNullOrEmpty(wayland) ? "DISPLAY is not set" : "DISPLAY is not set (the window needs an X display, WAYLAND_DISPLAY alone is not enough)";
                return Advice(why);
            }
            // The library stays loaded: the window library loads it again anyway.
            if (!NativeLibrary.TryLoad(X11, out var lib)) return Advice($"the X library {X11} cannot be loaded");
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return Advice($"{X11} has no XOpenDisplay");
            unsafe
            {
                nint dpy = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);   // null: the display DISPLAY names
                if (dpy == 0) return Advice($"the X display '{display}' cannot be opened");
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(dpy);
            }
            s_opened = display;
            return null;
        }

        static string Advice(string why) =>
            $"Vellumark needs a display: {why}; set DISPLAY to a running X display, or start it with ./run, which starts one when there is none";
    }
}
