// The engine's web request against a loopback server and the local disk: success, an HTTP error status,
// transport failures with their texts, the whole-second time-out, abort, progress mid-body and file addresses.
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
