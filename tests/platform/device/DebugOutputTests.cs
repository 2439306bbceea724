// The engine log's console sink: untagged (information) lines reach it only while the app's threshold lets
// them, warnings and errors always; listeners hear every line either way.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Device
{
    public sealed class DebugOutputTests : IDisposable
    {
        readonly TextWriter _saved = Debug.Output;
        readonly StringWriter _out = new();
        readonly List<string> _heard = new();

        public DebugOutputTests()
        {
            Debug.Output = _out;
            Application.logMessageReceived += Heard;
        }

        void Heard(string text, string stack, LogType type) => _heard.Add(text);

        public void Dispose()
        {
            Application.logMessageReceived -= Heard;
            Debug.InfoToOutput = null;
            Debug.Output = _saved;
        }

        [Theory]
        [InlineData(false, "[warn] w\n[error] e\n")]
        [InlineData(true, "i\n[warn] w\n[error] e\n")]
        public void Untagged_lines_print_only_when_the_threshold_lets_them(bool info, string printed)
        {
            Debug.InfoToOutput = () => info;
            Debug.Log("i"); Debug.LogWarning("w"); Debug.LogError("e");
            Assert.Equal(printed, _out.ToString().Replace("\r\n", "\n"));
            Assert.Equal(new[] { "i", "w", "e" }, _heard);
        }
    }
}
