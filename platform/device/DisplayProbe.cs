// Whether a window can open at all. The window library draws on an X display only (its Linux build has no
// other backend); without one it prints a warning and the first call on the missing window crashes the
// process. The probe asks before any window is made: DISPLAY must be set, and the X library must open that
// display. Its answer is one line a person can act on.
//
// The probe keeps its connection open for the life of the process. An X server resets when its last client
// leaves, and for a moment (tens of milliseconds, longer on a loaded machine) it refuses new connections.
// The window library opens its own connection for every window, and when that open fails its start-up goes
// on into the GL setup through missing functions and the process dies. Without a connection of our own the
// server would reset each time a window closed (and right after a probe that closed its connection), just
// before the next window's open. While the probe's connection is held the server never resets under this
// process; an open that still meets a reset (another program was the last client) is tried again briefly.
using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading;

namespace Engine
{
    public static class DisplayProbe
    {
        const string X11 = "libX11.so.6";
        /// <summary>How long a refused open is tried again: a server resetting takes well under this.</summary>
        const int RetryMilliseconds = 2000, RetryPauseMilliseconds = 20;

        static readonly object s_gate = new();
        static string s_opened;   // the display held open (the window driver asks again)
        static nint s_held;       // the connection to it, kept so that the server never resets under us
        static nint s_close;      // XCloseDisplay, to let go of s_held when DISPLAY names another display

        /// <summary>Why no window can open (one line naming what to do), or null when the display opens.</summary>
        public static string Problem()
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY");
            lock (s_gate)
            {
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
                nint dpy = Open(open);
                if (dpy == 0) return Advice($"the X display '{display}' cannot be opened");
                Release();
                s_held = dpy; s_close = close; s_opened = display;
                return null;
            }
        }

        /// <summary>Opens the display DISPLAY names, trying again for a short while when the server refuses
        /// (it does while it resets after its last client left). 0 when it never opened.</summary>
        static unsafe nint Open(nint open)
        {
            var xOpen = (delegate* unmanaged[Cdecl]<nint, nint>)open;
            nint dpy = xOpen(0);   // null: the display DISPLAY names
            var waited = Stopwatch.StartNew();
            while (dpy == 0 && waited.ElapsedMilliseconds < RetryMilliseconds)
            {
                Thread.Sleep(RetryPauseMilliseconds);
                dpy = xOpen(0);
            }
            return dpy;
        }

        static unsafe void Release()
        {
            if (s_held == 0) return;
            ((delegate* unmanaged[Cdecl]<nint, int>)s_close)(s_held);
            s_held = 0; s_opened = null;
        }

        static string Advice(string why) =>
            $"Vellumark needs a display: {why}; set DISPLAY to a running X display, or start it with ./run, which starts one when there is none";
    }
}
