// The upload demo's test server: a small HTTP/1.1 server on a loopback address that takes the multipart
// POST of FileUpDownLoad at "/api/v1/file/upload", checks the four request headers against the values it was
// started with, and answers with a short JSON text. It listens on loopback only (it refuses any other
// address), keeps what it received for inspection, and stops with Dispose. Credentials are never stored:
// the app makes fresh random header values each time it starts the server for the demo.
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

/// <summary>
/// Accepts uploads over a raw TCP socket and handles HTTP by hand, one request per connection. The
/// constructor already listens and starts AcceptLoop, which hands every connection to its own Serve
/// task. Serve reads the head and body, lets Judge choose the status, queues a Received record in
/// Requests and then answers. A client is set up from BaseAddress and the four header values, which
/// are ready once the constructor returns. Cancelling _stop in Dispose ends both the accepting and
/// the reading.
/// </summary>
public sealed class UploadTestServer : IDisposable
{
    public const string UploadPath = "/api/v1/file/upload";
    /// <summary>
    /// Compared with the declared Content-Length before the body buffer is allocated; 67,108,864
    /// bytes is the largest accepted.
    /// </summary>
    const int MaxBody = 64 * 1024 * 1024;

    /// <summary>One request as it arrived: header names in arrival order, the form part's field and bytes.</summary>
    public sealed class Received
    {
        public string Method, Path;
        public readonly List<KeyValuePair<string, string>> Headers = new();
        /// <summary>
        /// These and FileBytes stay null unless Judge gets as far as ParseFilePart and a complete
        /// part is found. FileName can be null even on a 200, since only the field name is
        /// required.
        /// </summary>
        public string FieldName, FileName;
        public byte[] FileBytes;
        public int Status;
        public string Header(string name) { foreach (var kv in Headers) if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value; return null; }
    }

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, string> _expected;
    /// <summary>
    /// Filled from several Serve tasks at once, hence the concurrent queue. A record goes in before
    /// its answer is sent, so a client that has its answer can find its request here.
    /// </summary>
    public readonly ConcurrentQueue<Received> Requests = new();

    /// <summary>"http://127.0.0.1:port" — the base address for FileUpDownLoad.</summary>
    public string BaseAddress { get; }
    public string Uid { get; }
    public string Token { get; }
    public string DeviceId { get; }
    public string VoiceId { get; }

