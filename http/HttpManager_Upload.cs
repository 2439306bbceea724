// Upload jobs: one file posted as the single part "file" of a multipart form, streamed in 4096-byte blocks
// with its declared length (the client keeps no copy of the body). The fraction climbs to 0.99 while the body
// is written and reaches 1 when the answer is in; the sizes of an upload stay 0.
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Vellumark
{
    public partial class HttpManager
    {
        internal const int UploadBlock = 4096;

        /// <summary>Uploads the file at <paramref name="file"/>; a missing file gives -1 and finish(-1, "file not exists") at once.</summary>
        public int Upload(string url, string file, Action<int, string> finish, Action<float, long, long> progress)
        {
            if (string.IsNullOrEmpty(file) || !File.Exists(file))
            {
                const string missing = "file not exists";
                if (finish != null) ScriptCallback.Run(() => finish(-1, missing));
                Log("HTTP_ERROR:code=-1, error=" + missing);
                return -1;
            }
            Stream stream;
            try { stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1); }
            catch (Exception e)
            {
                if (finish != null) ScriptCallback.Run(() => finish(-1, e.Message));
                Log("HTTP_ERROR:code=-1, error=" + e.Message);
                return -1;
            }
            return Upload(url, Path.GetFileName(file), stream, finish, progress);
        }

        public int Upload(string url, string fileName, byte[] fileBytes, Action<int, string> finish, Action<float, long, long> progress) =>
            Upload(url, fileName, new MemoryStream(fileBytes ?? Array.Empty<byte>(), writable: false), finish, progress);

        /// <summary>Uploads the stream's bytes; the job owns the stream and closes it when it ends.</summary>
        public int Upload(string url, string fileName, Stream fileStream, Action<int, string> finish, Action<float, long, long> progress) =>
            AddJob(job => UploadWorker(job, url, fileName, fileStream),
                job => { if (finish != null) finish(job.errorCode, job.errorCode == 0 ? job.text : job.errorStr); },
                job => { if (progress != null) progress(Volatile.Read(ref job.progress), 0, 0); },
                fileStream);

        /// <summary>"---------------------------" and the local time in 100 ns ticks as lower-case hex.</summary>
        internal static string NewBoundary() => "---------------------------" + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);

        /// <summary>The part header, with the file name made safe: quotes escaped, CR and LF removed.</summary>
        internal static string PartHeader(string fileName)
        {
            string safe = (fileName ?? "").Replace("\r", "").Replace("\n", "").Replace("\"", "\\\"");
            return "Content-Disposition: form-data; name=\"file\";filename=\"" + safe + "\"\r\nContent-Type: application/octet-stream\r\n\r\n";
        }

        static void UploadWorker(JobInfo job, string url, string fileName, Stream source)
        {
            var clock = Stopwatch.StartNew();
            try { RunOnJobThread(() => UploadExchange(job, url, fileName, source)); }
            finally
            {
                job.ReleaseOwned();
                Log("HttpManager.Upload cost " + clock.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " seconds");
            }
        }

        static async Task UploadExchange(JobInfo job, string url, string fileName, Stream source)
        {
            string boundary = NewBoundary();
            HttpResponseMessage res = null;
            using var deadline = new Deadline(job.Token, TIMEOUT);
            try
            {
                using var req = NewRequest(HttpMethod.Post, url);
                job.req = req;
                var content = new MultipartFileContent(job, source, boundary, PartHeader(fileName), deadline);
                req.Content = content;
                deadline.ArmAnswer();
                res = await HttpTransport.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                job.res = res;
                job.SetProgress(1f);
                if ((int)res.StatusCode == 200)
                {
                    deadline.ArmReadWrite();
                    job.text = await res.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
                    job.Success();
                }
                else
                {
                    RecordStatus(job, res);
                    LogFailure(job);
                }
            }
            catch (Exception e)
            {
                if (RecordFailure(job, e, deadline)) LogFailure(job);
            }
            finally { res?.Dispose(); }
        }

        /// <summary>The multipart body, written piece by piece with its length declared up front.</summary>
        internal sealed class MultipartFileContent : HttpContent
        {
            readonly JobInfo _job;
            readonly Stream _source;
            readonly byte[] _open, _header, _close;
            readonly long _sourceLength;
            readonly Deadline _deadline;

            public MultipartFileContent(JobInfo job, Stream source, string boundary, string partHeader, Deadline deadline)
            {
                _job = job;
                _source = source;
                _deadline = deadline;
                _open = Encoding.ASCII.GetBytes("\r\n--" + boundary + "\r\n");
                _header = Encoding.UTF8.GetBytes(partHeader);
                _close = Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n");
                _sourceLength = source.Length - source.Position;
                Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
            }

            protected override bool TryComputeLength(out long length)
            {
                length = _open.Length + _header.Length + _sourceLength + _close.Length;
                return true;
            }

            protected override Task SerializeToStreamAsync(Stream stream, TransportContext context) =>
                SerializeToStreamAsync(stream, context, CancellationToken.None);

            protected override async Task SerializeToStreamAsync(Stream stream, TransportContext context, CancellationToken cancellationToken)
            {
                _deadline.Sending = true;
                var token = _deadline.Token;
                await Write(stream, _open, _open.Length, token).ConfigureAwait(false);
                await Write(stream, _header, _header.Length, token).ConfigureAwait(false);
                var block = new byte[UploadBlock];
                long sent = 0;
                int n;
                while ((n = await _source.ReadAsync(block, token).ConfigureAwait(false)) > 0)
                {
                    await Write(stream, block, n, token).ConfigureAwait(false);
                    sent += n;
                    _job.SetProgress(Math.Min((float)sent / _sourceLength, 0.99f));
                }
                await Write(stream, _close, _close.Length, token).ConfigureAwait(false);
                _deadline.Sending = false;
                _deadline.ArmAnswer();
            }

            async Task Write(Stream stream, byte[] bytes, int count, CancellationToken token)
            {
                _deadline.ArmReadWrite();
                await stream.WriteAsync(bytes.AsMemory(0, count), token).ConfigureAwait(false);
            }
        }
    }
}
