// Upload jobs: one file posted as the single part "file" of a multipart form, streamed in 4096-byte blocks
// with its declared length (the client keeps no copy of the body). The fraction climbs to 0.99 while the body
// is written and reaches 1 when the answer is in; the sizes of an upload stay 0. The body is written by the
// engine's multipart writer; the answer is held to the same size cap as a GET's.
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
        internal static string NewBoundary() => MultipartFormContent.NewBoundary();

        /// <summary>The part header of the field "file", with the file name made safe: quotes escaped, CR and LF removed.</summary>
        internal static string PartHeader(string fileName) => MultipartFormContent.PartHeader("file", fileName);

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
                var content = new MultipartFormContent(boundary, new[] { (PartHeader(fileName), source) })
                {
                    BeforeWrite = () => { deadline.Sending = true; deadline.ArmReadWrite(); },
                    Progress = (sent, total) => job.SetProgress(Math.Min((float)sent / total, 0.99f)),
                    Written = () => { deadline.Sending = false; deadline.ArmAnswer(); },
                };
                req.Content = content;
                deadline.ArmAnswer();
                res = await HttpTransport.SendAsync(req, deadline.Token).ConfigureAwait(false);
                job.res = res;
                job.SetProgress(1f);
                if ((int)res.StatusCode == 200)
                {
                    using var body = await res.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                    var (bytes, _) = await ReadBody(body, res.Content.Headers.ContentLength ?? -1, false, deadline).ConfigureAwait(false);
                    job.text = Encoding.UTF8.GetString(bytes);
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
    }
}
