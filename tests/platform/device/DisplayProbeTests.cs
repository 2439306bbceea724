// The display stays open between windows. An X server resets when its last client leaves and refuses
// connections for a moment; the window library opens a connection of its own for every window, and an open
// that meets the reset takes the process down. Once the probe has found the display, a client that opens and
// closes it over and over, as each window start and close does, is never refused.
using System;
using System.Runtime.InteropServices;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Device
{
    public class DisplayProbeTests
    {
        [Fact]
        public unsafe void After_the_probe_the_display_opens_every_time_a_window_would_open_it()
        {
            Assert.Null(DisplayProbe.Problem());
            nint lib = NativeLibrary.Load("libX11.so.6");
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            int refused = 0;
            const int opens = 300;   // without a held connection a few percent of these meet a reset
            for (int i = 0; i < opens; i++)
            {
                nint dpy = open(0);
                if (dpy == 0) { refused++; continue; }
                close(dpy);
            }
            Assert.True(refused == 0, $"{refused} of {opens} opens of '{Environment.GetEnvironmentVariable("DISPLAY")}' were refused");
            Assert.Null(DisplayProbe.Problem());
        }
    }
}
