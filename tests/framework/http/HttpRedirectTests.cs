// Redirects of GET and POST jobs, hop by hop, against raw loopback servers: what reaches the next hop (the
// script's headers only on the same origin; 307 keeps a POST and its body, 302 turns it into a bodiless GET),
// and the hops that are refused before they connect (HTTPS down to HTTP, too many).
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Http
{
    /// <summary>
    /// Each row of Hops describes one redirect, and the single test plays it against three servers
    /// that share one answer function: two plain ones and one with TLS. The servers start first,
    /// their ports go into a dictionary, and Fill puts them into the Location when "/a" is
    /// requested. After the callback the test reads the servers' request lists to see which
    /// headers, method and body reached "/b", or that nothing did.
    /// </summary>
    public class HttpRedirectTests : HttpFixture
    {
        /// <summary>
        /// A JSON object whose members are sent as request headers; the test looks for both names
        /// on each hop.
        /// </summary>
        const string Headers = "{\"token\":\"0123456789abcdef01234567\",\"uid\":\"17\"}";

        // The first hop is "/a" on `from`; it answers `status` with a Location made from the servers' ports.
        // Every other path answers 200 "second". headersKept: null when no second hop may arrive.
        public static IEnumerable<object[]> Hops() => new[]
        {
            new object[] { "same origin", "plain", 302, "/b", "GET", 0, "second", (bool?)true },
            new object[] { "other host name", "plain", 302, "http://localhost:{plain}/b", "GET", 0, "second", (bool?)false },
            new object[] { "other port", "plain", 302, "http://127.0.0.1:{other}/b", "GET", 0, "second", (bool?)false },
            new object[] { "other scheme", "plain", 302, "https://127.0.0.1:{tls}/b", "GET", 0, "second", (bool?)false },
            new object[] { "307 keeps the post", "plain", 307, "http://127.0.0.1:{other}/b", "POST", 0, "second", (bool?)false },
            new object[] { "303 of a post", "plain", 303, "/b", "GET", 0, "second", (bool?)true },
            new object[] { "https to http", "tls", 307, "http://127.0.0.1:{other}/b", null, -1, "was refused: it would leave HTTPS", null },
            new object[] { "a loop", "plain", 302, "/a", null, -1, "more than 10 redirects", null },
        };

        [Theory]
        [MemberData(nameof(Hops))]
        public void EachHopCarriesOnlyWhatItsOriginMaySee(string name, string from, int status, string location, string method,
            int code, string text, bool? headersKept)
        {
            using var cert = LoopbackServer.MakeSelfSigned();
            // The trust root is static and would stay in force for later tests, so the finally
            // block sets it back to null.
            HttpTransport.UseTestTrustRoot(cert);
            var ports = new Dictionary<string, int>();
            // The ports are read when a request comes in, not when this function is made. It can
            // thus be handed to servers whose ports aren't known yet, as long as the dictionary is
            // filled before the first request.
            Func<LoopbackRequest, LoopbackConnection, Task> answer = (r, c) => r.Target == "/a"
                ? c.Respond(status, "Moved", Array.Empty<byte>(), "Location: " + Fill(location, ports) + "\r\n")
                : c.Respond(200, "OK", "second");
            using var plain = LoopbackServer.Answering(answer);
            using var other = LoopbackServer.Answering(answer);
            using var tls = LoopbackServer.Answering(answer, cert);
            ports["plain"] = plain.Port; ports["other"] = other.Port; ports["tls"] = tls.Port;
            try
            {
                string start = (from == "tls" ? tls : plain).Url("/a");
                // The method column is that of the second hop. A 303 turns the POST into a GET, so
                // that row is recognised by its name, and renaming it would change what is sent.
                bool post = method == "POST" || name.StartsWith("303");
                int gotCode = int.MinValue;
                string gotText = null;
                Action<int, string> finish = (c, t) => { gotCode = c; gotText = t; };
                // The TLS row has no expected method and is sent as a POST too, so a wrongly
                // followed 307 would carry its body out in plain HTTP.
                if (post || from == "tls") Http.PostWithString(start, "{\"n\":1}", finish, 3000, Headers);
                else Http.Get(start, finish, 3000, Headers);
                Assert.True(Pump(() => gotCode != int.MinValue), name + ": no answer");

                Assert.Equal(code, gotCode);
                if (code == 0) Assert.Equal(text, gotText);
                else Assert.Contains(text, gotText);

                var all = new[] { plain, other, tls }.SelectMany(s => s.Requests).ToList();
                // In the loop row "/a" is requested again and again; the first request is enough
                // to show that the headers were sent at all.
                var first = all.First(r => r.Target == "/a");
                Assert.Equal("17", first.Header("uid"));
                var second = all.Where(r => r.Target == "/b").ToList();
                if (headersKept == null)
                {
                    Assert.Empty(second);
                    // No connection may even be opened: the refusal has to come before the client
                    // contacts the next server.
                    Assert.Equal(0, other.Connections);
                    return;
                }
                var hop = Assert.Single(second);
                Assert.Equal(method, hop.Method);
                // Both headers must share one fate, so dropping just the token on a foreign origin
                // would fail on the next line.
                Assert.Equal(headersKept.Value, hop.Header("token") != null);
                Assert.Equal(headersKept.Value, hop.Header("uid") != null);
                Assert.Equal(method == "POST" ? "{\"n\":1}" : "", Encoding.UTF8.GetString(hop.Body));
            }
            finally { HttpTransport.UseTestTrustRoot(null); }
        }

        static string Fill(string location, Dictionary<string, int> ports)
        {
            // "{other}" becomes that server's port. A location such as "/b" has no placeholder and
            // stays relative, which keeps it on the origin that sent it.
            foreach (var kv in ports) location = location.Replace("{" + kv.Key + "}", kv.Value.ToString());
            return location;
        }
    }
}
