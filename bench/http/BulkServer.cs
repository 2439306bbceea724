// A loopback server that answers every GET with the same in-memory body (Content-Length, then the bytes in
// 1 MiB writes) and closes. Fast enough not to be the bottleneck of the download comparison.
using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Vellumark.Bench.Http
{
    /// <summary>
    /// Listens from construction on: the constructor binds, starts the accept loop on the thread
    /// pool and returns, so Url can be used at once. The loop hands each connection to a Serve task
    /// of its own, which reads one request head without parsing it and sends the shared body.
    /// Accepting, receiving and sending all wait on the same token, so Dispose ends the loop and
    /// cuts off transfers still running.
    /// </summary>
    public sealed class BulkServer : IDisposable
    {
        readonly Socket _listener;
        readonly byte[] _body;
        readonly CancellationTokenSource _stop = new();

        public BulkServer(byte[] body)
        {
            _body = body;
            _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(64);
            // Binding to port 0 lets the system pick a free port; the number exists only after
            // Bind.
            Port = ((IPEndPoint)_listener.LocalEndPoint).Port;
            _ = Task.Run(Accept);
        }

        public int Port { get; }
        public string Url => "http://127.0.0.1:" + Port + "/bulk.bin";

        async Task Accept()
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket s;
                // Dispose surfaces here as an exception, which ends the loop; so does a failed
                // accept.
                try { s = await _listener.AcceptAsync(_stop.Token); } catch (Exception) { return; }
                _ = Task.Run(() => Serve(s));
            }
        }

        async Task Serve(Socket s)
        {
            using (s)
            {
                try
                {
                    var head = new byte[8192];
                    int got = 0;
                    // The head may arrive in pieces, so everything received so far is searched
                    // again for the blank line. A full buffer without one also ends the loop, and
                    // the answer is still sent.
                    while (got < head.Length)
                    {
                        int n = await s.ReceiveAsync(head.AsMemory(got), _stop.Token);
                        if (n == 0) return;
                        got += n;
                        if (Encoding.ASCII.GetString(head, 0, got).Contains("\r\n\r\n")) break;
                    }
                    var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + _body.Length + "\r\nConnection: close\r\n\r\n");
                    await s.SendAsync(answer, _stop.Token);
                    // A body of 2.5 MiB goes out as 1, 1 and 0.5 MiB; an empty one skips the loop.
                    for (int off = 0; off < _body.Length; off += 1 << 20)
                        await s.SendAsync(_body.AsMemory(off, Math.Min(1 << 20, _body.Length - off)), _stop.Token);
                    s.Shutdown(SocketShutdown.Send);
                }
                catch (Exception) { }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Dispose();
        }
    }
}
