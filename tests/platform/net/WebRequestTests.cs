// The engine's web request against a loopback server and the local disk: success, an HTTP error status,
// transport failures with their texts, the whole-second time-out, abort, progress mid-body and file addresses;
// answers cut short or over the size cap, a form post with its headers, and how URLs are shown in logs.
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Vellumark.Testing;
using Xunit;
using WebRequest = Engine.WebRequest;

namespace Vellumark.Platform.Tests.Net
{
    public class WebRequestTests
    {
        static WebRequest SendAndWait(string url, int timeout = 0)
        {
            var r = WebRequest.Get(url);
            r.timeout = timeout;
            r.SendWebRequest();
            Assert.True(SpinWait.SpinUntil(() => r.isDone, 5000), "request did not end: " + url);
            return r;
        }

        [Fact]
        public void AnOkAnswerGivesItsBodyAsBytesAndText()
        {
            using var s = LoopbackServer.Answering((q, c) => c.Respond(200, "OK", "\uFEFF你好"));
            using var r = SendAndWait(s.Url("/x"));
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Null(r.error);
            Assert.Equal(200, r.responseCode);
            Assert.Equal("你好", r.text);
            Assert.Equal(9UL, r.downloadedBytes);
            Assert.Equal(9, r.data.Length);
            Assert.Equal(1f, r.downloadProgress);
        }

        [Fact]
        public void AnErrorStatusIsAProtocolErrorWithItsStatusAndReason()
        {
            using var s = LoopbackServer.Answering((q, c) => c.Respond(404, "Not Found", "nothing here"));
            using var r = SendAndWait(s.Url("/missing"));
            Assert.Equal((WebRequestResult.ProtocolError, "HTTP 404 Not Found", 404L), (r.result, r.error, r.responseCode));
            Assert.Equal("nothing here", r.text);
        }

        [Theory]
        [InlineData("refused", "Cannot connect to destination host")]
        [InlineData("unresolvable", "Cannot resolve destination host")]
        public void TransportFailuresAreConnectionErrorsWithTheEngineText(string kind, string text)
        {
            string url = kind == "refused" ? "http://127.0.0.1:" + FreePort() + "/" : "http://nowhere.vellumark.invalid/";
            using var r = SendAndWait(url);
            Assert.Equal((WebRequestResult.ConnectionError, text), (r.result, r.error));
            Assert.Null(r.data);
        }

        [Fact]
        public void ATimeOutInWholeSecondsEndsAStalledRequest()
        {
            using var s = LoopbackServer.Answering((q, c) => Task.Delay(5000, c.Token));
            using var r = SendAndWait(s.Url("/slow"), timeout: 1);
            Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (r.result, r.error));
        }

