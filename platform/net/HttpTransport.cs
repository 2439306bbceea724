// The one HTTP client of the process, shared by the framework's job manager and the engine's web requests.
// Settings: answers are read as soon as their head is in (callers stream bodies themselves); no client-wide
// time-out (each caller arms its own per-phase and per-read time-outs through cancellation tokens); no
// automatic decompression (callers compare the bytes that arrived with the announced length); no proxy and no
// cookies. Redirects are followed here, not by the client (see SendAsync), so that every hop passes the rules
// of the first request: never from HTTPS down to HTTP, the caller's headers dropped when the origin changes,
// and an optional rule of the caller's own checked before each hop connects. Server certificates get the standard validation (chain to a trusted root,
// host name, validity). Tests may name one extra trusted root; nothing ever accepts an invalid certificate.
// Connections are made here too: names under the reserved ".invalid" domain never resolve (they fail at once,
// without asking a name server), everything else goes through the system resolver.
using System;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Threading.Tasks;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using System.Collections.Generic;

namespace Engine
{
    public static class HttpTransport
    {
        /// <summary>
        /// Largest answer body, in bytes, that a request keeps in memory (256 MiB): the framework's GET and POST
        /// jobs and the engine's web requests refuse a longer one. Settable by tests only.
        /// </summary>
        public static long MaxBodySize { get; internal set; } = DefaultMaxBodySize;
        public const long DefaultMaxBodySize = 256L * 1024 * 1024;

        /// <summary>Most redirects one request follows; one more ends it as a failure.</summary>
        public const int MaxRedirects = 10;

        static readonly object s_lock = new();
        static HttpClient s_client;
        static X509Certificate2 s_testRoot;

        /// <summary>The shared client (made on first use). It follows no redirect: send through <see cref="SendAsync"/>.</summary>
        public static HttpClient Client
        {
            get
            {
                var c = Volatile.Read(ref s_client);
                if (c != null) return c;
                lock (s_lock) return s_client ??= Make(s_testRoot);
            }
        }

        /// <summary>
        /// Tests only: trust <paramref name="root"/> as the one root of the chain (standard validation otherwise),
        /// or back to the machine's roots with null. Rebuilds the client; requests in flight keep the old one.
        /// </summary>
        internal static void UseTestTrustRoot(X509Certificate2 root)
        {
            lock (s_lock)
            {
                s_testRoot = root;
                s_client = Make(root);
            }
        }

        /// <summary>
        /// Sends <paramref name="request"/> and follows its redirects (301, 302, 303, 307, 308 with a Location),
        /// at most <see cref="MaxRedirects"/>; returns the first answer that is not one, its head read. 307 and 308
        /// repeat the method and body; 303 turns any method but HEAD into a GET without body, 301 and 302 turn a
        /// POST into one. A hop is refused, before it connects, when it leaves http(s), when it goes from HTTPS to
        /// HTTP, or when <paramref name="hopRule"/> gives a reason (null lets it through). When a hop changes the
        /// origin (scheme, host or port) the headers of the request are left behind, all but the range ones; the
        /// body's own headers (its type and length) go with the body.
        /// </summary>
        /// <exception cref="RedirectRefusedException">A hop broke a rule, or there were too many.</exception>
        public static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct, Func<Uri, string> hopRule = null)
        {
            var client = Client;
            var current = request;
            for (int hop = 0; ; hop++)
            {
                var res = await client.SendAsync(current, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                int code = (int)res.StatusCode;
                var location = res.Headers.Location;
                if (!(code is 301 or 302 or 303 or 307 or 308) || location == null) return res;
                res.Dispose();
                Uri from = current.RequestUri;
                Uri to = location.IsAbsoluteUri ? location : new Uri(from, location);
                if (hop >= MaxRedirects)
                    throw new RedirectRefusedException("more than " + MaxRedirects + " redirects (the last to " + SafeUrl(to.OriginalString) + ")");
                string why = HopRefusal(from, to) ?? hopRule?.Invoke(to);
                if (why != null) throw new RedirectRefusedException(why);
                current = NextHop(current, to, code);
            }
        }

        /// <summary>Why the transport itself refuses a redirect from <paramref name="from"/> to <paramref name="to"/>, or null.</summary>
        static string HopRefusal(Uri from, Uri to)
        {
            if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
                return "the redirect to " + SafeUrl(to.OriginalString) + " was refused: only http and https addresses are followed";
            if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp)
                return "the redirect from " + SafeUrl(from.OriginalString) + " to " + SafeUrl(to.OriginalString) + " was refused: it would leave HTTPS";
            return null;
        }

