// The engine's own web request: one GET of an http(s) or file address, or one POST of a multipart form to an
// http(s) address, performed in the background and polled from the main thread (done, result, error text,
// upload and download fractions, bytes so far, body as bytes or text). A time-out in whole seconds covers the
// whole request; Abort ends it from any thread. Plain paths and "file://" addresses are read from disk, so
// packaged and downloaded files load the same way as remote ones. Packaged-asset addresses
// ("jar:file:...!/assets/...") read from the package's assets folder.
// HTTP answers that are not a success (anything outside 2xx) end as a protocol error with "HTTP {status} {reason}".
// An answer that ends before its announced length or before its last chunk is a connection error ("the answer
// ended after 400 of 1000 bytes"), never a success with what came. A body over the shared size cap
// (HttpTransport.MaxBodySize) is refused: at once when its announced length is over it, else as soon as the
// bytes that came pass it. Redirects follow the transport's rules and, per request, the caller's redirectRule.
using System;
using System.Collections.Generic;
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
        long _received, _expected = -1, _uploaded, _toUpload;
        byte[] _body;
        string _text;
        readonly MultipartForm _form;
        readonly List<(string name, string value)> _headers = new();

        WebRequest(string url, MultipartForm form) { this.url = url; _form = form; }

        /// <summary>A GET request of <paramref name="url"/>; nothing happens before <see cref="SendWebRequest"/>.</summary>
        public static WebRequest Get(string url) => new(url, null);

        /// <summary>A POST of <paramref name="form"/> to the http(s) <paramref name="url"/>; nothing happens before <see cref="SendWebRequest"/>.</summary>
        public static WebRequest Post(string url, MultipartForm form) => new(url, form ?? throw new ArgumentNullException(nameof(form)));

        public string url { get; }

        /// <summary>"GET" or "POST".</summary>
        public string method => _form != null ? "POST" : "GET";

        /// <summary>Adds a request header, sent in the order of the calls (before <see cref="SendWebRequest"/>).</summary>
        public void SetRequestHeader(string name, string value)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("a header needs a name", nameof(name));
            if (_sent) throw new InvalidOperationException("the request has been sent");
            _headers.Add((name, value ?? ""));
        }

        /// <summary>
        /// Checked before each redirect connects: null lets the hop through, a text refuses it and ends the request
        /// as a connection error with that text (nothing is sent to the refused address).
        /// </summary>
        public Func<Uri, string> redirectRule { get; set; }

        /// <summary>Fraction of the form's bytes sent: 0 to 1 (1 for a GET once done).</summary>
        public float uploadProgress
        {
            get
            {
                long total = Interlocked.Read(ref _toUpload);
                if (total <= 0) return _done ? 1f : 0f;
                return (float)Math.Min(1.0, (double)Interlocked.Read(ref _uploaded) / total);
            }
        }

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
            catch (CutAnswerException e) { Finish(WebRequestResult.ConnectionError, e.Message, null); }
            catch (RedirectRefusedException e) { Finish(WebRequestResult.ConnectionError, e.Message, null); }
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
            using var req = new HttpRequestMessage(_form != null ? HttpMethod.Post : HttpMethod.Get, uri);
            foreach (var (name, value) in _headers)
                if (!req.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException("the header " + name + " cannot be set on a request");
            if (_form != null)
            {
                var content = _form.ToContent();
                Interlocked.Exchange(ref _toUpload, content.PartBytes);
                content.Progress = (sent, total) => Interlocked.Exchange(ref _uploaded, sent);
                req.Content = content;
            }
            using var res = await HttpTransport.SendAsync(req, _cts.Token, redirectRule).ConfigureAwait(false);
            responseCode = (int)res.StatusCode;
            long announced = res.Content.Headers.ContentLength ?? -1;
            if (announced > HttpTransport.MaxBodySize) { Finish(WebRequestResult.DataProcessingError, TooLarge(announced), null); return; }
            Interlocked.Exchange(ref _expected, announced);
            using var body = await res.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
            byte[] bytes = await ReadAllAsync(body, res.Headers.TransferEncodingChunked == true).ConfigureAwait(false);
            if (bytes == null) { Finish(WebRequestResult.DataProcessingError, TooLarge(-1), null); return; }
            int code = (int)res.StatusCode;
            if (code >= 200 && code <= 299) Finish(WebRequestResult.Success, null, bytes);
            else Finish(WebRequestResult.ProtocolError, "HTTP " + code + " " + res.ReasonPhrase, bytes);
        }

        async Task ReadFileAsync(string path)
        {
            if (!File.Exists(path)) { Finish(WebRequestResult.ConnectionError, "Cannot open file: " + path, null); return; }
            if (_form != null) throw new NotSupportedException("a form is posted to http or https addresses only");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
            if (fs.Length > HttpTransport.MaxBodySize) { Finish(WebRequestResult.DataProcessingError, TooLarge(fs.Length), null); return; }
            Interlocked.Exchange(ref _expected, fs.Length);
            byte[] bytes = await ReadAllAsync(fs, false).ConfigureAwait(false);
            if (bytes == null) { Finish(WebRequestResult.DataProcessingError, TooLarge(-1), null); return; }
            Finish(WebRequestResult.Success, null, bytes);
        }

        /// <summary>
        /// The whole body; null as soon as it passes the size cap. An end before the announced length, or a
        /// chunked body that ends without its last chunk, throws <see cref="CutAnswerException"/>.
        /// </summary>
        async Task<byte[]> ReadAllAsync(Stream s, bool chunked)
        {
            long expected = Interlocked.Read(ref _expected), cap = HttpTransport.MaxBodySize;
            // Reserve what was announced, up to 16 MiB: a length is only a server's claim.
            var buffer = new MemoryStream(expected > 0 ? (int)Math.Min(expected, 16 << 20) : BlockSize);
            var block = new byte[BlockSize];
            while (true)
            {
                int n;
                try { n = await s.ReadAsync(block, _cts.Token).ConfigureAwait(false); }
                catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
                {
                    throw new CutAnswerException(CutText(buffer.Length, expected, chunked), e);
                }
                if (n == 0) break;
                if (buffer.Length + n > cap) return null;
                buffer.Write(block, 0, n);
                Interlocked.Add(ref _received, n);
            }
            if (expected >= 0 && buffer.Length != expected) throw new CutAnswerException(CutText(buffer.Length, expected, chunked));
            return buffer.ToArray();
        }

        /// <summary>"the answer ended after 400 of 1000 bytes", or "... after 400 bytes, before its last chunk".</summary>
        static string CutText(long got, long expected, bool chunked) =>
            expected >= 0 ? "the answer ended after " + got + " of " + expected + " bytes"
            : "the answer ended after " + got + " bytes, before its " + (chunked ? "last chunk" : "end");

        /// <summary>"the answer of 600000000 bytes is over the size cap of 268435456 bytes" (the length left out when not known).</summary>
        static string TooLarge(long announced) =>
            "the answer" + (announced >= 0 ? " of " + announced + " bytes" : "") + " is over the size cap of " + HttpTransport.MaxBodySize + " bytes";

        sealed class CutAnswerException : Exception
        {
            public CutAnswerException(string message, Exception inner = null) : base(message, inner) { }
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
