// The upload demo against its real loopback test server: the form field, file name and bytes, the header
// order, the answer in the log; a missing file sends nothing; which addresses are accepted (any host over
// HTTPS, plain HTTP only to loopback) and wrong header values; redirects, hop by hop, against raw servers.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    /// <summary>
    /// Runs the upload component against loopback servers and checks what reached the wire and what
    /// reached the log. WriteUploadFile prepares the file, Start sets up a component and runs
    /// frames until its routine ends, and the test then reads the server's recorded requests and
    /// the fixture's lines. xUnit builds a new instance for each test, so the fixture and server
    /// fields are fresh, but the upload file's path and the HTTP trust root are static and carry
    /// over between tests.
    /// </summary>
    public class FileUpDownLoadTests : IDisposable
    {
        readonly DemoFixture _f = new();
        readonly UploadTestServer _server = new();

        public void Dispose() { _server.Dispose(); _f.Dispose(); }

        /// <summary>
        /// Returns only after the routine has ended, so callers can check requests and log lines
        /// without waiting. The upload file must be in its wanted state, written or deleted, before
        /// this call.
        /// </summary>
        FileUpDownLoad Start(Action<FileUpDownLoad> configure = null)
        {
            // The address and headers are set after AddComponent but before the first frame, so
            // the component must not read them while it is being added.
            var up = new GameObject("Upload").AddComponent<FileUpDownLoad>();
            up.serverBase = _server.BaseAddress;
            up.uid = _server.Uid; up.token = _server.Token; up.deviceId = _server.DeviceId; up.voiceId = _server.VoiceId;
            // Runs after the defaults so that a test can override one value, such as the token,
            // and keep the rest valid.
            configure?.Invoke(up);
            // The request runs on the HTTP client's threads: run frames until the routine has ended.
            for (int i = 0; i < 2000 && !up.finished; i++) { FrameDriver.Run(1); if (!up.finished) Thread.Sleep(5); }
            // The loop gives up after 2000 passes of at least about 5 ms each, roughly 10 seconds,
            // so a stuck request fails here instead of hanging the run.
            Assert.True(up.finished, "the upload routine did not end");
            return up;
        }

        /// <summary>
        /// Overwrites whatever an earlier test left at the shared path. The fixed seed gives the
        /// same bytes on each run, so a failed comparison can be repeated.
        /// </summary>
        static byte[] WriteUploadFile(int size)
        {
            var bytes = new byte[size];
            new System.Random(7).NextBytes(bytes);
            // WriteAllBytes does not create folders; CreateDirectory does nothing if the folder is
            // already there.
            Directory.CreateDirectory(Path.GetDirectoryName(FileUpDownLoad.FilePath));
            File.WriteAllBytes(FileUpDownLoad.FilePath, bytes);
            return bytes;
        }

        [Fact]
        public void Posts_the_file_as_field_file_with_the_headers_in_order_and_logs_progress_and_answer()
        {
            var bytes = WriteUploadFile(20000);
            Start();
            // Single also fails on a second request, so a repeated post would be caught.
            var r = Assert.Single(_server.Requests);
            Assert.Equal(("POST", "/api/v1/file/upload", 200), (r.Method, r.Path, r.Status));
            Assert.Equal(("file", "300001.wav"), (r.FieldName, r.FileName));
            Assert.Equal(bytes, r.FileBytes);
            // HTTP header names ignore case, so they are lowered before their positions are looked
            // up.
            var names = r.Headers.Select(h => h.Key.ToLowerInvariant()).ToList();
            int[] at = { names.IndexOf("uid"), names.IndexOf("token"), names.IndexOf("deviceid"), names.IndexOf("voiceid") };
            // IndexOf gives -1 for a missing header, and four times -1 would count as sorted, so
            // presence is checked before order.
            Assert.All(at, i => Assert.True(i >= 0));
            // Compares the positions with their sorted copy: 2, 3, 4, 5 passes, while 3, 2, 4, 5
            // fails. Other headers may stand between them.
            Assert.Equal(at.OrderBy(i => i), at);
            Assert.Equal("17", r.Header("uid"));
            Assert.Matches("^[0-9a-f]{24}$", r.Header("token"));
            Assert.Matches("^[0-9a-f]{40}$", r.Header("deviceid"));

            Assert.Equal(FileUpDownLoad.FilePath, _f.Texts[0]);
            Assert.Contains(_f.Lines, l => l.type == LogType.Log && l.text.Contains("\"size\":20000"));
            Assert.Empty(_f.Errors);
        }

        [Fact]
        public void The_file_is_read_from_the_programs_data_folder()
        {
            Assert.Equal(Application.dataPath + "/Vellumark/Demo/fileUpDownLoad/300001.wav", FileUpDownLoad.FilePath);
            Assert.False(FileUpDownLoad.FilePath.StartsWith(Application.persistentDataPath + "/"));
        }

        [Fact]
        public void A_missing_file_sends_nothing_and_logs_a_read_error()
        {
            // Delete is silent when the file is absent, so the outcome does not depend on whether
            // another test wrote it first.
            File.Delete(FileUpDownLoad.FilePath);
            Start();
            Assert.Empty(_server.Requests);
            Assert.Contains(_f.Errors, e => e.Contains("cannot read"));
        }

        /// <summary>
        /// Each row gives an address, whether it is accepted, and the start of the refusal text,
        /// which is null for accepted rows.
        /// </summary>
        [Theory]
        [InlineData("https://uploads.example.org", true, null)]
        [InlineData("https://192.0.2.10:8443/", true, null)]
        [InlineData("http://127.0.0.1:8080", true, null)]
        [InlineData("http://[::1]:8080", true, null)]
        [InlineData("http://localhost:8080", true, null)]
        [InlineData("http://192.0.2.10:8080", false, "plain HTTP is sent only to a loopback address (127.0.0.1, ::1, localhost), not to 192.0.2.10; use https://192.0.2.10:8080")]
        [InlineData("ftp://127.0.0.1", false, "no usable test server address")]
        [InlineData("not a url", false, "no usable test server address")]
        [InlineData(null, false, "no usable test server address")]
        public void Any_host_over_https_and_plain_http_only_to_loopback(string address, bool accepted, string reason)
        {
            Assert.Equal(accepted, FileUpDownLoad.TryUploadUrl(address, out var url, out string why));
            // One row ends in a slash and the others do not; both forms must give the same path,
            // with no doubled slash.
            if (accepted) Assert.Equal("/api/v1/file/upload", url.AbsolutePath);
            else Assert.StartsWith(reason, why);
        }

        [Theory]
        [InlineData("http://192.0.2.10:8080")]
        [InlineData("not a url")]
        public void A_refused_address_sends_nothing_and_logs_why(string address)
        {
            WriteUploadFile(10);
            Start(up => up.serverBase = address);
            Assert.Empty(_server.Requests);
            // This prefix marks the component's own refusals. The TLS test below relies on it to
            // tell a refusal from a failure on the wire.
            Assert.StartsWith("FileUpDownLoad: ", Assert.Single(_f.Errors));
        }

        [Fact]
        public void An_https_address_is_sent_over_tls_and_an_untrusted_server_is_an_error()
        {
            // A raw socket that reads what arrives and hangs up: a TLS handshake record (0x16) must come first.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            // Port 0 asks the system for a free port, and LocalEndpoint holds the real number only
            // once the listener has started.
            listener.Start();
            // ReadByte also returns -1 at end of stream, so neither a missing connection nor an
            // empty one can pass for 0x16.
            int first = -1;
            // AcceptTcpClient blocks, so it waits on a pool thread while the test thread runs
            // frames. Disposing the client after one byte breaks the handshake, which lets the
            // upload routine end with an error.
            var accept = System.Threading.Tasks.Task.Run(() =>
            {
                using var client = listener.AcceptTcpClient();
                first = client.GetStream().ReadByte();
            });
            try
            {
                WriteUploadFile(10);
                Start(up => up.serverBase = "https://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
                // Waiting for the task makes sure that its write to first has happened before the
                // value is compared.
                Assert.True(accept.Wait(5000));
            }
            finally { listener.Stop(); }
            Assert.Equal(0x16, first);
            Assert.Empty(_server.Requests);
            Assert.DoesNotContain(_f.Errors, e => e.StartsWith("FileUpDownLoad: "));   // not refused: it failed on the wire
            Assert.Single(_f.Errors);
        }

        [Fact]
        public void An_http_error_status_is_logged_as_an_error_with_its_text()
        {
            WriteUploadFile(100);
            // Has the same form as a valid token, 24 hex digits, but is not the one the server
            // expects, so the request arrives and is answered with 401.
            Start(up => up.token = "0123456789abcdef01234567");
            Assert.Equal(401, Assert.Single(_server.Requests).Status);
            Assert.Contains(_f.Errors, e => e.Contains("401") && e.Contains("token"));
        }

        [Fact]
        public void The_demo_scene_starts_its_own_loopback_server_and_uploads_to_it()
        {
            // Start is not used here: the scene brings its own component and its own server, so
            // the request is looked up in DemoScenes.UploadServer and not in _server.
            Assert.True(Engine.SceneManagement.SceneManager.LoadScene(DemoScenes.Upload));
            var up = Engine.Object.FindObjectOfType<FileUpDownLoad>();
            Assert.StartsWith("http://127.0.0.1:", up.serverBase);
            for (int i = 0; i < 2000 && !up.finished; i++) { FrameDriver.Run(1); if (!up.finished) Thread.Sleep(5); }
            Assert.Equal(200, Assert.Single(DemoScenes.UploadServer.Requests).Status);
            Assert.Empty(_f.Errors);
        }

        // The first hop (plain HTTP on loopback) answers with a redirect. The machine's own name stands for "another
        // host": not a loopback name by the rule, though it resolves to loopback here, so a hop that slipped
        // through would be seen arriving. Another port or scheme is another origin: the body may follow a 307,
        // the credentials never do; a 302 turns the post into a bodiless GET.
        public static IEnumerable<object[]> Redirects() => new[]
        {
            new object[] { 307, "http://{name}:{other}/x", null, false, "FileUpDownLoad: plain HTTP is sent only to a loopback address" },
            new object[] { 302, "http://{name}:{other}/x", null, false, "FileUpDownLoad: plain HTTP is sent only to a loopback address" },
            new object[] { 307, "https://127.0.0.1:{tls}/x", "POST", false, null },
            new object[] { 302, "https://127.0.0.1:{tls}/x", "GET", false, null },
            new object[] { 307, "http://localhost:{other}/x", "POST", false, null },
            new object[] { 302, "http://localhost:{other}/x", "GET", false, null },
            new object[] { 307, "/moved", "POST", true, null },
            new object[] { 302, "/moved", "GET", true, null },
        };

        /// <summary>
        /// Each row gives the redirect status, the Location template, the method expected at the
        /// second hop, whether the credentials follow, and the start of the refusal text. A
        /// non-null refusal means that no second hop may happen, so the method is null there.
        /// </summary>
        [Theory]
        [MemberData(nameof(Redirects))]
        public void Every_redirect_hop_is_held_to_the_first_addresss_rule(int status, string location, string method, bool credentials, string refusal)
        {
            using var cert = Vellumark.Testing.LoopbackServer.MakeSelfSigned();
            // The trust root is static, so the finally block must reset it or later tests would go
            // on accepting this certificate.
            HttpTransport.UseTestTrustRoot(cert);
            // The answer lambda captures this dictionary and reads it only when a request arrives.
            // The server ports can therefore be added after the servers start, but must be in
            // place before Start sends anything.
            var ports = new Dictionary<string, string> { ["{name}"] = System.Net.Dns.GetHostName() };
            Func<Vellumark.Testing.LoopbackRequest, Vellumark.Testing.LoopbackConnection, Task> answer = (r, c) =>
                r.Target == FileUpDownLoad.UploadPath
                    ? c.Respond(status, "Moved", Array.Empty<byte>(), "Location: " + ports.Aggregate(location, (l, kv) => l.Replace(kv.Key, kv.Value)) + "\r\n")
                    : c.Respond(200, "OK", "{\"hop\":\"" + r.Target + "\"}");
            using var first = Vellumark.Testing.LoopbackServer.Answering(answer);
            using var other = Vellumark.Testing.LoopbackServer.Answering(answer);
            using var tls = Vellumark.Testing.LoopbackServer.Answering(answer, cert);
            ports["{other}"] = other.Port.ToString();
            ports["{tls}"] = tls.Port.ToString();
            try
            {
                var bytes = WriteUploadFile(5000);
                Start(up => up.serverBase = "http://127.0.0.1:" + first.Port);

                // Pools the requests of all servers, so a hop is found wherever it landed and is
                // told apart by its target alone.
                var all = new[] { first, other, tls }.SelectMany(s => s.Requests).ToList();
                var upload = all.Single(r => r.Target == FileUpDownLoad.UploadPath);
                Assert.Equal(("POST", _server.Token), (upload.Method, upload.Header("token")));
                // The multipart framing around the file makes the body longer than the file
                // itself.
                Assert.True(upload.Body.Length > bytes.Length);
                var hops = all.Where(r => r.Target != FileUpDownLoad.UploadPath).ToList();
                if (refusal != null)
                {
                    Assert.StartsWith(refusal, Assert.Single(_f.Errors));
                    Assert.Empty(hops);
                    // Connections are checked apart from requests, so even a connection opened
                    // without sending a request would fail the test.
                    Assert.Equal(0, other.Connections);
                    return;
                }
                var hop = Assert.Single(hops);
                Assert.Equal(method, hop.Method);
                // After a 307 the second body must equal the first byte for byte; after a 302 it
                // must be empty.
                Assert.Equal(method == "POST" ? upload.Body : Array.Empty<byte>(), hop.Body);
                // A null expectation means that the header must be absent at the second hop.
                foreach (string h in new[] { "uid", "token", "deviceid", "voiceid" })
                    Assert.Equal(credentials ? upload.Header(h) : null, hop.Header(h));
                Assert.Empty(_f.Errors);
                Assert.Contains(_f.Lines, l => l.type == LogType.Log && l.text == "{\"hop\":\"" + hop.Target + "\"}");
            }
            finally { HttpTransport.UseTestTrustRoot(null); }
        }

        [Fact]
        public void An_https_server_that_redirects_to_plain_http_sends_nothing_there()
        {
            using var cert = Vellumark.Testing.LoopbackServer.MakeSelfSigned();
            HttpTransport.UseTestTrustRoot(cert);
            using var plain = Vellumark.Testing.LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "{}"));
            // The plain server is created first because this answer needs its address for the
            // Location header.
            using var tls = Vellumark.Testing.LoopbackServer.Answering((r, c) =>
                c.Respond(307, "Moved", Array.Empty<byte>(), "Location: " + plain.Url("/x") + "\r\n"), cert);
            try
            {
                WriteUploadFile(100);
                Start(up => up.serverBase = "https://127.0.0.1:" + tls.Port);
                Assert.Single(tls.Requests);
                // The refusal must come before connecting, not merely before sending the body.
                Assert.Equal(0, plain.Connections);
                Assert.Contains("was refused: it would leave HTTPS", Assert.Single(_f.Errors));
            }
            finally { HttpTransport.UseTestTrustRoot(null); }
        }

        [Fact]
        public void The_test_server_listens_on_loopback_only()
        {
            Assert.Throws<ArgumentException>(() => new UploadTestServer(address: System.Net.IPAddress.Any));
        }
    }
}
