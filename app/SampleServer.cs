// The sample app's own web server on the loopback address: it serves a generated picture-book file for the
// download screen, paced in small blocks so the progress bar has something to show. It answers only
// 127.0.0.1 and stops with the app. Its address goes to scripts as the setting "sample.server".
using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Vellumark.App
{
    sealed class SampleServer : IDisposable
    {
        public const string SettingName = "sample.server";
        const int FileSize = 3 * 1024 * 1024;
        const int Block = 64 * 1024;

        readonly HttpListener _listener = new();
        readonly CancellationTokenSource _stop = new();
        readonly byte[] _file = new byte[FileSize];

        public string Address { get; }

        SampleServer(int port)
        {
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            new Random(7).NextBytes(_file);
        }

        /// <summary>Starts the server on a free port and publishes its address; null (and a warning) when it can't.</summary>
        public static SampleServer Start()
        {
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                int port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                var server = new SampleServer(port);
                server._listener.Start();
                _ = Task.Run(server.Serve);
                AppSettings.Set(SettingName, server.Address);
                return server;
            }
            catch (Exception e) when (e is HttpListenerException or SocketException)
            {
                Debug.LogWarning("sample server did not start: " + e.Message);
                return null;
            }
        }

        async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }   // stopped
                _ = Task.Run(() => Answer(ctx));
            }
        }

        async Task Answer(HttpListenerContext ctx)
        {
            var response = ctx.Response;
            try
            {
                if (ctx.Request.Url?.AbsolutePath != "/files/picture-book.bin")
                {
                    response.StatusCode = 404;
                    return;
                }
                response.StatusCode = 200;
                response.ContentType = "application/octet-stream";
                response.ContentLength64 = FileSize;
                for (int at = 0; at < FileSize && !_stop.IsCancellationRequested; at += Block)
                {
                    await response.OutputStream.WriteAsync(_file.AsMemory(at, Math.Min(Block, FileSize - at)), _stop.Token);
                    await Task.Delay(25, _stop.Token);
                }
            }
            catch (Exception) { /* the client went away, or the app is closing */ }
            finally
            {
                try { response.Close(); } catch (Exception) { }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
            AppSettings.Set(SettingName, null);
        }
    }
}
