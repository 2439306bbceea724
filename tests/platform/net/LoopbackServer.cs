// A real HTTP/1.1 server on 127.0.0.1 for tests, written on a raw TcpListener so that faults can be staged
// (announce a length and send less, stall before the head or mid-body, drop the connection, chunk the body).
// Optional TLS with a certificate the test makes. Every connection is handled by the test's handler and closed
// after it; Dispose stops the listener and cancels every stall, so nothing outlives the test.
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Vellumark.Testing
{
    public sealed class LoopbackRequest
    {
        public string Method, Target, Head;
        public readonly Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
        public byte[] Body = Array.Empty<byte>();
        /// <summary>Every byte of the request as it arrived (head and body).</summary>
        public byte[] Raw = Array.Empty<byte>();
        public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    public sealed class LoopbackConnection
    {
        public Stream Stream { get; internal set; }
        public CancellationToken Token { get; internal set; }

        public Task Write(string ascii) => Write(Encoding.UTF8.GetBytes(ascii));
        public async Task Write(byte[] bytes) { await Stream.WriteAsync(bytes, Token); await Stream.FlushAsync(Token); }

        /// <summary>A full answer with "Connection: close"; the length header is Content-Length unless given otherwise.</summary>
        public Task Respond(int status, string reason, byte[] body, string extraHeaders = "", long? announcedLength = null)
        {
            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
            if (status != 204 && status != 304) head.Append("Content-Length: ").Append(announcedLength ?? body.Length).Append("\r\n");
            head.Append(extraHeaders).Append("Connection: close\r\n\r\n");
            var all = new MemoryStream();
            all.Write(Encoding.ASCII.GetBytes(head.ToString()));
            all.Write(body);
            return Write(all.ToArray());
        }

        public Task Respond(int status, string reason, string body, string extraHeaders = "") =>
            Respond(status, reason, Encoding.UTF8.GetBytes(body), extraHeaders);

        /// <summary>Reads one request: the head up to the blank line, then a Content-Length body.</summary>
        public async Task<LoopbackRequest> ReadRequest()
        {
            var raw = new MemoryStream();
            var one = new byte[1];
            int matched = 0;
            while (matched < 4)
            {
                int n = await Stream.ReadAsync(one, Token);
                if (n == 0) return null;
                raw.WriteByte(one[0]);
                matched = one[0] == (matched % 2 == 0 ? '\r' : '\n') ? matched + 1 : (one[0] == '\r' ? 1 : 0);
                if (raw.Length > 64 * 1024) throw new InvalidDataException("request head too long");
            }
            var r = new LoopbackRequest { Head = Encoding.UTF8.GetString(raw.ToArray()) };
            var lines = r.Head.Split("\r\n");
            var first = lines[0].Split(' ');
            r.Method = first[0];
            r.Target = first.Length > 1 ? first[1] : "";
            for (int i = 1; i < lines.Length; i++)
            {
                int c = lines[i].IndexOf(':');
                if (c > 0) r.Headers[lines[i].Substring(0, c).Trim()] = lines[i].Substring(c + 1).Trim();
            }
            if (long.TryParse(r.Header("Content-Length"), out long len) && len > 0)
            {
                var body = new byte[len];
                int got = 0;
                while (got < len)
                {
                    int n = await Stream.ReadAsync(body.AsMemory(got), Token);
                    if (n == 0) break;
                    got += n;
                }
                r.Body = body.AsSpan(0, got).ToArray();
                raw.Write(r.Body);
            }
            r.Raw = raw.ToArray();
            return r;
        }
    }

    public sealed class LoopbackServer : IDisposable
    {
        readonly TcpListener _listener;
        readonly CancellationTokenSource _stop = new();
        readonly Func<LoopbackConnection, Task> _handler;
        readonly X509Certificate2 _certificate;
        readonly Task _acceptLoop;

        /// <summary>Requests in arrival order (handlers add what they read through <see cref="Record"/>).</summary>
        public readonly ConcurrentQueue<LoopbackRequest> Requests = new();
        int _connections;

        public LoopbackServer(Func<LoopbackConnection, Task> handler, X509Certificate2 certificate = null)
        {
            _handler = handler;
            _certificate = certificate;
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _acceptLoop = Task.Run(AcceptLoop);
        }

        /// <summary>A server that reads each request, records it and answers through <paramref name="answer"/>.</summary>
        public static LoopbackServer Answering(Func<LoopbackRequest, LoopbackConnection, Task> answer, X509Certificate2 certificate = null)
        {
            LoopbackServer server = null;
            server = new LoopbackServer(async c =>
            {
                var r = await c.ReadRequest();
                if (r == null) return;
                server.Requests.Enqueue(r);
                await answer(r, c);
            }, certificate);
            return server;
        }

        public int Port { get; }
        public int Connections => Volatile.Read(ref _connections);
        public string Url(string path = "/") => (_certificate != null ? "https" : "http") + "://127.0.0.1:" + Port + path;
        public CancellationToken Token => _stop.Token;

        async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                Interlocked.Increment(ref _connections);
                _ = Task.Run(() => Serve(client));
            }
        }

        async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    client.NoDelay = true;
                    Stream stream = client.GetStream();
                    if (_certificate != null)
                    {
                        var ssl = new SslStream(stream, false);
                        await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token);
                        stream = ssl;
                    }
                    await _handler(new LoopbackConnection { Stream = stream, Token = _stop.Token });
                    await stream.FlushAsync(_stop.Token);
                }
                catch (Exception) { /* the client went away or the test ended: nothing to do */ }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            try { _listener.Stop(); } catch (Exception) { }
            try { _acceptLoop.Wait(2000); } catch (Exception) { }
        }

        /// <summary>A self-signed certificate for 127.0.0.1 and "localhost", made fresh (a test trusts it, or not).</summary>
        public static X509Certificate2 MakeSelfSigned(string name = "Vellumark test root")
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var req = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
            var san = new SubjectAlternativeNameBuilder();
            san.AddIpAddress(IPAddress.Loopback);
            san.AddDnsName("localhost");
            req.CertificateExtensions.Add(san.Build());
            req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
            req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyCertSign, false));
            req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
            using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
            return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
        }
    }
}
