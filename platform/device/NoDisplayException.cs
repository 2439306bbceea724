// Thrown by the window driver when no window can open (no display, or the window library failed to make
// one); its message is the one line to show the user (DisplayProbe).
using System;

namespace Engine
{
    public sealed class NoDisplayException : Exception
    {
        public NoDisplayException(string message) : base(message) { }
    }
}
