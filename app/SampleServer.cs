// The sample app's own web server on the loopback address: it serves a generated picture-book file for the
// download screen (its bytes made block by block as they are sent, from their offset, so the file is never
// held in memory), paced in small blocks so the progress bar has something to show. It honours one byte range
// ("bytes=N-" or "bytes=N-M": 206 with Content-Range; a start past the end: 416 with "bytes */size") and
// If-Range against its strong ETag (a different validator gets the whole file, 200), so a stopped download
// resumes where it stopped. It answers only 127.0.0.1 and stops with the app. Its address goes to scripts as
// the setting "sample.server".
using System;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Vellumark.App
{
    sealed class SampleServer : IDisposable
    {
        public const string SettingName = "sample.server";
        public const string FilePath = "/files/picture-book.bin";
        const int FileSize = 3 * 1024 * 1024;
        const int Block = 64 * 1024;

        readonly HttpListener _listener = new();
        readonly CancellationTokenSource _stop = new();

        public string Address { get; }
        /// <summary>The strong validator of the file (a digest of its bytes, so it changes only with them).</summary>
        public string ETag { get; }
        /// <summary>The bytes served, made anew on each call (tests compare downloads with them).</summary>
        public ReadOnlyMemory<byte> File { get { var all = new byte[FileSize]; Fill(all, 0); return all; } }

        /// <summary>Writes the file's bytes from <paramref name="offset"/> on into <paramref name="into"/>: each aligned
        /// 8 bytes are a mix of their index (SplitMix64), so any block is made without those before it.</summary>
        static void Fill(Span<byte> into, long offset)
        {
            for (int i = 0; i < into.Length;)
            {
                long at = offset + i;
                ulong z = (ulong)(at >> 3) * 0x9E3779B97F4A7C15UL + 0x9E3779B97F4A7C15UL;
                z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
                z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
                z ^= z >> 31;
                for (int b = (int)(at & 7); b < 8 && i < into.Length; b++, i++) into[i] = (byte)(z >> (8 * b));
            }
        }

        SampleServer(int port)
        {
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var block = new byte[Block];
            for (long at = 0; at < FileSize; at += Block)
            {
                var part = block.AsSpan(0, (int)Math.Min(Block, FileSize - at));
                Fill(part, at);
                digest.AppendData(part);
            }
            ETag = "\"" + Convert.ToHexStringLower(digest.GetHashAndReset(), 0, 8) + "\"";
        }

        /// <summary>Starts the server on a free port and publishes its address; null (and a warning) when it can't.</summary>
        public static SampleServer Start()
        {
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                int port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                var server = new SampleServer(port);
                server._listener.Start();
                _ = Task.Run(server.Serve);
                AppSettings.Set(SettingName, server.Address);
                return server;
            }
            catch (Exception e) when (e is HttpListenerException or SocketException)
            {
                Debug.LogWarning("sample server did not start: " + e.Message);
                return null;
            }
        }

        async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }   // stopped
                _ = Task.Run(() => Answer(ctx));
            }
        }

        async Task Answer(HttpListenerContext ctx)
        {
            var response = ctx.Response;
            try
            {
                if (ctx.Request.Url?.AbsolutePath != FilePath)
                {
                    response.StatusCode = 404;
                    return;
                }
                response.ContentType = "application/octet-stream";
                response.Headers["ETag"] = ETag;
                response.Headers["Accept-Ranges"] = "bytes";
                var (from, to) = RangeOf(ctx.Request);
                if (from >= FileSize)
                {
                    response.StatusCode = 416;
                    response.Headers["Content-Range"] = "bytes */" + FileSize;
                    response.ContentLength64 = 0;
                    return;
                }
                if (from >= 0)
                {
                    response.StatusCode = 206;
                    response.Headers["Content-Range"] = $"bytes {from}-{to}/{FileSize}";
                }
                else
                {
                    response.StatusCode = 200;
                    (from, to) = (0, FileSize - 1);
                }
                response.ContentLength64 = to - from + 1;
                var block = new byte[Block];
                for (long at = from; at <= to && !_stop.IsCancellationRequested; at += Block)
                {
                    int n = (int)Math.Min(Block, to + 1 - at);
                    Fill(block.AsSpan(0, n), at);
                    await response.OutputStream.WriteAsync(block.AsMemory(0, n), _stop.Token);
                    await Task.Delay(25, _stop.Token);
                }
            }
            catch (Exception) { /* the client went away, or the app is closing */ }
            finally
            {
                try { response.Close(); } catch (Exception) { }
            }
        }

        /// <summary>
        /// The byte range asked for, as (first, last) with last clipped to the file; (-1, -1) for the whole file:
        /// no Range, a form we don't serve (several ranges, a suffix range, not bytes), or an If-Range that is not
        /// our ETag (the client's bytes belong to another file). A first byte past the end comes back as is (416).
        /// </summary>
        (long from, long to) RangeOf(HttpListenerRequest request)
        {
            string range = request.Headers["Range"];
            if (range == null || !range.StartsWith("bytes=", StringComparison.Ordinal)) return (-1, -1);
            string ifRange = request.Headers["If-Range"];
            if (ifRange != null && ifRange != ETag) return (-1, -1);
            string[] ends = range.Substring(6).Split('-');
            if (ends.Length != 2 || !long.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out long from)) return (-1, -1);
            long to = FileSize - 1;
            if (ends[1].Length > 0)
            {
                if (!long.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out long last) || last < from) return (-1, -1);
                to = Math.Min(last, to);
            }
            return (from, to);
        }

        public void Dispose()
        {
            _stop.Cancel();
            try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
            AppSettings.Set(SettingName, null);
        }
    }
}
