// Collects engine log lines for the duration of a test.
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark.Tests
{
    /// <summary>
    /// Adds log lines with their type to Lines from construction until Dispose, which detaches the
    /// handler and restores the debug writer; unless quiet is false, that writer is null in
    /// between.
    /// </summary>
    sealed class LogCapture : IDisposable
    {
        public readonly List<(string text, LogType type)> Lines = new();
        /// <summary>
        /// Kept in a field so that Dispose removes the same delegate that was added.
        /// </summary>
        readonly LogCallback _cb;
        readonly System.IO.TextWriter _saved = Debug.Output;

        public LogCapture(bool quiet = true)
        {
            _cb = (text, stack, type) => Lines.Add((text, type));
            Application.logMessageReceived += _cb;
            if (quiet) Debug.Output = null;
        }

        public List<string> Texts => Lines.ConvertAll(l => l.text);

        public void Dispose()
        {
            Application.logMessageReceived -= _cb;
            Debug.Output = _saved;
        }
    }
}
