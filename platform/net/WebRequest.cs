// The engine's own web request: one GET of an http(s) or file address, performed in the background and
// polled from the main thread (done, result, error text, download fraction, bytes so far, body as bytes or
// text). A time-out in whole seconds covers the whole request; Abort ends it from any thread. Plain paths and
// "file://" addresses are read from disk, so packaged and downloaded files load the same way as remote ones.
// Packaged-asset addresses ("jar:file:...!/assets/...") read from the package's assets folder.
// HTTP answers that are not a success (anything outside 2xx) end as a protocol error with "HTTP {status} {reason}".
using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine
{
    public enum WebRequestResult { InProgress = 0, Success = 1, ConnectionError = 2, ProtocolError = 3, DataProcessingError = 4 }

    public sealed class WebRequest : IDisposable
    {
        const int BlockSize = 16 * 1024;

        readonly CancellationTokenSource _cts = new();
        volatile bool _done, _aborted, _sent, _disposed;
        long _received, _expected = -1;
        byte[] _body;
        string _text;

        WebRequest(string url) { this.url = url; }

        /// <summary>A GET request of <paramref name="url"/>; nothing happens before <see cref="SendWebRequest"/>.</summary>
        public static WebRequest Get(string url) => new(url);

        public string url { get; }

        /// <summary>Whole seconds the request may take from send to end; 0 or less means no limit.</summary>
        public int timeout { get; set; }

        public bool isDone => _done;
        public WebRequestResult result { get; private set; }

        /// <summary>Why the request failed; null while running and after a success.</summary>
        public string error { get; private set; }

        /// <summary>The HTTP status of the answer (0 for files and before the answer).</summary>
        public long responseCode { get; private set; }

        /// <summary>Fraction of the body received: 0 to 1 when the length is known, else 0 until done, then 1.</summary>
        public float downloadProgress
        {
            get
            {
                if (_done) return 1f;
                long expected = Interlocked.Read(ref _expected), got = Interlocked.Read(ref _received);
                if (expected <= 0) return 0f;
                // 1 means done: a body that has fully arrived still reads just below it until the request ends.
                return Math.Min(0.999f, (float)((double)got / expected));
            }
        }

        public ulong downloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _received));

        /// <summary>The body's bytes once done (null before, and after a transport failure).</summary>
        public byte[] data => _done ? _body : null;

        /// <summary>The body as UTF-8 text (a leading byte-order mark honoured) once done.</summary>
        public string text
        {
            get
            {
                if (!_done || _body == null) return null;
                return _text ??= DecodeText(_body);
            }
        }

        /// <summary>Starts the transfer in the background; a second call does nothing.</summary>
        public WebRequest SendWebRequest()
        {
            if (_sent || _disposed) return this;
            _sent = true;
            if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
            _ = Task.Run(RunAsync);
            return this;
        }

        /// <summary>Ends a running request as a connection error "Request aborted"; a finished one keeps its result.</summary>
        public void Abort()
        {
            if (_done) return;
            _aborted = true;
            try { _cts.Cancel(); } catch (ObjectDisposedException) { }
            if (!_sent) Finish(WebRequestResult.ConnectionError, "Request aborted", null);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Abort();
            _body = null;
            _text = null;
        }

        async Task RunAsync()
        {
            try
            {
                if (IsFileAddress(url, out string path)) await ReadFileAsync(path).ConfigureAwait(false);
                else await FetchAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Finish(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout", null);
            }
            catch (Exception e)
            {
                var t = TransportErrors.Classify(e);
                Finish(t == null ? WebRequestResult.DataProcessingError : WebRequestResult.ConnectionError, t == null ? e.Message : EngineText(t), null);
            }
        }

        async Task FetchAsync()
        {
            var uri = new Uri(url, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                throw new NotSupportedException("Unsupported protocol: " + uri.Scheme);
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            using var res = await HttpTransport.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            responseCode = (int)res.StatusCode;
            Interlocked.Exchange(ref _expected, res.Content.Headers.ContentLength ?? -1);
            using var body = await res.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
            byte[] bytes = await ReadAllAsync(body).ConfigureAwait(false);
            int code = (int)res.StatusCode;
            if (code >= 200 && code <= 299) Finish(WebRequestResult.Success, null, bytes);
            else Finish(WebRequestResult.ProtocolError, "HTTP " + code + " " + res.ReasonPhrase, bytes);
        }

        async Task ReadFileAsync(string path)
        {
            if (!File.Exists(path)) { Finish(WebRequestResult.ConnectionError, "Cannot open file: " + path, null); return; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
            Interlocked.Exchange(ref _expected, fs.Length);
            byte[] bytes = await ReadAllAsync(fs).ConfigureAwait(false);
            Finish(WebRequestResult.Success, null, bytes);
        }

        async Task<byte[]> ReadAllAsync(Stream s)
        {
            long expected = Interlocked.Read(ref _expected);
            // Reserve what was announced, up to 16 MiB: a length is only a server's claim.
            var buffer = new MemoryStream(expected > 0 ? (int)Math.Min(expected, 16 << 20) : BlockSize);
            var block = new byte[BlockSize];
            while (true)
            {
                int n;
                try { n = await s.ReadAsync(block, _cts.Token).ConfigureAwait(false); }
                catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded) { break; } // closed early: keep what came
                if (n == 0) break;
                buffer.Write(block, 0, n);
                Interlocked.Add(ref _received, n);
            }
            return buffer.ToArray();
        }

        void Finish(WebRequestResult r, string err, byte[] body)
        {
            if (_done) return;
            result = r;
            error = err;
            _body = body;
            _done = true;
        }

        /// <summary>
        /// A plain absolute path, a "file://" address, or a packaged-asset address ("jar:file://...!/assets/x",
        /// read from the package's assets folder on the desktop) names a file on disk.
        /// </summary>
        internal static bool IsFileAddress(string url, out string path)
        {
            path = null;
            if (string.IsNullOrEmpty(url)) return false;
            if (url.StartsWith("jar:file:", StringComparison.OrdinalIgnoreCase))
            {
                const string assets = "!/assets/";
                int at = url.IndexOf(assets, StringComparison.Ordinal);
                if (at < 0) return false;
                path = Application.streamingAssetsPath + "/" + Uri.UnescapeDataString(url.Substring(at + assets.Length));
                return true;
            }
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                path = Uri.UnescapeDataString(url.Substring("file://".Length));
                return true;
            }
            if (url.StartsWith("/")) { path = url; return true; }
            return false;
        }

        static string EngineText(TransportException t) => t.Status switch
        {
            TransportStatus.NameResolutionFailure => "Cannot resolve destination host",
            TransportStatus.ConnectFailure => "Cannot connect to destination host",
            TransportStatus.Timeout => "Request timeout",
            TransportStatus.TrustFailure or TransportStatus.SecureChannelFailure => "Unable to complete SSL connection",
            _ => t.Message,
        };

        static string DecodeText(byte[] body)
        {
            int skip = body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(body, skip, body.Length - skip);
        }
    }
}
