// The download screen against a raw-socket loopback server that announces a book of 1,000,000 bytes, sends
// 420,000 of them and then waits: the learner stops the download and leaves; opened again, the screen shows
// what is held (42%); a finished book shows as finished, and only a press fetches it again.
using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class DownloadScreenTests : IDisposable
    {
        readonly ScreenScriptFixture _fx = new("DownloadScreen");
        readonly LoopbackServer _server;

        const int Total = 1_000_000, Sent = 420_000;

        public DownloadScreenTests()
        {
            // Each connection: the head of the whole book, 420,000 bytes of it, then silence until the test ends.
            _server = new LoopbackServer(async c =>
            {
                await c.ReadRequest();
                await c.Write($"HTTP/1.1 200 OK\r\nContent-Length: {Total}\r\nETag: \"book-1\"\r\nContent-Type: application/octet-stream\r\n\r\n");
                await c.Write(new byte[Sent]);
                try { await Task.Delay(Timeout.Infinite, c.Token); } catch (OperationCanceledException) { }
            });
            AppSettings.Set("sample.server", _server.Url());
        }

        public void Dispose()
        {
            _server.Dispose();
            AppSettings.Set("sample.server", null);
            _fx.Dispose();
        }

        static string Status => GameObject.Find("DownloadScreen/Status").GetComponent<Text>().text;
        static string Percent => GameObject.Find("DownloadScreen/Track/Percent").GetComponent<Text>().text;

        static bool Until(Func<bool> done, int seconds = 10)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < end) { if (done()) return true; FrameDriver.Run(1); Thread.Sleep(5); }
            return done();
        }

        static string Partial(string target) => !Directory.Exists(Path.GetDirectoryName(target)) ? null : Directory.GetFiles(Path.GetDirectoryName(target), Path.GetFileName(target) + ".*.download") is { Length: > 0 } f ? f[0] : null;

        [Fact]
        public void Opened_again_it_shows_what_is_held_and_a_finished_book_as_finished()
        {
            string target = Util.DataPath + "downloads/picture-book.bin";
            _fx.Open("DownloadScreen");
            Assert.Equal("按“下载”开始。", Status);
            ScreenScriptFixture.Click("DownloadScreen/DownloadButton");
            Assert.True(Until(() => Partial(target) is { } p && new FileInfo(p).Length >= Sent), "the partial book never reached 420,000 bytes");
            ScreenScriptFixture.Click("DownloadScreen/StopButton");
            ScreenScriptFixture.Tap(KeyCode.Escape);
            Assert.Null(GameObject.Find("DownloadScreen"));

            _fx.Open("DownloadScreen");
            Assert.Equal("已下载 42%，按“下载”接着下。", Status);
            Assert.Equal("42%", Percent);
            ScreenScriptFixture.Tap(KeyCode.Escape);

            // A finished book (no partial file left): shown as finished, fetched again only on a press.
            File.Delete(Partial(target));
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(target), "*.validator")) File.Delete(f);
            File.WriteAllBytes(target, new byte[Total]);
            int asked = _server.Connections;
            _fx.Open("DownloadScreen");
            FrameDriver.Run(10);
            Assert.Equal("图书下载好了！", Status);
            Assert.Equal("100%", Percent);
            Assert.Equal("再下载", GameObject.Find("DownloadScreen/DownloadButton/Label").GetComponent<Text>().text);
            Assert.Equal(asked, _server.Connections);
            Assert.DoesNotContain("[error]", _fx.Log);
        }
    }
}
