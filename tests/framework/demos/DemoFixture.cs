// Opens a demo scene headless, as the app does (a fresh engine, the demo scenes registered, the scene
// loaded and its first frame run), and keeps every log line so tests can read what the demo wrote.
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    sealed class DemoFixture : IDisposable
    {
        public readonly List<(string text, LogType type)> Lines = new();
        readonly object _lock = new();

        public DemoFixture(string scene = null)
        {
            FrameLoop.Reset();
            DesktopSpeech.Reset();
            DebugDraw.enabled = false;
            WaypointCam.waypoints = Array.Empty<Transform>();
            DemoScenes.Register();
            Application.logMessageReceived += OnLog;
            if (scene != null)
            {
                Assert.True(Engine.SceneManagement.SceneManager.LoadScene(scene));
                FrameDriver.Run(1);
            }
        }

        void OnLog(string text, string stack, LogType type) { lock (_lock) Lines.Add((text, type)); }

        public string[] Texts { get { lock (_lock) return Lines.Select(l => l.text).ToArray(); } }
        public string[] Errors { get { lock (_lock) return Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToArray(); } }

        public void Dispose()
        {
            Application.logMessageReceived -= OnLog;
            DemoScenes.StopUploadServer();
            FrameLoop.Reset();
            DesktopSpeech.Reset();
            DebugDraw.enabled = false;
        }
    }
}