        [Fact]
        public void ProgressShowsMidBodyAndAbortEndsTheRequest()
        {
            using var s = LoopbackServer.Answering(async (q, c) =>
            {
                await c.Write("HTTP/1.1 200 OK\r\nContent-Length: 200\r\nConnection: close\r\n\r\n" + new string('a', 100));
                await Task.Delay(5000, c.Token);
            });
            var r = WebRequest.Get(s.Url("/half")).SendWebRequest();
            Assert.True(SpinWait.SpinUntil(() => r.downloadedBytes == 100, 3000));
            Assert.Equal(0.5f, r.downloadProgress);
            Assert.False(r.isDone);
            r.Abort();
            Assert.True(SpinWait.SpinUntil(() => r.isDone, 3000));
            Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (r.result, r.error));
            r.Dispose();
        }

        [Fact]
        public void FileAddressesAndPlainPathsReadFromDisk()
        {
            string path = Path.Combine(Path.GetTempPath(), "vellumark-webrequest-" + Guid.NewGuid().ToString("N") + ".txt");
            File.WriteAllText(path, "on disk");
            try
            {
                using var a = SendAndWait("file://" + path);
                using var b = SendAndWait(path);
                Assert.Equal(("on disk", "on disk"), (a.text, b.text));
                using var missing = SendAndWait("file://" + path + ".none");
                Assert.Equal(WebRequestResult.ConnectionError, missing.result);
                Assert.StartsWith("Cannot open file", missing.error);
            }
            finally { File.Delete(path); }
        }

        [Theory]
        [InlineData("jar:file:///data/app/base.apk!/assets/lua/Main.lua", "/pkg/lua/Main.lua")]
        [InlineData("jar:file:///data/app/base.apk!/assets/a%20b.txt", "/pkg/a b.txt")]
        [InlineData("file:///tmp/x.png", "/tmp/x.png")]
        [InlineData("/tmp/y.png", "/tmp/y.png")]
        public void FileAndPackagedAddressesMapToPaths(string url, string path)
        {
            string before = Application.streamingAssetsPath;
            Application.streamingAssetsPath = "/pkg";
            try
            {
                Assert.True(WebRequest.IsFileAddress(url, out string got));
                Assert.Equal(path, got);
                Assert.False(WebRequest.IsFileAddress("http://127.0.0.1/x", out _));
            }
            finally { Application.streamingAssetsPath = before; }
        }

        // A raw answer written by hand, then the server hangs up.
        [Theory]
        [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n", 400, "the answer ended after 400 of 1000 bytes")]
        [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n", 0, "the answer ended after 0 of 1000 bytes")]
        [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n", 0, "the answer ended after 5 bytes, before its last chunk")]
        [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n3\r\nab", 0, "the answer ended after 7 bytes, before its last chunk")]
        [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n", 0, null)]
        [InlineData("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\nhello", 0, null)]
        public void AnAnswerCutShortIsAConnectionErrorNotASuccess(string head, int bodyBytes, string error)
        {
            using var s = LoopbackServer.Answering((q, c) => c.Write(head + new string('x', bodyBytes)));
            using var r = SendAndWait(s.Url("/cut"));
            if (error == null)
            {
                Assert.Equal((WebRequestResult.Success, "hello"), (r.result, r.text));
                return;
            }
            Assert.Equal((WebRequestResult.ConnectionError, error), (r.result, r.error));
            Assert.Null(r.data);
        }

        // The server offers far more than the cap: an announced length over it is refused before the body is
        // read; a chunked body is stopped once it passes the cap. Either way memory stays near the cap, far
        // below what the server offers (600 MB), and the message names the cap.
        [Theory]
        [InlineData(false, 0L)]
        [InlineData(true, 1L << 20)]
        public void AnAnswerOverTheSizeCapIsRefusedWithoutTakingItsMemory(bool chunked, long cap)
        {
            long saved = HttpTransport.MaxBodySize;
            if (cap > 0) HttpTransport.MaxBodySize = cap;
            const long offered = 600_000_000;
            long written = 0;
            try
            {
                using var s = LoopbackServer.Answering(async (q, c) =>
                {
                    await c.Write(chunked ? "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n" : "HTTP/1.1 200 OK\r\nContent-Length: " + offered + "\r\n\r\n");
                    var block = new byte[64 * 1024];
                    var chunk = Encoding.ASCII.GetBytes("10000\r\n").Concat(block).Concat(Encoding.ASCII.GetBytes("\r\n")).ToArray();
                    while (written < offered)
                    {
                        await c.Write(chunked ? chunk : block);
                        Interlocked.Add(ref written, block.Length);
                    }
                });
                long before = GC.GetTotalAllocatedBytes(true);
                using var r = WebRequest.Get(s.Url("/big")).SendWebRequest();
                Assert.True(SpinWait.SpinUntil(() => r.isDone, 20000), "request did not end");
                long allocated = GC.GetTotalAllocatedBytes(true) - before;

                Assert.Equal(WebRequestResult.DataProcessingError, r.result);
                Assert.Contains("over the size cap of " + HttpTransport.MaxBodySize + " bytes", r.error);
                if (!chunked) Assert.StartsWith("the answer of 600000000 bytes", r.error);
                Assert.Null(r.data);
                Assert.True(allocated < 64L << 20, "allocated " + allocated + " bytes");
                Assert.True(Interlocked.Read(ref written) < offered / 10, "the server wrote " + written + " bytes");
            }
            finally { HttpTransport.MaxBodySize = saved; }
        }

        [Fact]
        public void AFormPostSendsItsFieldsAndHeadersInOrderAndReportsUploadProgress()
        {
            using var s = LoopbackServer.Answering((q, c) => c.Respond(200, "OK", "got it"));
            var form = new MultipartForm();
            var bytes = Enumerable.Range(0, 10000).Select(i => (byte)i).ToArray();
            form.AddBinaryData("file", bytes, "300001.wav");
            using var r = WebRequest.Post(s.Url("/up"), form);
            r.SetRequestHeader("uid", "17");
            r.SetRequestHeader("token", "abc");
            Assert.Equal(0f, r.uploadProgress);
            r.SendWebRequest();
            Assert.True(SpinWait.SpinUntil(() => r.isDone, 5000));
            Assert.Equal((WebRequestResult.Success, "got it", 1f), (r.result, r.text, r.uploadProgress));

            var q = Assert.Single(s.Requests);
            Assert.Equal("POST", q.Method);
            Assert.Equal("multipart/form-data; boundary=" + form.boundary, q.Header("Content-Type"));
            Assert.True(q.Head.IndexOf("uid: 17", StringComparison.Ordinal) < q.Head.IndexOf("token: abc", StringComparison.Ordinal));
            var expected = Encoding.ASCII.GetBytes("\r\n--" + form.boundary + "\r\n" +
                    "Content-Disposition: form-data; name=\"file\";filename=\"300001.wav\"\r\nContent-Type: application/octet-stream\r\n\r\n")
                .Concat(bytes).Concat(Encoding.ASCII.GetBytes("\r\n--" + form.boundary + "--\r\n")).ToArray();
            Assert.Equal(expected, q.Body);
        }

        [Theory]
        [InlineData("http://127.0.0.1:8080/a/b.json", "http://127.0.0.1:8080/a/b.json")]
        [InlineData("https://user:secret@cdn.example.org/a?token=1&uid=17", "https://cdn.example.org/a")]
        [InlineData("http://me@127.0.0.1:9/x#frag", "http://127.0.0.1:9/x")]
        [InlineData("http://h/p?q=a@b", "http://h/p")]
        [InlineData("a/b.json?x=1", "a/b.json")]
        [InlineData("", "")]
        public void UrlsInLogLinesLoseTheirQueryAndUserInfo(string url, string shown) =>
            Assert.Equal(shown, HttpTransport.SafeUrl(url));

        [Fact]
        public void AnUnsupportedSchemeFailsWithoutTransport()
        {
            using var r = SendAndWait("ftp://127.0.0.1/x");
            Assert.Equal(WebRequestResult.DataProcessingError, r.result);
            Assert.Contains("ftp", r.error);
        }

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
