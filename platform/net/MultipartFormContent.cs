// A multipart/form-data body of file parts, written piece by piece with its length declared up front, so the
// client keeps no copy of it. The one writer of such bodies: the framework's upload jobs and the engine's web
// request with a form both send through it. Layout, for each part: CR LF, "--", the boundary, CR LF, the part
// header, the part's bytes; then CR LF, "--", the boundary, "--", CR LF. Bytes are copied in blocks of 4096;
// a body sent again (a redirect that keeps it) is read again from the start of each source.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine
{
    public sealed class MultipartFormContent : HttpContent
    {
        public const int Block = 4096;

        readonly List<(byte[] open, Stream source, long start, long length)> _parts = new();
        readonly byte[] _close;
        long _sent;
        bool _serialised;

        /// <summary>Called before each write of the body (a caller arms its write time-out there).</summary>
        public Action BeforeWrite { get; set; }

        /// <summary>Called after each block of part bytes with the part bytes sent so far and their total.</summary>
        public Action<long, long> Progress { get; set; }

        /// <summary>Called once the closing boundary is written.</summary>
        public Action Written { get; set; }

        public string Boundary { get; }

        /// <summary>Bytes of the parts themselves (without boundaries and headers).</summary>
        public long PartBytes { get; private set; }

        /// <param name="parts">each part's header (<see cref="PartHeader"/>) and its bytes; the sources stay the caller's.</param>
        public MultipartFormContent(string boundary, IEnumerable<(string header, Stream source)> parts)
        {
            Boundary = boundary;
            foreach (var (header, source) in parts)
            {
                var open = Concat(Encoding.ASCII.GetBytes("\r\n--" + boundary + "\r\n"), Encoding.UTF8.GetBytes(header));
                long start = source.CanSeek ? source.Position : 0;
                long length = source.Length - start;
                _parts.Add((open, source, start, length));
                PartBytes += length;
            }
            _close = Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n");
            Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
        }

        /// <summary>"---------------------------" and the local time in 100 ns ticks as lower-case hexadecimal.</summary>
        public static string NewBoundary() => "---------------------------" + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);

        /// <summary>
        /// The header of a file part, names made safe (quotes escaped, CR and LF removed):
        /// "Content-Disposition: form-data; name="f";filename="n"" and its content type, then a blank line.
        /// </summary>
        public static string PartHeader(string fieldName, string fileName, string contentType = "application/octet-stream")
        {
            return "Content-Disposition: form-data; name=\"" + Safe(fieldName) + "\";filename=\"" + Safe(fileName) + "\"\r\nContent-Type: " +
                   (string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType.Replace("\r", "").Replace("\n", "")) + "\r\n\r\n";
        }

        static string Safe(string s) => (s ?? "").Replace("\r", "").Replace("\n", "").Replace("\"", "\\\"");

        static byte[] Concat(byte[] a, byte[] b)
        {
            var all = new byte[a.Length + b.Length];
            a.CopyTo(all, 0);
            b.CopyTo(all, a.Length);
            return all;
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _close.Length;
            foreach (var p in _parts) length += p.open.Length + p.length;
            return true;
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext context, CancellationToken token)
        {
            if (_serialised)
            {
                // Sent again: every source from its start, or not at all.
                foreach (var p in _parts)
                {
                    if (!p.source.CanSeek) throw new InvalidOperationException("the form's data cannot be sent a second time");
                    p.source.Position = p.start;
                }
            }
            _serialised = true;
            _sent = 0;
            var block = new byte[Block];
            foreach (var (open, source, _, length) in _parts)
            {
                await Write(stream, open, open.Length, token).ConfigureAwait(false);
                long left = length;
                while (left > 0)
                {
                    int n = await source.ReadAsync(block.AsMemory(0, (int)Math.Min(Block, left)), token).ConfigureAwait(false);
                    if (n == 0) throw new IOException("the form's data ended " + left + " bytes before its length");
                    await Write(stream, block, n, token).ConfigureAwait(false);
                    left -= n;
                    _sent += n;
                    Progress?.Invoke(_sent, PartBytes);
                }
            }
            await Write(stream, _close, _close.Length, token).ConfigureAwait(false);
            Written?.Invoke();
        }

        async Task Write(Stream stream, byte[] bytes, int count, CancellationToken token)
        {
            BeforeWrite?.Invoke();
            await stream.WriteAsync(bytes.AsMemory(0, count), token).ConfigureAwait(false);
        }
    }
}
