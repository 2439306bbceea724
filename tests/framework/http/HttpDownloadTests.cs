// Download jobs against a loopback server that serves one 1000-byte file with byte ranges (or misbehaves on
// purpose): resume on and off, 206 and 200 answers, short bodies, a part that starts at the wrong byte, a
// changed remote file (honoured and ignored If-Range), answers that never add up, a 416 for a file that may or
// may not be complete, a stop mid-body, a temporary file held by someone else, and how the temporary file is
// named.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Http
{
    /// <summary>
    /// Each test starts a loopback server whose answers are picked by a mode string in Serve,
    /// plants a partial file and a validator record where needed, and drives one job through Run,
    /// which pumps frames until the finish callback has come. The checks then compare three things:
    /// the requests the server saw, the code and value handed to the callback, and the files left
    /// on disk. The temporary path depends on the server's URL, so Partial and Temp need the server
    /// to be running first.
    /// </summary>
    public class HttpDownloadTests : HttpFixture
    {
        /// <summary>
        /// Byte i is i * 7 + 3 modulo 256, so it starts 3, 10, 17 and repeats every 256 bytes. A
        /// tail joined at a wrong offset therefore differs, unless the offset is wrong by a
        /// multiple of 256.
        /// </summary>
        static readonly byte[] Content = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7 + 3)).ToArray();
        // The remote file after it changed: same length, other bytes; and one that grew.
        static readonly byte[] Changed = Enumerable.Range(0, 1000).Select(i => (byte)(i * 13 + 1)).ToArray();
        /// <summary>
        /// The different length matters: together with an unchanged ETag, the total of 1200 is the
        /// one sign that the file is another.
        /// </summary>
        static readonly byte[] Grown = Enumerable.Range(0, 1200).Select(i => (byte)(i * 5 + 2)).ToArray();

        /// <summary>A server that ignores If-Range: ranges of <paramref name="body"/> (206) or all of it (200), with <paramref name="headers"/>.</summary>
        static Task ServeIgnoringIfRange(byte[] body, string headers, long? from, LoopbackConnection c) =>
            from == null
                ? c.Respond(200, "OK", body, headers)
                : c.Respond(206, "Partial Content", body.Skip((int)from).ToArray(), $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n" + headers);

        /// <summary>How the server answers a request with the given Range start (null: no range asked).</summary>
        static Task Serve(string mode, LoopbackRequest r, LoopbackConnection c)
        {
            long? from = null;
            string range = r.Header("Range");
            // Takes only the open-ended form: "bytes=300-" gives 300. Any other form leaves null
            // and is answered like a request without a range.
            if (range != null && range.StartsWith("bytes=") && range.EndsWith("-")) from = long.Parse(range[6..^1]);
            const string etag = "ETag: \"v1\"\r\n";
            switch (mode)
            {
                case "ignore-range": return c.Respond(200, "OK", Content, etag);
                // The head promises 1000 bytes but the body ends after 400, which the client can
                // notice only by comparing the two lengths.
                case "short": return c.Respond(200, "OK", Content.Take(400).ToArray(), etag, announcedLength: 1000);
                case "stall": return Stall(c);
                case "404": return c.Respond(404, "Not Found", "none");
                case "wrong-range":
                    // The answer has status 206 but begins at byte 0 instead of the byte asked
                    // for, so appending it to the held bytes would corrupt the file. A request
                    // without a range gets a proper 200.
                    if (from != null) return c.Respond(206, "Partial Content", Content, "Content-Range: bytes 0-999/1000\r\n");
                    return c.Respond(200, "OK", Content, etag);
                case "changed":
                    // The file changed since the validator was kept: a server honouring If-Range sends it whole.
                    if (r.Header("If-Range") == "\"v1\"") return c.Respond(200, "OK", Content, "ETag: \"v2\"\r\n");
                    // A request that does not carry the old validator is served like the normal
                    // mode.
                    goto default;
                // The file changed, and the server sends the part asked for regardless of If-Range.
                case "new-etag": return ServeIgnoringIfRange(Changed, "ETag: \"v2\"\r\n", from, c);
                // No ETag is sent here, so the date is the only validator the client can compare
                // with its record.
                case "new-date": return ServeIgnoringIfRange(Changed, "Last-Modified: Fri, 01 Jan 2027 08:00:00 GMT\r\n", from, c);
                // The ETag is still "v1" and matches the record; just the total in Content-Range,
                // 1200 instead of 1000, gives the change away.
                case "new-total": return ServeIgnoringIfRange(Grown, etag, from, c);
                case "always-wrong":
                    // Every answer, asked for a range or not, is a part that starts at byte 5.
                    return c.Respond(206, "Partial Content", Content.Skip(5).ToArray(), "Content-Range: bytes 5-999/1000\r\n" + etag);
                // Modes without a case of their own, such as "normal", land here and get correct
                // range handling.
                default:
                    if (from == null) return c.Respond(200, "OK", Content, etag);
                    if (from >= Content.Length) return c.Respond(416, "Range Not Satisfiable", Array.Empty<byte>(), "Content-Range: bytes */1000\r\n" + etag);
                    return c.Respond(206, "Partial Content", Content.Skip((int)from).ToArray(),
                        $"Content-Range: bytes {from}-999/1000\r\n" + etag);
            }
        }

        static async Task Stall(LoopbackConnection c)
        {
            // Promises 1000 bytes, sends 200 and then keeps the connection open, so the client
            // sits in the middle of a body until it is stopped or the token ends the delay.
            await c.Write("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
            await c.Write(Content.Take(200).ToArray());
            await Task.Delay(5000, c.Token);
        }

        /// <summary>
        /// The fixture does not create "sub". Tests that plant no file, like the stalled one, pass
        /// only if the job makes the directory itself.
        /// </summary>
        string Target => Path.Combine(dir, "sub", "song.mp3");

        (int code, string value, List<(float f, long done, long total)> progress) Run(LoopbackServer s, bool resume, string target = null)
        {
            // int.MinValue marks that no callback has come yet; the codes expected in these tests
            // are 0, 7 or small negative numbers, so it can't be mistaken for a result.
            int code = int.MinValue;
            string value = null;
            var seen = new List<(float, long, long)>();
            Http.Download(s.Url("/song.mp3"), target ?? Target, (c, v) => { code = c; value = v; }, (f, d, t) => seen.Add((f, d, t)), 2000, resume);
            // 3000 frames with a 2 ms sleep each give the job at least about six seconds, counted
            // in frames and not by the clock.
            Assert.True(Pump(() => code != int.MinValue, 3000));
            return (code, value, seen);
        }

        string Temp(LoopbackServer s) => HttpManager.TemporaryPath(Target, s.Url("/song.mp3"));

        /// <summary>
        /// With fill 0 the file holds the true first bytes of Content, as an interrupted download
        /// would leave them. Any other fill plants bytes that don't belong, so a result that still
        /// contains them is easy to spot.
        /// </summary>
        void Partial(LoopbackServer s, int length, byte fill = 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Target));
            File.WriteAllBytes(Temp(s), fill == 0 ? Content.Take(length).ToArray() : Enumerable.Repeat(fill, length).ToArray());
        }

        [Fact]
        public void ResumeOffStartsAfreshWithoutARange()
        {
            using var s = LoopbackServer.Answering((r, c) => Serve("normal", r, c));
            Partial(s, 300, fill: 0xEE);
            var (code, value, _) = Run(s, resume: false);
            // On success the value is the target path with forward slashes, whatever separator the
            // platform uses.
            Assert.Equal((0, Target.Replace('\\', '/')), (code, value));
            Assert.Null(s.Requests.Single().Header("Range"));
            Assert.Equal(Content, File.ReadAllBytes(Target));
            Assert.False(File.Exists(Temp(s)));
        }

        [Fact]
        public void AResumedDownloadAsksFromTheBytesItHasAndEndsWhole()
        {
            using var s = LoopbackServer.Answering((r, c) => Serve("normal", r, c));
            // No validator record is planted: the held length alone is enough for the job to send
            // a range.
            Partial(s, 300);
            var (code, _, progress) = Run(s, resume: true);
            Assert.Equal(0, code);
            Assert.Equal("bytes=300-", s.Requests.Single().Header("Range"));
            Assert.Equal(Content, File.ReadAllBytes(Target));
            var answered = progress.Where(p => p.total != 0).ToList(); // before the answer's head the sizes are 0
            Assert.NotEmpty(answered);
            Assert.All(answered, p => Assert.Equal(1000, p.total));
            Assert.Equal((1f, 1000L), (progress[^1].f, progress[^1].done));
            // The done count includes the 300 held bytes, so the fraction is that of the whole
            // file: 650 done means 0.65. Reports with zero done are let through because they may
            // come before the total is known.
            Assert.All(progress, p => Assert.True(p.done == 0 || Math.Abs(p.f - p.done / 1000f) < 1e-6));
        }

        [Theory]
        [InlineData("ignore-range")]
        [InlineData("wrong-range")]
        [InlineData("changed")]
        public void APartThatDoesNotContinueOurBytesIsFetchedWholeWithoutCorruption(string mode)
        {
            using var s = LoopbackServer.Answering((r, c) => Serve(mode, r, c));
            // The held bytes are wrong on purpose. If the job appended to them, the first 300
            // bytes of the target would be 0xEE and the comparison with Content would fail.
            Partial(s, 300, fill: 0xEE);
            // The record has just its first line here, the validator, so the job has no recorded
            // total to compare.
            File.WriteAllText(Temp(s) + ".validator", "\"v1\"");
            var (code, _, _) = Run(s, resume: true);
            Assert.Equal(0, code);
            Assert.Equal(Content, File.ReadAllBytes(Target));
            Assert.Equal("\"v1\"", s.Requests.First().Header("If-Range"));
        }

        /// <summary>
        /// Each row leaves one sign of the change: the ETag, the date or the total. The server
        /// sends a well-formed part from byte 300 each time, so the job has to compare the answer
        /// with its record before it writes anything.
        /// </summary>
        [Theory]
        [InlineData("new-etag", "\"v1\"")]
        [InlineData("new-date", "Thu, 31 Dec 2026 08:00:00 GMT")]
        [InlineData("new-total", "\"v1\"")]
        public void APartOfAChangedFileIsNeverAppendedTheDownloadStartsAgainFromByteZero(string mode, string heldValidator)
        {
            using var s = LoopbackServer.Answering((r, c) => Serve(mode, r, c));
            Partial(s, 300);
            // The first line of the record is the validator and the second the total length of the
            // file the held bytes came from.
            File.WriteAllText(Temp(s) + ".validator", heldValidator + "\n1000");
            var (code, _, progress) = Run(s, resume: true);

            byte[] now = mode == "new-total" ? Grown : Changed;
            Assert.Equal(0, code);
            Assert.Equal(now, File.ReadAllBytes(Target)); // the new file whole, not the old head with a new tail
            var asked = s.Requests.Select(r => (r.Header("Range"), r.Header("If-Range"))).ToArray();
            // Exactly two requests: the resume, then a plain one. The second must drop both
            // headers, because this server would answer a range with another part.
            Assert.Equal(new (string, string)[] { ("bytes=300-", heldValidator), (null, null) }, asked);
            // No report with bytes done may carry the old total. In the grown case a report of 300
            // out of 1000 would fail here, since 1200 is expected.
            Assert.All(progress.Where(p => p.done > 0), p => Assert.Equal(now.Length, p.total));
        }

        [Fact]
        public void AServerWhosePartsNeverAddUpFailsAndLeavesNoPartialFile()
        {
            using var s = LoopbackServer.Answering((r, c) => Serve("always-wrong", r, c));
            Directory.CreateDirectory(Path.GetDirectoryName(Target));
            File.WriteAllText(Target, "OLD");
            Partial(s, 300);
            File.WriteAllText(Temp(s) + ".validator", "\"v1\"\n1000");
            var (code, value, _) = Run(s, resume: true);
            Assert.Equal(-1, code);
            // "not at 0" shows that the message comes from the second request, the one from byte
            // zero; the first had asked for byte 300.
            Assert.Contains("starts at byte 5, not at 0", value);
            // One restart is allowed. The second wrong part ends the job, so a server like this
            // can't keep it asking forever.
            Assert.Equal(2, s.Requests.Count);
            Assert.Equal("OLD", File.ReadAllText(Target));
            // Unlike a short body, parts that contradict each other leave nothing worth resuming,
            // so both the bytes and their record go.
            Assert.False(File.Exists(Temp(s)));
            Assert.False(File.Exists(Temp(s) + ".validator"));
            Assert.Equal(new[] { "HTTP_ERROR:code=-1, error=" + value + ",path=" + s.Url("/song.mp3") }, Lines("HTTP_ERROR"));
        }

        [Fact]
        public void AShortBodyKeepsTheTemporaryFileAndLeavesTheTargetAlone()
        {
            using var s = LoopbackServer.Answering((r, c) => Serve("short", r, c));
            Directory.CreateDirectory(Path.GetDirectoryName(Target));
            File.WriteAllText(Target, "OLD");
            var (code, value, _) = Run(s, resume: true);
            Assert.Equal((-3, "下载长度与总长度不相等,down:400,total:1000"), (code, value));
            // This log line ends after the lengths and has no ",path=" part, unlike the lines for
            // the other failures.
            Assert.Equal(new[] { "HTTP_ERROR:code=-3, error=下载长度与总长度不相等,down:400,total:1000" }, Lines("HTTP_ERROR"));
            Assert.Equal("OLD", File.ReadAllText(Target));
            Assert.Equal(Content.Take(400), File.ReadAllBytes(Temp(s)));
            // The record was written from the answer's head: its ETag and the announced 1000, not
            // the 400 bytes that arrived.
            var record = HttpManager.PartialRecord.Read(Temp(s) + ".validator");
            Assert.Equal(("\"v1\"", 1000L), (record.validator, record.total));

            // The next resume continues from those 400 bytes and carries the validator.
            using var good = LoopbackServer.Answering((r, c) => Serve("normal", r, c));
            // The second server has another port, so its URL gives another temporary name. The
            // file and its record are moved by hand to where the new job will look.
            File.Move(Temp(s), Temp(good));
            File.Move(Temp(s) + ".validator", Temp(good) + ".validator");
            Assert.Equal(0, Run(good, resume: true).code);
            var req = good.Requests.Single();
            Assert.Equal(("bytes=400-", "\"v1\""), (req.Header("Range"), req.Header("If-Range")));
            Assert.Equal(Content, File.ReadAllBytes(Target));
        }

        /// <summary>
        /// A 416 (nothing after the held bytes) finishes the download only for a file that is the server's by
        /// length and by validator; any other held file is removed and the job fails with 7.
        /// </summary>
        [Theory]
        [InlineData(1000, "\"v1\"\n1000", "\"v1\"", true)]
        [InlineData(1000, "\"v1\"", "\"v1\"", true)]        // a record without a total
        [InlineData(1000, null, "\"v1\"", false)]             // full length, no record: never moved into place
        [InlineData(1000, "\"v1\"\n1000", "\"v2\"", false)] // the file changed
        [InlineData(1000, "\"v1\"\n1000", null, false)]       // the server names no validator
        [InlineData(1000, "\"v1\"\n1200", "\"v1\"", false)] // the held bytes came from a longer file
        [InlineData(1200, "\"v1\"\n1200", "\"v1\"", false)] // more bytes held than the server has
        public void RangeNotSatisfiableFinishesOnlyAFileProvedComplete(int held, string record, string serverETag, bool complete)
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(416, "Range Not Satisfiable", Array.Empty<byte>(),
                "Content-Range: bytes */1000\r\n" + (serverETag == null ? "" : "ETag: " + serverETag + "\r\n")));
            // The filler differs from what the server would send, so a finished target made of
            // 0xEE proves that the held file itself was moved into place.
            Partial(s, held, fill: 0xEE);
            if (record != null) File.WriteAllText(Temp(s) + ".validator", record);
            var (code, value, _) = Run(s, resume: true);
            if (complete)
            {
                Assert.Equal(0, code);
                Assert.Equal(Enumerable.Repeat((byte)0xEE, held), File.ReadAllBytes(Target));
            }
            else
            {
                Assert.Equal((7, "The remote server returned an error: (416) Range Not Satisfiable."), (code, value));
                Assert.False(File.Exists(Target));
            }
            // Both outcomes clear the temporary file and its record: one by moving it to the
            // target, the other by removing it. A later attempt then can't run into the same 416
            // again.
            Assert.False(File.Exists(Temp(s)));
            Assert.False(File.Exists(Temp(s) + ".validator"));
        }

        [Fact]
        public void AFailedDownloadLogsItsUrlAfterPath()
        {
            using var s = LoopbackServer.Answering((r, c) => Serve("404", r, c));
            var (code, _, _) = Run(s, resume: false);
            Assert.Equal(7, code);
            // The callback gets the number 7, while the log line names the same failure
            // ProtocolError and adds the URL.
            Assert.Equal(new[] { "HTTP_ERROR:code=ProtocolError, error=The remote server returned an error: (404) Not Found.,path=" + s.Url("/song.mp3") },
                Lines("HTTP_ERROR"));
            Assert.False(File.Exists(Target));
        }

        [Fact]
        public void AStopMidBodyDeliversNothingAndKeepsWhatArrived()
        {
            using var s = LoopbackServer.Answering((r, c) => Serve("stall", r, c));
            int calls = 0;
            int id = Http.Download(s.Url("/song.mp3"), Target, (c, v) => calls++, null, 3000, true);
            // Waits until all 200 sent bytes are in the file, which also shows that they are
            // written as they arrive and not at the end of the body.
            Assert.True(Pump(() => File.Exists(Temp(s)) && new FileInfo(Temp(s)).Length == 200));
            Http.Stop(id);
            // Further frames give a late callback or log line the chance to appear before the
            // checks for none.
            Settle();
            Assert.Equal(0, calls);
            Assert.Empty(Lines("HTTP_ERROR"));
            Assert.Equal(Content.Take(200), File.ReadAllBytes(Temp(s)));
            Assert.False(File.Exists(Target));
        }

        [Fact]
        public void ATemporaryFileHeldElsewhereFailsTheJobInsteadOfInterleaving()
        {
            using var s = LoopbackServer.Answering((r, c) => Serve("normal", r, c));
            Partial(s, 300);
            // FileShare.None makes the job's own open fail, which ends it with -1. The length
            // check afterwards shows that nothing was appended.
            using (new FileStream(Temp(s), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                var (code, _, _) = Run(s, resume: true);
                Assert.Equal(-1, code);
            }
            Assert.Equal(300, new FileInfo(Temp(s)).Length);
        }

        [Fact]
        public void AnUnknownLengthReportsFractionZeroAndEndsWithMinusThree()
        {
            // One chunk of three bytes and the closing chunk: a complete answer that never states
            // its length. The total stays -1, so 3 is not equal to it and the job ends with -3,
            // keeping the bytes.
            using var s = LoopbackServer.Answering((r, c) =>
                c.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n3\r\nabc\r\n0\r\n\r\n"));
            var (code, value, progress) = Run(s, resume: false);
            Assert.Equal((-3, "下载长度与总长度不相等,down:3,total:-1"), (code, value));
            Assert.All(progress, p => Assert.Equal(0f, p.f));
            Assert.Equal("abc", File.ReadAllText(Temp(s)));
        }

        /// <summary>
        /// The part from "?#" on is left out of the hash, so "a?x=1?#frag" and "a?x=1?#other" share
        /// one temporary file, while a different query gets its own.
        /// </summary>
        [Theory]
        [InlineData("http://h/a?x=1?#frag", "http://h/a?x=1?#other", true)]
        [InlineData("http://h/a?x=1", "http://h/a?x=2", false)]
        public void TheTemporaryFileIsNamedAfterTheUrlUpToTheLastQuestionHash(string a, string b, bool same)
        {
            string ta = HttpManager.TemporaryPath("/d/song.mp3", a), tb = HttpManager.TemporaryPath("/d/song.mp3", b);
            Assert.Equal(same, ta == tb);
            Assert.Matches("^/d/song\\.mp3\\.[0-9a-f]{32}\\.download$", ta);
            Assert.Equal("/d/song.mp3." + Util.md5("http://h/a?x=1") + ".download", HttpManager.TemporaryPath("/d/song.mp3", "http://h/a?x=1?#frag"));
        }
    }
}
