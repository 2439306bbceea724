// Common ground of the HTTP manager tests: a fresh engine, a root object tagged "AppManager" with the manager
// on it, the engine log captured, the tunables restored afterwards, and a bounded frame pump for waiting on
// real loopback answers.
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Engine;

namespace Vellumark.Tests.Http
{
    public abstract class HttpFixture : IDisposable
    {
        protected readonly GameObject root;
        protected readonly ConcurrentQueue<(LogType type, string text)> logs = new();
        protected readonly string dir;
        readonly int _timeout = HttpManager.TIMEOUT, _maxWorking = HttpManager.MAX_WORKING;
        readonly bool _debug = HttpManager.DEBUG;
        readonly int _wwwTimeout = WWWManager.TIMEOUT, _wwwMax = WWWManager.MAX_WORKING;
        readonly int _logLevel = AppManager.LogLevel;
        readonly TextWriter _output = Engine.Debug.Output;

        protected HttpFixture()
        {
            FrameLoop.Reset();
            Engine.Debug.Output = null;
            Application.logMessageReceived += OnLog;
            root = new GameObject("root") { tag = "AppManager" };
            dir = Path.Combine(Path.GetTempPath(), "vellumark-http-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
        }

        void OnLog(string text, string stack, LogType type) => logs.Enqueue((type, text));

        protected static HttpManager Http => SingletonMono<HttpManager>.Instance;
        protected static WWWManager Www => SingletonMono<WWWManager>.Instance;

        protected List<string> Lines(string prefix) => logs.Select(l => l.text).Where(t => t.StartsWith(prefix)).ToList();

        /// <summary>Runs frames (with short real sleeps, the answers come from real sockets) until the condition holds.</summary>
        protected static bool Pump(Func<bool> until, int maxFrames = 1500)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (until()) return true;
                FrameDriver.Run(1);
                Thread.Sleep(2);
            }
            return until();
        }

        /// <summary>Runs frames for a while without a condition (to see that nothing more happens).</summary>
        protected static void Settle(int frames = 40) { for (int i = 0; i < frames; i++) { FrameDriver.Run(1); Thread.Sleep(2); } }

        public virtual void Dispose()
        {
            SingletonMono<HttpManager>.Instance?.StopAll();
            SingletonMono<WWWManager>.Instance?.StopAll();
            Engine.Object.DestroyImmediate(root);
            Application.logMessageReceived -= OnLog;
            Engine.Debug.Output = _output;
            HttpManager.TIMEOUT = _timeout; HttpManager.MAX_WORKING = _maxWorking; HttpManager.DEBUG = _debug;
            WWWManager.TIMEOUT = _wwwTimeout; WWWManager.MAX_WORKING = _wwwMax;
            AppManager.LogLevel = _logLevel;
            FrameLoop.Reset();
            try { Directory.Delete(dir, true); } catch (Exception) { }
        }
    }
}
