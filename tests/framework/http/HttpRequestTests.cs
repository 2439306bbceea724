// GET and POST jobs against a real loopback server: how each answer or fault is classified (code, value and
// the exact log line), the bytes a form post puts on the wire, how script headers are applied, and the value
// each result kind delivers.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Http
{
    /// <summary>
    /// Starts jobs through the fixture's Http object and runs Pump until the callback has replaced
    /// a sentinel such as int.MinValue, then checks what was delivered, what was logged and what
    /// the LoopbackServer recorded. The table-driven tests pass through two helpers: RunGet
    /// performs one GET and returns its code and value, and AssertLine compares the HTTP_ERROR
    /// lines with the table's text. Tests that replace static settings (trust root, texture
    /// decoder, size cap) put them back in finally blocks, because those settings outlive a single
    /// test.
    /// </summary>
    public class HttpRequestTests : HttpFixture
    {
        /// <summary>
        /// Holds a connection open without answering for 5 seconds, longer than the 400 and 3000
        /// timeouts used against it, so the client gives up first. The connection's token ends the
        /// wait early.
        /// </summary>
        static Task Stall(LoopbackConnection c) => Task.Delay(5000, c.Token);

        /// <summary>
        /// Answers by name; the first column of Classification picks one. "short" announces 20
        /// bytes but sends 10, "chunked" sends 3 + 3 bytes with no announced length (hence down:6,
        /// total:-1), and "drop" returns without writing a byte.
        /// </summary>
        static readonly Dictionary<string, Func<LoopbackRequest, LoopbackConnection, Task>> Servers = new()
        {
            ["ok"] = (r, c) => c.Respond(200, "OK", "hello"),
            ["short"] = (r, c) => c.Respond(200, "OK", Encoding.ASCII.GetBytes("0123456789"), announcedLength: 20),
            ["chunked"] = (r, c) => c.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n3\r\nabc\r\n3\r\ndef\r\n0\r\n\r\n"),
            ["204"] = (r, c) => c.Respond(204, "No Content", ""),
            ["201"] = (r, c) => c.Respond(201, "Created", "made"),
            ["404"] = (r, c) => c.Respond(404, "Not Found", "no such page"),
            ["stall-head"] = (r, c) => Stall(c),
            ["stall-body"] = async (r, c) => { await c.Write("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n0123456789"); await Stall(c); },
            ["drop"] = (r, c) => Task.CompletedTask,
        };

        // name, server, checkLength, code, finish value, log line ({url} is the request URL; null: none; in a line
        // ending in "*" the text is the client's own message, so the line must carry the delivered text and URL).
        public static IEnumerable<object[]> Classification() => new[]
        {
            new object[] { "ok", true, 0, "hello", null },
            new object[] { "short", true, -3, "下载长度与总长度不相等,down:10,total:20", "HTTP_ERROR:code=-3, error=下载长度与总长度不相等,down:10,total:20" },
            new object[] { "short", false, 0, "0123456789", null },
            new object[] { "chunked", false, 0, "abcdef", null },
            new object[] { "chunked", true, -3, "下载长度与总长度不相等,down:6,total:-1", "HTTP_ERROR:code=-3, error=下载长度与总长度不相等,down:6,total:-1" },
            new object[] { "204", true, 204, "No Content", "HTTP_ERROR:code=NoContent, error=No Content, url={url}" },
            new object[] { "201", true, 201, "Created", "HTTP_ERROR:code=Created, error=Created, url={url}" },
            new object[] { "404", true, 7, "The remote server returned an error: (404) Not Found.",
                "HTTP_ERROR:code=ProtocolError, error=The remote server returned an error: (404) Not Found., url={url}" },
            new object[] { "stall-head", true, 14, "The request timed out", "HTTP_ERROR:code=Timeout, error=The request timed out, url={url}" },
            new object[] { "stall-body", true, 14, "The operation has timed out.", "HTTP_ERROR:code=Timeout, error=The operation has timed out., url={url}" },
            new object[] { "drop", true, 8, null, "HTTP_ERROR:code=ConnectionClosed, error=*" },
        };

        /// <summary>
        /// Runs one GET per row. The same server can appear twice with checkLength on and off:
        /// "short" is code -3 with the check, and code 0 with its ten bytes when the check is off.
        /// </summary>
        [Theory]
        [MemberData(nameof(Classification))]
        public void AnswersAndFaultsAreClassified(string server, bool checkLength, int code, string value, string line)
        {
            using var s = LoopbackServer.Answering(Servers[server]);
            string url = s.Url("/" + server);
            // The small timeout matters only to the two stalling servers. "stall-head" sends
            // nothing and "stall-body" stops after 10 of 100 bytes, and the two end in different
            // timeout texts under the same code 14.
            var (gotCode, gotValue) = RunGet(url, checkLength, timeout: 400);
            Assert.Equal(code, gotCode);
            // A null value means the table does not pin the text; AssertLine then still requires
            // it to be non-empty and to appear in the log line.
            if (value != null) Assert.Equal(value, gotValue);
            AssertLine(line?.Replace("{url}", url), gotValue, url);
        }

        /// <summary>
        /// Targets that yield no HTTP answer. Rows with a null value carry a message from the
        /// client or the system, so only the code and the shape of the line are fixed; the
        /// unsupported scheme has a fixed text and is compared in full.
        /// </summary>
        public static IEnumerable<object[]> Unreachable() => new[]
        {
            new object[] { "refused", 2, null, "HTTP_ERROR:code=ConnectFailure, error=*" },
            new object[] { "unresolvable", 1, null, "HTTP_ERROR:code=NameResolutionFailure, error=*" },
            new object[] { "scheme", -1, "The URI prefix is not recognized: ftp", "HTTP_ERROR:code=-1, error=The URI prefix is not recognized: ftp, url={url}" },
            new object[] { "malformed", -1, null, "HTTP_ERROR:code=-1, error=*" },
        };

        /// <summary>
        /// Each kind fails at a different stage: connecting, resolving the name, choosing a handler
        /// for the scheme, or parsing the URL. The first two get codes of their own, 2 and 1, while
        /// the last two share -1.
        /// </summary>
        [Theory]
        [MemberData(nameof(Unreachable))]
        public void UnreachableTargetsAreClassified(string kind, int code, string value, string line)
        {
            // The refused port was free a moment ago and has no listener, the .invalid domain is
            // reserved so that it does not resolve, and the default arm lacks the colon after
            // http, so it is not an absolute URL.
            string url = kind switch
            {
                "refused" => "http://127.0.0.1:" + FreePort() + "/x",
                "unresolvable" => "http://no-such-host.vellumark.invalid/x",
                "scheme" => "ftp://127.0.0.1/x",
                _ => "http//127.0.0.1/x",
            };
            var (gotCode, gotValue) = RunGet(url, true, timeout: 3000);
            Assert.Equal(code, gotCode);
            if (value != null) Assert.Equal(value, gotValue);
            AssertLine(line.Replace("{url}", url), gotValue, url);
        }

        /// <summary>
        /// Runs the same request twice against one server, so the only difference between code 9
        /// and code 0 is the trusted root. The failing run has to come first, while the certificate
        /// is still unknown.
        /// </summary>
        [Fact]
        public void ASelfSignedServerIsATrustFailureAndTrustedWhenTheTestTrustsItsRoot()
        {
            using var cert = LoopbackServer.MakeSelfSigned();
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "secret"), cert);
            var (code, text) = RunGet(s.Url("/tls"), true, 3000);
            Assert.Equal(9, code);
            AssertLine("HTTP_ERROR:code=TrustFailure, error=*", text, s.Url("/tls"));

            // Trust is set for the transport as a whole, not for one request; the finally block
            // clears it with null even when an assertion fails, so that later tests do not inherit
            // this root.
            HttpTransport.UseTestTrustRoot(cert);
            try
            {
                var (okCode, okText) = RunGet(s.Url("/tls"), true, 3000);
                Assert.Equal(0, okCode);
                Assert.Equal("secret", okText);
            }
            finally { HttpTransport.UseTestTrustRoot(null); }
        }

        /// <summary>
        /// Compares the raw request as a whole, so an extra header such as Content-Type or
        /// Connection, or a changed header order, fails the test.
        /// </summary>
        [Fact]
        public void AFormPostSendsExactlyThePairsWithNoContentType()
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "done"));
            int code = int.MinValue;
            // The second value contains & and = on purpose: both go out unescaped, giving
            // a=1&b=x&y=z, which is 3 + 1 + 7 = 11 bytes and matches the expected Content-Length.
            var form = new Dictionary<string, string> { ["a"] = "1", ["b"] = "x&y=z" };
            Http.Post(s.Url("/form"), form, (c, t) => code = c);
            Assert.True(Pump(() => code != int.MinValue));
            Assert.Equal(0, code);
            Assert.True(s.Requests.TryDequeue(out var req));
            Assert.Equal("POST /form HTTP/1.1\r\nHost: 127.0.0.1:" + s.Port + "\r\nContent-Length: 11\r\n\r\na=1&b=x&y=z",
                Encoding.UTF8.GetString(req.Raw));
        }

        /// <summary>
        /// A null map and an empty one must behave alike: the request still goes out and declares a
        /// length of 0 instead of leaving the header off.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void AFormPostWithoutPairsSendsAnEmptyBody(bool emptyMap)
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", ""));
            int code = int.MinValue;
            Http.Post(s.Url("/"), emptyMap ? new Dictionary<string, string>() : null, (c, t) => code = c);
            Assert.True(Pump(() => code != int.MinValue));
            Assert.Equal(0, code);
            Assert.True(s.Requests.TryDequeue(out var req));
            Assert.Equal("0", req.Header("Content-Length"));
        }

        /// <summary>
        /// The content type has three cases: argument left out gives application/json, an empty
        /// string sends no Content-Type at all, and other text is sent unchanged.
        /// </summary>
        [Theory]
        [InlineData(null, "application/json")]
        [InlineData("", null)]
        [InlineData("text/plain; charset=utf-8", "text/plain; charset=utf-8")]
        public void PostWithStringSendsItsContentType(string contentType, string expected)
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "{}"));
            // The server answers "{}", so "unset" cannot be mistaken for a delivered text, and the
            // wait ends only when the callback has run.
            string got = "unset";
            // Null in the row stands for calling without the argument, so the method's own default
            // is what gets tested. Passing null explicitly would be a different call.
            if (contentType == null) Http.PostWithString(s.Url("/"), "{\"k\":1}", (c, t) => got = t);
            else Http.PostWithString(s.Url("/"), "{\"k\":1}", (c, t) => got = t, ContextType: contentType);
            Assert.True(Pump(() => got != "unset"));
            Assert.True(s.Requests.TryDequeue(out var req));
            Assert.Equal(expected, req.Header("Content-Type"));
            Assert.Equal("{\"k\":1}", Encoding.UTF8.GetString(req.Body));
        }

        /// <summary>
        /// The value of Connection is matched with regard to case: "Keep-Alive" puts "close" on the
        /// wire, while "keep-alive" leaves the request with no Connection header.
        /// </summary>
        [Theory]
        [InlineData("Keep-Alive", "close")]
        [InlineData("keep-alive", null)]
        public void ScriptHeadersAreAppliedAsTheirPropertiesOrAsPlainHeaders(string connection, string sentConnection)
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "x"));
            int code = int.MinValue;
            // Mixes names that the client treats specially (Connection, Range, User-Agent, Accept)
            // with a plain one (X-Token), so both ways of applying a header are covered by one
            // request.
            string json = "{\"Connection\":\"" + connection + "\",\"Range\":\"bytes=5-\",\"X-Token\":\"t1\",\"User-Agent\":\"kid/1\",\"Accept\":\"text/*\"}";
            Http.Get(s.Url("/h"), (c, t) => code = c, -1, json);
            Assert.True(Pump(() => code != int.MinValue));
            Assert.Equal(0, code);
            Assert.True(s.Requests.TryDequeue(out var req));
            Assert.Equal(sentConnection, req.Header("Connection"));
            // The Range entry from the JSON does not reach the wire, and the job still ends with
            // code 0.
            Assert.Null(req.Header("Range"));
            Assert.Equal("t1", req.Header("X-Token"));
            Assert.Equal("kid/1", req.Header("User-Agent"));
            Assert.Equal("text/*", req.Header("Accept"));
        }

        /// <summary>
        /// The rows are a value that is not a string, a top level that is not an object, and text
        /// that is not JSON.
        /// </summary>
        [Theory]
        [InlineData("{\"a\":1}")]
        [InlineData("[\"a\"]")]
        [InlineData("{not json")]
        public void BadHeadersJsonRaisesToTheCallerAndMakesNoJob(string json)
        {
            // The unchanged lastId shows that the headers are parsed before a job id is taken, so
            // the exception leaves no job behind and the caller has nothing to stop.
            int before = Http.lastId;
            Assert.Throws<ArgumentException>(() => Http.Get("http://127.0.0.1:1/", (c, t) => { }, -1, json));
            Assert.Equal(before, Http.lastId);
            // An empty object is valid input but carries no headers, and it comes back as null,
            // not as an empty dictionary.
            Assert.Null(HttpManager.HeadersJsonToDict("{}"));
        }

        /// <summary>
        /// Unlike malformed JSON, a bad header value is not thrown to the caller: the JSON itself
        /// is fine, the job is created, and the failure arrives through the callback, which RunGet
        /// waits for.
        /// </summary>
        [Fact]
        public void AnIfModifiedSinceThatDoesNotParseFailsTheJobWithMinusOne()
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "x"));
            var (code, _) = RunGet(s.Url("/"), true, 2000, "{\"If-Modified-Since\":\"not a date\"}");
            Assert.Equal(-1, code);
        }

        /// <summary>
        /// Queues six jobs at once, a success and a failure per kind, and collects their results by
        /// name because the order in which they finish is not fixed.
        /// </summary>
        [Fact]
        public void EachResultKindDeliversItsValue()
        {
            using var s = LoopbackServer.Answering((r, c) => r.Target == "/missing" ? c.Respond(404, "Not Found", "gone") : c.Respond(200, "OK", "PNGDATA"));
            var results = new List<(string kind, int code, object value)>();
            var savedDecoder = HttpManager.TextureDecoder;
            HttpManager.TextureDecoder = (bytes, url) => ("texture of " + bytes.Length, null);
            try
            {
                Http.GetBytes(s.Url("/img"), (c, b) => results.Add(("bytes", c, b)));
                Http.GetBytes(s.Url("/missing"), (c, b) => results.Add(("bytes-fail", c, b)));
                Http.GetTexture2D(s.Url("/img"), (c, t) => results.Add(("texture", c, t)));
                Http.GetTexture2D(s.Url("/missing"), (c, t) => results.Add(("texture-fail", c, t)));
                Http.PostWithData(s.Url("/data"), new byte[] { 1, 2, 3 }, (c, t) => results.Add(("data", c, t)));
                Http.PostWithData(s.Url("/data"), null, (c, t) => results.Add(("data-null", c, t)));
                // The wait must end before the finally block restores the decoder, since the
                // texture jobs call it while the pump is running.
                Assert.True(Pump(() => results.Count == 6));
            }
            finally { HttpManager.TextureDecoder = savedDecoder; }
            var byKind = results.ToDictionary(r => r.kind);
            Assert.Equal("PNGDATA", Encoding.ASCII.GetString((byte[])byKind["bytes"].value));
            // Bytes and textures differ on failure: a failed GetBytes delivers null, a failed
            // GetTexture2D still delivers what the decoder makes of no bytes.
            Assert.Equal((7, (object)null), (byKind["bytes-fail"].code, byKind["bytes-fail"].value));
            Assert.Equal((0, (object)"texture of 7"), (byKind["texture"].code, byKind["texture"].value));
            Assert.Equal((7, (object)"texture of 0"), (byKind["texture-fail"].code, byKind["texture-fail"].value));
            Assert.Equal((0, (object)"PNGDATA"), (byKind["data"].code, byKind["data"].value));
            // Null data ends in code -1 through the callback, so the call itself does not throw
            // and the count of six is still reached.
            Assert.Equal(-1, byKind["data-null"].code);
        }

        /// <summary>
        /// The length check is on here: 0 received bytes equal the 0 announced, so the job
        /// succeeds, and its text is "" and not null.
        /// </summary>
        [Fact]
        public void AnEmptyOkBodyIsSuccessWithEmptyText()
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", ""));
            Assert.Equal((0, ""), RunGet(s.Url("/"), true, 2000));
        }

        /// <summary>
        /// Lowers the cap to 4096 so that a 10000-byte answer exceeds it without a large transfer.
        /// The error text has to name the cap in force, not the default.
        /// </summary>
        [Fact]
        public void ABodyOverTheSizeCapFailsWithMinusOne()
        {
            long cap = HttpManager.MAX_BODY_SIZE;
            // The cap is static, so the saved value is put back in the finally block; otherwise
            // later tests would fail on bodies over 4096 bytes.
            HttpTransport.MaxBodySize = 4096;
            try
            {
                using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", new byte[10000]));
                var (code, text) = RunGet(s.Url("/big"), true, 2000);
                Assert.Equal(-1, code);
                Assert.Contains("4096", text);
            }
            finally { HttpTransport.MaxBodySize = cap; }
        }

        /// <summary>
        /// Proves an early refusal in two ways: the error quotes the announced 600000000 bytes, and
        /// the memory allocated stays far below that size.
        /// </summary>
        [Fact]
        public void ABodyAnnouncedOverTheCapIsRefusedBeforeItIsRead()
        {
            const long offered = 600_000_000;
            long written = 0;
            using var s = LoopbackServer.Answering(async (r, c) =>
            {
                await c.Write("HTTP/1.1 200 OK\r\nContent-Length: " + offered + "\r\n\r\n");
                var block = new byte[64 * 1024];
                // Offers the body for as long as the client accepts it. One 64 KB block is reused,
                // so the server's own writes add little to the measured allocations.
                while (written < offered) { await c.Write(block); written += block.Length; }
            });
            // The counter covers the whole process, server included, so the bound of 64 MB
            // (67,108,864 bytes) leaves room for noise while still excluding a buffer of the
            // announced size.
            long before = GC.GetTotalAllocatedBytes(true);
            var (code, text) = RunGet(s.Url("/big"), true, 3000);
            long allocated = GC.GetTotalAllocatedBytes(true) - before;
            Assert.Equal((-1, "The answer of 600000000 bytes is over the size cap of " + HttpManager.MAX_BODY_SIZE + " bytes."), (code, text));
            Assert.True(allocated < 64L << 20, "allocated " + allocated + " bytes");
        }

        // Every line that names a URL shows it without its query, fragment and user info.
        [Theory]
        [InlineData("get", "HTTP_ERROR:code=ProtocolError, error=The remote server returned an error: (404) Not Found., url={url}")]
        [InlineData("download", "HTTP_ERROR:code=ProtocolError, error=The remote server returned an error: (404) Not Found.,path={url}")]
        [InlineData("texture", "GetTexture2D: the request failed, 404 Not Found: {url}")]
        public void LoggedUrlsCarryNoQueryNorUserInfo(string kind, string line)
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(404, "Not Found", "gone"));
            string bare = s.Url("/lesson/1.json");
            // Adds user info, a query and a fragment to the bare URL, so one request covers the
            // parts that must stay out of the log.
            string url = bare.Replace("http://", "http://pupil:secret@") + "?token=0123456789abcdef01234567&uid=17#top";
            bool done = false;
            if (kind == "get") Http.Get(url, (c, t) => done = true);
            else if (kind == "download") Http.Download(url, System.IO.Path.Combine(dir, "l.json"), (c, t) => done = true, null);
            else Http.GetTexture2D(url, (c, t) => done = true);
            Assert.True(Pump(() => done));
            // Stripping applies to the log only: the server must still receive the full query.
            // Single also shows that the failed request was sent once.
            Assert.Equal("/lesson/1.json?token=0123456789abcdef01234567&uid=17", s.Requests.Single().Target);
            string expected = line.Replace("{url}", bare);
            // Compares the end of the line because log lines start with a prefix. The next check
            // then searches all captured lines, so a leak in an unrelated line fails too.
            Assert.Contains(logs, l => l.text.EndsWith(expected));
            Assert.DoesNotContain(logs, l => l.text.Contains("token=") || l.text.Contains("secret"));
        }

        [Fact]
        public void ScriptsReadTheSizeCapButCannotChangeItNorTheTextureDecoder()
        {
            var lua = SingletonMono<LuaManager>.Instance.lua;
            var decoder = HttpManager.TextureDecoder;
            // The script reads the cap, tries to overwrite it inside pcall, and reads it again. A
            // false from pcall means the write raised an error, and the second read shows that the
            // value is unchanged.
            var r = lua.DoString(@"
                local H = Vellumark.HttpManager
                local cap = H.MAX_BODY_SIZE
                local wrote = pcall(function() H.MAX_BODY_SIZE = 1 end)
                pcall(function() H.TextureDecoder = nil end)
                return cap, wrote, H.MAX_BODY_SIZE", "test");
            // Both sides are converted to double so that the comparison does not depend on which
            // number type the script engine returns.
            Assert.Equal((double)HttpManager.MAX_BODY_SIZE, Convert.ToDouble(r[0]));
            Assert.Equal(false, r[1]);
            Assert.Equal((double)HttpManager.MAX_BODY_SIZE, Convert.ToDouble(r[2]));
            // The result of the second pcall is not returned, so it does not matter whether that
            // write raises; what counts is that the host still holds the same decoder.
            Assert.Same(decoder, HttpManager.TextureDecoder);
        }

        [Fact]
        public void AStoppedRequestBlockedOnTheServerGetsNoCallbackAndWritesNoLine()
        {
            using var s = LoopbackServer.Answering((r, c) => Stall(c));
            int calls = 0;
            int id = Http.Get(s.Url("/slow"), (c, t) => calls++, 3000);
            // Waits until the server has seen the request, so the stop hits a job in flight and
            // not one that is still queued.
            Assert.True(Pump(() => s.Requests.Count == 1));
            Http.Stop(id);
            // Gives a late callback or log line time to appear before both are checked for
            // absence.
            Settle();
            Assert.Equal(0, calls);
            Assert.Empty(Lines("HTTP_ERROR"));
        }

        (int code, string value) RunGet(string url, bool checkLength, int timeout, string headers = null)
        {
            // No expected code equals int.MinValue, so it marks "not answered yet" and tells a
            // missing callback apart from an error code.
            int code = int.MinValue;
            string value = null;
            Http.Get(url, (c, t) => { code = c; value = t; }, timeout, headers, checkLength);
            Assert.True(Pump(() => code != int.MinValue, 3000), "no answer for " + url);
            return (code, value);
        }

        /// <summary>
        /// Checks the log against one table entry. Null demands that no HTTP_ERROR line exists;
        /// otherwise there must be exactly one, so a fault logged twice fails.
        /// </summary>
        void AssertLine(string line, string delivered, string url)
        {
            var lines = Lines("HTTP_ERROR");
            if (line == null) { Assert.Empty(lines); return; }
            Assert.Single(lines);
            // A trailing * stands for text known only at run time. With "error=*" and a delivered
            // text "X", the expected line becomes "error=X, url=" plus the URL, which ties the log
            // to what the callback received.
            if (line.EndsWith("*"))
            {
                // Without this check an empty message would match its own empty line and pass
                // unnoticed.
                Assert.False(string.IsNullOrEmpty(delivered));
                line = line.TrimEnd('*') + delivered + ", url=" + url;
            }
            Assert.Equal(line, lines[0]);
        }

        /// <summary>
        /// Binds to port 0 so that the system picks an unused port, notes the number and closes the
        /// listener. Connecting to it afterwards is then refused.
        /// </summary>
        static int FreePort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }
    }
}
