// A download whose process is killed half-way: every block that arrived was flushed to the temporary file,
// so a later resume in another process continues from there and ends with a byte-identical target.
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Http
{
    /// <summary>
    /// Starts a download in a child process, kills it once the temporary file has grown enough,
    /// then resumes it in the test process. Serve paces the body so that the kill has a wide window
    /// to land in. Both runs must use the same URL and target, since the temporary path is derived
    /// from them, so one server instance has to outlive the child.
    /// </summary>
    public class HttpDownloadKillTests : HttpFixture
    {
        /// <summary>
        /// The added term moves the pattern by one every 2048 bytes, so it repeats only after 512
        /// KiB. Neighbouring 32 KiB pieces differ by 16 in each byte, and a lost or doubled piece
        /// shows.
        /// </summary>
        static readonly byte[] Content = Enumerable.Range(0, 4 << 20).Select(i => (byte)(i * 31 + (i >> 11))).ToArray();

        /// <summary>Serves the content (ranges honoured) in 32 KiB pieces with short pauses, so a kill lands mid-body.</summary>
        static async Task Serve(LoopbackRequest r, LoopbackConnection c)
        {
            string range = r.Header("Range");
            // Cuts "bytes=" and the closing dash: "bytes=524288-" gives 524288. Without the header
            // the whole body is sent.
            int from = range != null && range.StartsWith("bytes=") ? int.Parse(range[6..^1]) : 0;
            string head = from > 0
                ? $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{Content.Length - 1}/{Content.Length}\r\n"
                : "HTTP/1.1 200 OK\r\n";
            await c.Write(head + "Content-Length: " + (Content.Length - from) + "\r\nConnection: close\r\n\r\n");
            for (int off = from; off < Content.Length; off += 32 * 1024)
            {
                await c.Stream.WriteAsync(Content.AsMemory(off, Math.Min(32 * 1024, Content.Length - off)), c.Token);
                await Task.Delay(3, c.Token);
            }
        }

        [Fact]
        public void AKilledDownloadResumesToAByteIdenticalFile()
        {
            using var s = LoopbackServer.Answering(Serve);
            string target = Path.Combine(dir, "book.bin");
            string temp = HttpManager.TemporaryPath(target, s.Url("/book.bin"));
            string child = Path.Combine(AppContext.BaseDirectory, "DownloadChild.dll");
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

            var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", child, s.Url("/book.bin"), target }) start.ArgumentList.Add(a);
            using (var p = Process.Start(start))
            {
                // 512 KiB is 16 of the 128 pieces. The outcome is asserted only after the kill, so
                // a failed wait leaves no child running.
                bool midway = SpinWait.SpinUntil(() => File.Exists(temp) && new FileInfo(temp).Length >= 512 * 1024, 10000);
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
                Assert.True(midway, "the child never got half-way");
            }
            long kept = new FileInfo(temp).Length;
            // The upper bound proves that the kill came before the last byte.
            Assert.InRange(kept, 512 * 1024, Content.Length - 1);
            Assert.False(File.Exists(target));
            Assert.Equal(Content.Take((int)kept), File.ReadAllBytes(temp));

            int code = int.MinValue;
            Http.Download(s.Url("/book.bin"), target, (c, v) => code = c, null, 5000, resume: true);
            Assert.True(Pump(() => code != int.MinValue, 5000));
            Assert.Equal(0, code);
            // The child's request comes first in the list; the last one is the resume and must ask
            // from exactly the kept length.
            Assert.Equal("bytes=" + kept + "-", s.Requests.Last().Header("Range"));
            Assert.Equal(Content, File.ReadAllBytes(target));
        }
    }
}