    /// <summary>Starts listening on <paramref name="address"/> (a loopback address) and a free port, or the given one.</summary>
    public UploadTestServer(string uid = "17", string token = null, string deviceId = null, string voiceId = null, IPAddress address = null, int port = 0)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("the upload test server listens on loopback addresses only", nameof(address));
        Uid = uid; Token = token ?? RandomHex(24); DeviceId = deviceId ?? RandomHex(40); VoiceId = voiceId ?? RandomHex(24);
        _expected = new(StringComparer.OrdinalIgnoreCase) { ["uid"] = Uid, ["token"] = Token, ["deviceid"] = DeviceId, ["voiceid"] = VoiceId };
        _listener = new TcpListener(address, port);
        _listener.Start();
        var ep = (IPEndPoint)_listener.LocalEndpoint;
        BaseAddress = "http://" + (ep.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + ep.Address + "]" : ep.Address.ToString()) + ":" + ep.Port.ToString(CultureInfo.InvariantCulture);
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Lower-case hexadecimal text of <paramref name="digits"/> random digits.</summary>
    public static string RandomHex(int digits)
    {
        // Two digits come from each byte, rounded up for odd counts: 5 digits take 3 bytes, giving
        // 6 digits, of which the last is cut.
        var bytes = RandomNumberGenerator.GetBytes((digits + 1) / 2);
        return Convert.ToHexString(bytes).ToLowerInvariant().Substring(0, digits);
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling _stop or stopping the listener makes the pending accept throw, which is
            // how the loop ends on Dispose.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                // One limit of 30 seconds covers reading the head and the body together, and
                // Dispose cuts it short through the linked token.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(30));
                var stream = client.GetStream();
                var r = new Received();
                var read = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
                if (read == null) return;
                var head = read.Value;
                var lines = head.headText.Split("\r\n");
                var first = lines[0].Split(' ');
                if (first.Length < 2) { await Answer(stream, 400, "Bad Request", "{\"code\":400,\"msg\":\"bad request line\"}"); return; }
                r.Method = first[0]; r.Path = first[1];
                for (int i = 1; i < lines.Length; i++)
                {
                    int colon = lines[i].IndexOf(':');
                    if (colon > 0) r.Headers.Add(new(lines[i].Substring(0, colon).Trim(), lines[i].Substring(colon + 1).Trim()));
                }
                // NumberStyles.None takes digits only, so a missing, signed or malformed length
                // becomes -1, which Judge turns into 411. A length of 0 stays valid and gives an
                // empty body.
                if (!long.TryParse(r.Header("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long length)) length = -1;
                if (length > MaxBody)
                {
                    r.Status = 413;
                    Requests.Enqueue(r);
                    await Answer(stream, 413, "Payload Too Large", "{\"code\":413,\"msg\":\"body too large\"}").ConfigureAwait(false);
                    return;
                }
                byte[] body = Array.Empty<byte>();
                if (length > 0)
                {
                    body = new byte[length];
                    // The read that completed the head may have brought the start of the body
                    // along. Those bytes come first, and any beyond the declared length are
                    // dropped.
                    int have = Math.Min(head.rest.Length, (int)length);
                    Array.Copy(head.rest, body, have);
                    while (have < length)
                    {
                        int n = await stream.ReadAsync(body.AsMemory(have), timeout.Token).ConfigureAwait(false);
                        if (n == 0) break;
                        have += n;
                    }
                    // The client closed before sending all it declared: it gets no answer and no
                    // record is queued.
                    if (have < length) return;
                }
                (int status, string reason, string json) = Judge(r, body, length);
                r.Status = status;
                Requests.Enqueue(r);
                await Answer(stream, status, reason, json).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    (int, string, string) Judge(Received r, byte[] body, long length)
    {
        // The order of checks decides the status when several fail: path, length, headers, then
        // body. The path must match exactly, so an added query string gives 404.
        if (r.Method != "POST" || r.Path != UploadPath) return (404, "Not Found", "{\"code\":404,\"msg\":\"no such path\"}");
        if (length < 0) return (411, "Length Required", "{\"code\":411,\"msg\":\"length required\"}");
        foreach (var kv in _expected)
            if (r.Header(kv.Key) != kv.Value) return (401, "Unauthorized", "{\"code\":401,\"msg\":\"header " + kv.Key + " does not match\"}");
        if (!ParseFilePart(r.Header("Content-Type"), body, r)) return (400, "Bad Request", "{\"code\":400,\"msg\":\"no file part\"}");
        return (200, "OK", "{\"code\":0,\"msg\":\"ok\",\"data\":{\"field\":\"" + r.FieldName + "\",\"fileName\":\"" + Escape(r.FileName) + "\",\"size\":" + r.FileBytes.Length + "}}");
    }

    /// <summary>
    /// Backslashes are doubled first; the other way round, those added before quotes would be
    /// doubled too.
    /// </summary>
    static string Escape(string s) => (s ?? "").Replace("\\", "\\\\").Replace("\"", "\\\"");

    /// <summary>Finds the first part of a multipart/form-data body and keeps its field name, file name and bytes.</summary>
    static bool ParseFilePart(string contentType, byte[] body, Received r)
    {
        if (contentType == null) return false;
        int b = contentType.IndexOf("boundary=", StringComparison.OrdinalIgnoreCase);
        if (b < 0) return false;
        string boundary = contentType.Substring(b + 9).Trim().Trim('"');
        byte[] delim = Encoding.ASCII.GetBytes("--" + boundary);
        int start = IndexOf(body, delim, 0);
        if (start < 0) return false;
        // The 2 skips the line break after the delimiter.
        int headStart = start + delim.Length + 2;
        int headEnd = IndexOf(body, Encoding.ASCII.GetBytes("\r\n\r\n"), headStart);
        if (headEnd < 0) return false;
        string partHead = Encoding.UTF8.GetString(body, headStart, headEnd - headStart);
        int dataStart = headEnd + 4;
        // The line break before the next delimiter belongs to the delimiter, so it is searched for
        // as part of it and kept out of the file. For an empty file it sits right at dataStart and
        // FileBytes has length 0.
        int next = IndexOf(body, Encoding.ASCII.GetBytes("\r\n--" + boundary), dataStart);
        if (next < 0) return false;
        r.FieldName = Param(partHead, "name");
        r.FileName = Param(partHead, "filename");
        r.FileBytes = body.AsSpan(dataStart, next - dataStart).ToArray();
        return r.FieldName != null;
    }

    static string Param(string head, string name)
    {
        // Pieces are matched from their start, so looking for "name" does not hit
        // filename="300001.wav".
        foreach (var piece in head.Split(new[] { ';', '\n' }))
        {
            string p = piece.Trim();
            if (p.StartsWith(name + "=", StringComparison.OrdinalIgnoreCase)) return p.Substring(name.Length + 1).Trim().Trim('"');
        }
        return null;
    }

    static int IndexOf(byte[] hay, byte[] needle, int from)
    {
        for (int i = Math.Max(0, from); i + needle.Length <= hay.Length; i++)
        {
            int j = 0;
            while (j < needle.Length && hay[i + j] == needle[j]) j++;
            if (j == needle.Length) return i;
        }
        return -1;
    }

    static async Task<(string headText, byte[] rest)?> ReadHead(NetworkStream s, CancellationToken ct)
    {
        var buf = new MemoryStream();
        var block = new byte[4096];
        while (buf.Length < 64 * 1024)
        {
            int n = await s.ReadAsync(block, ct).ConfigureAwait(false);
            if (n == 0) return null;
            buf.Write(block, 0, n);
            var all = buf.GetBuffer();
            // The whole buffer is searched again after each read, because the blank line may be
            // split between two reads. It is cut to Length since GetBuffer also returns unused
            // capacity.
            int end = IndexOf(all.AsSpan(0, (int)buf.Length).ToArray(), new byte[] { 13, 10, 13, 10 }, 0);
            if (end >= 0)
            {
                var bytes = buf.ToArray();
                return (Encoding.ASCII.GetString(bytes, 0, end), bytes.AsSpan(end + 4).ToArray());
            }
        }
        return null;
    }

    static async Task Answer(NetworkStream s, int status, string reason, string json)
    {
        byte[] body = Encoding.UTF8.GetBytes(json);
        // Content-Length counts the encoded bytes, not characters, which differ for a file name
        // outside ASCII. The close header matches Serve, which disposes the client after one
        // answer.
        string head = "HTTP/1.1 " + status + " " + reason + "\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await s.WriteAsync(body).ConfigureAwait(false);
        await s.FlushAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Does not wait for running Serve tasks; their reads are cancelled, and Serve swallows the
    /// resulting exception.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (SocketException) { }
    }
}