        /// <summary>Whether two addresses share scheme, host and port (the port a scheme implies counts).</summary>
        public static bool SameOrigin(Uri a, Uri b) =>
            string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) &&
            string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

        // Carried to another origin: they say which bytes are wanted and carry nothing of the caller's.
        static readonly HashSet<string> s_keptAcrossOrigins = new(StringComparer.OrdinalIgnoreCase) { "Range", "If-Range", "Connection" };

        static HttpRequestMessage NextHop(HttpRequestMessage prev, Uri to, int code)
        {
            bool toGet = code == 303 ? prev.Method != HttpMethod.Head : (code is 301 or 302) && prev.Method == HttpMethod.Post;
            var next = new HttpRequestMessage(toGet ? HttpMethod.Get : prev.Method, to) { Version = prev.Version, VersionPolicy = prev.VersionPolicy };
            if (!toGet) next.Content = prev.Content;
            bool same = SameOrigin(prev.RequestUri, to);
            foreach (var h in prev.Headers)
                if (same || s_keptAcrossOrigins.Contains(h.Key)) next.Headers.TryAddWithoutValidation(h.Key, h.Value);
            return next;
        }

        /// <summary>
        /// <paramref name="url"/> as log lines may show it: without its query, its fragment and any user name or
        /// password ("http://u:p@host/a?token=1" gives "http://host/a"). The rest is left as written.
        /// </summary>
        public static string SafeUrl(string url)
        {
            if (string.IsNullOrEmpty(url)) return url;
            int cut = url.IndexOfAny(new[] { '?', '#' });
            if (cut >= 0) url = url.Substring(0, cut);
            int scheme = url.IndexOf("://", StringComparison.Ordinal);
            int start = scheme >= 0 ? scheme + 3 : (url.StartsWith("//", StringComparison.Ordinal) ? 2 : -1);
            if (start < 0) return url;
            int end = url.IndexOf('/', start);
            if (end < 0) end = url.Length;
            int at = url.LastIndexOf('@', end - 1, end - start);
            return at < 0 ? url : url.Substring(0, start) + url.Substring(at + 1);
        }

        static async ValueTask<System.IO.Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
        {
            string host = context.DnsEndPoint.Host;
            if (host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase) || host.Equals("invalid", StringComparison.OrdinalIgnoreCase))
                throw new SocketException((int)SocketError.HostNotFound);
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, ct).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        static HttpClient Make(X509Certificate2 testRoot)
        {
            var handler = new SocketsHttpHandler
            {
                AutomaticDecompression = DecompressionMethods.None,
                AllowAutoRedirect = false,
                UseCookies = false,
                UseProxy = false,
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                ConnectTimeout = Timeout.InfiniteTimeSpan,
                ConnectCallback = ConnectAsync,
            };
            if (testRoot != null)
            {
                var policy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    RevocationMode = X509RevocationMode.NoCheck,
                };
                policy.CustomTrustStore.Add(testRoot);
                handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
            }
            return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan, DefaultRequestVersion = HttpVersion.Version11 };
        }
    }

    /// <summary>A redirect that the transport or the caller's rule would not follow; nothing was sent to its address.</summary>
    public sealed class RedirectRefusedException : Exception
    {
        public RedirectRefusedException(string message) : base(message) { }
    }
}
