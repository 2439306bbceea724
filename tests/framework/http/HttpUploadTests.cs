// Upload jobs against a loopback server: the multipart bytes on the wire and their declared length, the file
// name made safe, a missing file, progress values, a stopped upload and a refused one.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Http
{
    /// <summary>
    /// Sends uploads through the three forms of Http.Upload (byte array, file path, stream) and
    /// checks the callback, the recorded request and the log. Most tests pump until the callback
    /// has run; the missing file and the job stopped before its start are settled inside the call,
    /// so those tests do not pump. Part of an upload's work happens on a worker thread, which is
    /// why stream closing and the cost line are awaited with SpinUntil where a request was really
    /// sent.
    /// </summary>
    public class HttpUploadTests : HttpFixture
    {
        /// <summary>
        /// Records when the upload disposes its stream. Closed is volatile because a worker may set
        /// it while the test thread polls it.
        /// </summary>
        sealed class TrackedStream : MemoryStream
        {
            public volatile bool Closed;
            public TrackedStream(byte[] b) : base(b) { }
            protected override void Dispose(bool disposing) { Closed = true; base.Dispose(disposing); }
        }

        /// <summary>
        /// Returns the boundary of a well-formed header, 27 dashes followed by lower-case hex
        /// digits. A missing or different header gives an empty string, which the caller checks
        /// for.
        /// </summary>
        static string Boundary(LoopbackRequest r) =>
            Regex.Match(r.Header("Content-Type") ?? "", "^multipart/form-data; boundary=(-{27}[0-9a-f]+)$").Groups[1].Value;

        /// <summary>
        /// The second row shows how a file name is made safe: the quote is escaped with a backslash
        /// and the line break is removed, so the name cannot end its header line. The third shows
        /// that an empty file still gets a complete part.
        /// </summary>
        [Theory]
        [InlineData("voice.wav", "voice.wav", "hello")]
        [InlineData("a\"b\r\nc.wav", "a\\\"bc.wav", "hello")]
        [InlineData("empty.wav", "empty.wav", "")]
        public void TheBodyIsOneFilePartWithItsDeclaredLength(string fileName, string sentName, string content)
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "stored"));
            int code = int.MinValue;
            string value = null;
            Http.Upload(s.Url("/api/v1/file/upload"), fileName, Encoding.UTF8.GetBytes(content), (c, t) => { code = c; value = t; }, null);
            Assert.True(Pump(() => code != int.MinValue));
            Assert.Equal((0, "stored"), (code, value));

            Assert.True(s.Requests.TryDequeue(out var req));
            string b = Boundary(req);
            Assert.NotEqual("", b);
            string expected = "\r\n--" + b + "\r\nContent-Disposition: form-data; name=\"file\";filename=\"" + sentName +
                              "\"\r\nContent-Type: application/octet-stream\r\n\r\n" + content + "\r\n--" + b + "--\r\n";
            Assert.Equal(expected, Encoding.UTF8.GetString(req.Body));
            // The declared length covers the entire multipart body, with boundaries and part
            // headers, not just the file content.
            Assert.Equal(Encoding.UTF8.GetByteCount(expected).ToString(), req.Header("Content-Length"));
            // The cost line is written by the worker after it handed the result over.
            Assert.True(SpinWait.SpinUntil(() => Lines("HttpManager.Upload cost ").Count == 1, 3000));
        }

        [Fact]
        public void AMissingFileFailsInsideTheCall()
        {
            // The progress callback writes to the same list, so comparing the whole list also
            // proves that no progress was reported.
            var calls = new List<(int, string)>();
            int id = Http.Upload("http://127.0.0.1:1/", Path.Combine(dir, "nothing.wav"), (c, t) => calls.Add((c, t)), (f, a, b) => calls.Add((99, "progress")));
            Assert.Equal(-1, id);
            // No Pump comes before this check: the callback has already run when Upload returns
            // -1, and no job is registered.
            Assert.Equal(new[] { (-1, "file not exists") }, calls);
            Assert.Equal(new[] { "HTTP_ERROR:code=-1, error=file not exists" }, Lines("HTTP_ERROR"));
            Assert.Empty(Http.jobs);
        }

        [Fact]
        public void AFileUploadReportsFractionsOfItsBlocksAndOneWhenAnswered()
        {
            string path = Path.Combine(dir, "ten-thousand.bin");
            File.WriteAllBytes(path, new byte[10000]);
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "ok"));
            var seen = new List<(float f, long done, long total)>();
            int code = int.MinValue;
            Http.Upload(s.Url("/up"), path, (c, t) => code = c, (f, d, t) => seen.Add((f, d, t)));
            Assert.True(Pump(() => code != int.MinValue));
            Assert.Equal(0, code);
            // Fractions follow 4096-byte blocks: 4096 / 10000 = 0.4096 and 8192 / 10000 = 0.8192.
            // The full body is reported as 0.99, and 1 is kept for the answer. The test accepts a
            // subset because not every step has to be seen.
            Assert.All(seen, p => Assert.Contains(p.f, new[] { 0f, 0.4096f, 0.8192f, 0.99f, 1f }));
            // Uploads report only the fraction; both byte counts stay 0.
            Assert.All(seen, p => Assert.Equal((0L, 0L), (p.done, p.total)));
            Assert.Equal(1f, seen[^1].f);
            Assert.Equal("ten-thousand.bin", Regex.Match(Encoding.UTF8.GetString(s.Requests.Single().Body), "filename=\"([^\"]*)\"").Groups[1].Value);
        }

        [Fact]
        public void AStoppedUploadDeliversNothingButClosesItsStreamAndLogsItsCost()
        {
            using var s = LoopbackServer.Answering((r, c) => Task.Delay(5000, c.Token));
            var stream = new TrackedStream(new byte[5000]);
            int calls = 0;
            int id = Http.Upload(s.Url("/up"), "x.bin", stream, (c, t) => calls++, null);
            // The request has to be on the server before the stop, so that a running upload is
            // interrupted. The worker still has to close the stream and log the cost, although
            // nothing is delivered.
            Assert.True(Pump(() => s.Requests.Count == 1));
            Http.Stop(id);
            Assert.True(SpinWait.SpinUntil(() => stream.Closed && Lines("HttpManager.Upload cost ").Count == 1, 3000));
            Settle();
            Assert.Equal(0, calls);
            Assert.Empty(Lines("HTTP_ERROR"));
        }

        [Fact]
        public void AStreamOfAJobStoppedBeforeItStartedIsClosed()
        {
            // With no working slots the job stays queued, so no worker exists to close the stream.
            // Stop has to do it itself, and it is checked without waiting.
            HttpManager.MAX_WORKING = 0;
            var stream = new TrackedStream(new byte[10]);
            int id = Http.Upload("http://127.0.0.1:1/", "x.bin", stream, null, null);
            Http.Stop(id);
            Assert.True(stream.Closed);
        }

        [Fact]
        public void ARefusedUploadLogsTheTwoFieldLine()
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(404, "Not Found", ""));
            int code = int.MinValue;
            string value = null;
            Http.Upload(s.Url("/up"), "x.bin", new byte[3], (c, t) => { code = c; value = t; }, null);
            Assert.True(Pump(() => code != int.MinValue));
            Assert.Equal((7, "The remote server returned an error: (404) Not Found."), (code, value));
            // Unlike the line of a failed GET, this one ends after the error text and has no url
            // field.
            Assert.Equal(new[] { "HTTP_ERROR:code=ProtocolError, error=The remote server returned an error: (404) Not Found." }, Lines("HTTP_ERROR"));
        }

        [Fact]
        public void BoundariesOfDifferentTicksDifferAndAreLowerCase()
        {
            string a = HttpManager.NewBoundary();
            // The pause lets the clock move on between the two calls, since boundaries are only
            // expected to differ for different ticks.
            Thread.Sleep(2);
            string b = HttpManager.NewBoundary();
            Assert.NotEqual(a, b);
            Assert.All(new[] { a, b }, x => Assert.Matches("^-{27}[0-9a-f]+$", x));
        }
    }
}
