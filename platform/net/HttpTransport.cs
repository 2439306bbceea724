// The one HTTP client of the process, shared by the framework's job manager and the engine's web requests.
// Settings: answers are read as soon as their head is in (callers stream bodies themselves); no client-wide
// time-out (each caller arms its own per-phase and per-read time-outs through cancellation tokens); no
// automatic decompression (callers compare the bytes that arrived with the announced length); redirects are
// followed; no proxy and no cookies. Server certificates get the standard validation (chain to a trusted root,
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

namespace Engine
{
    public static class HttpTransport
    {
        static readonly object s_lock = new();
        static HttpClient s_client;
        static X509Certificate2 s_testRoot;

        /// <summary>The shared client (made on first use).</summary>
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
                AllowAutoRedirect = true,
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
}
