// The sample app's web server: its byte-range answers as curl sees them (an outside client), and a download
// from it that is stopped late and pressed again, as on the download screen, continuing from where it stopped.
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Vellumark.App;
using Vellumark.Tests.Http;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class SampleServerTests : HttpFixture
    {
        const int Size = 3 * 1024 * 1024;
        readonly SampleServer _server = SampleServer.Start();

        public override void Dispose()
        {
            _server?.Dispose();
            base.Dispose();
        }

        string Url => _server.Address + SampleServer.FilePath.TrimStart('/');

        /// <summary>Runs curl on the file with extra arguments; returns its status, its Content-Range header and the body.</summary>
        (int status, string contentRange, byte[] body) Curl(params string[] args)
        {
            string headers = Path.Combine(dir, "head.txt"), body = Path.Combine(dir, "body.bin");
            var start = new ProcessStartInfo("curl") { UseShellExecute = false };
            foreach (var a in new[] { "-s", "-D", headers, "-o", body }.Concat(args).Append(Url)) start.ArgumentList.Add(a);
            using (var p = Process.Start(start))
            {
                Assert.True(p.WaitForExit(20000), "curl did not end");
                Assert.Equal(0, p.ExitCode);
            }
            var lines = File.ReadAllLines(headers);
            int status = int.Parse(lines[0].Split(' ')[1]);
            string range = lines.Where(l => l.StartsWith("Content-Range:", StringComparison.OrdinalIgnoreCase))
                .Select(l => l.Substring(14).Trim()).SingleOrDefault();
            return (status, range, File.ReadAllBytes(body));
        }

        [Theory]
        [InlineData("", null, 200, null, 0, Size - 1)]
        [InlineData("1000-", null, 206, "bytes 1000-3145727/3145728", 1000, Size - 1)]
        [InlineData("10-19", null, 206, "bytes 10-19/3145728", 10, 19)]
        [InlineData("3145700-9999999", null, 206, "bytes 3145700-3145727/3145728", 3145700, Size - 1)]
        [InlineData("10-19", "etag", 206, "bytes 10-19/3145728", 10, 19)]
        [InlineData("10-19", "\"another\"", 200, null, 0, Size - 1)]  // the client's bytes are of another file
        [InlineData("3145728-", null, 416, "bytes */3145728", 0, -1)]
        public void RangesAreAnsweredAsAskedAndIfRangeGuardsThem(string range, string ifRange, int status, string contentRange, int first, int last)
        {
            var args = new List<string>();
            if (range.Length > 0) args.AddRange(new[] { "-r", range });
            if (ifRange != null) args.AddRange(new[] { "-H", "If-Range: " + (ifRange == "etag" ? _server.ETag : ifRange) });
            var answer = Curl(args.ToArray());
            Assert.Equal((status, contentRange), (answer.status, answer.contentRange));
            Assert.Equal(_server.File.Span.Slice(first, last - first + 1).ToArray(), answer.body);
        }

        [Fact]
        public void ADownloadStoppedAtNinetyPercentContinuesFromThereWhenStartedAgain()
        {
            string target = Path.Combine(dir, "downloads", "picture-book.bin");
            string temp = HttpManager.TemporaryPath(target, Url);
            long done = 0;
            int id = Http.Download(Url, target, (c, v) => { }, (f, d, t) => done = d, -1, true);
            Assert.True(Pump(() => done >= Size * 9 / 10, 3000), "the first download did not get to 90%");
            Http.Stop(id);
            Settle();
            long kept = new FileInfo(temp).Length;
            Assert.InRange(kept, Size * 9 / 10, Size - 1);

            int code = int.MinValue;
            var seen = new List<long>();
            Http.Download(Url, target, (c, v) => code = c, (f, d, t) => seen.Add(d), -1, true);
            Assert.True(Pump(() => code != int.MinValue, 3000));
            Assert.Equal(0, code);
            // Before the first block the count is 0; the first block's count is the held bytes plus that block.
            Assert.True(seen.First(d => d > 0) > kept, "the second download started again from byte 0");
            Assert.Equal(_server.File.ToArray(), File.ReadAllBytes(target));
        }
    }
}
