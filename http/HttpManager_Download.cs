// Download jobs: a URL fetched into a temporary file beside the target ("<name>.<md5 of url>.download"),
// optionally resumed from the bytes already there with an open-ended range, and moved over the target only when
// every byte has arrived. Each block read is written and flushed at once, so whatever arrived survives for a
// later resume, even if the process dies. A resumed answer is checked: a 206 must start where the file ends
// (else the download starts again from 0), and the server's validator (ETag or Last-Modified, kept in a small
// ".validator" file beside the temporary one) rides along as If-Range, so a remote file that changed is fetched
// whole. The temporary file is held exclusively: a second job on the same file fails instead of interleaving.
using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Vellumark
{
    public partial class HttpManager
    {
        /// <summary>
        /// Bytes asked of the network per read (64 KiB: reads of 1 KiB cost a third of the throughput on loopback).
        /// Whatever one read returns is written and flushed before the next read, so it survives for a resume.
        /// </summary>
        internal static int DownloadBlock = 64 * 1024;

        internal sealed class DownloadInfo
        {
            public string _filePath;
            public string url;
            public bool resume;
            public int _timeout;
        }

        /// <summary>Downloads <paramref name="url"/> to <paramref name="filePath"/>; finish gets the target path ("/" separators) on success.</summary>
        public int Download(string url, string filePath, Action<int, string> finish, Action<float, long, long> progress,
            int timeout = -1, bool resume = false)
        {
            var info = new DownloadInfo
            {
                url = url, resume = resume, _timeout = timeout >= 1 ? timeout : TIMEOUT,
                _filePath = filePath?.Replace('\\', '/'),
            };
            return AddJob(job => DownloadWorker(job, info),
                job => { if (finish != null) finish(job.errorCode, job.errorCode == 0 ? info._filePath : job.errorStr); },
                job =>
                {
                    if (progress != null)
                        progress(Volatile.Read(ref job.progress), Interlocked.Read(ref job.completedSize), Interlocked.Read(ref job.totalSize));
                });
        }

        /// <summary>The URL that names the temporary file: cut before the last "?#", else the whole URL.</summary>
        internal static string DownloadKey(string url)
        {
            int cut = url.LastIndexOf("?#", StringComparison.Ordinal);
            return cut >= 0 ? url.Substring(0, cut) : url;
        }

        /// <summary>Directory of the target (full path) + "/" + its file name + "." + md5(key) + ".download".</summary>
        internal static string TemporaryPath(string filePath, string url)
        {
            string full = Path.GetFullPath(filePath);
            string dir = (Path.GetDirectoryName(full) ?? "").Replace('\\', '/');
            return dir + "/" + Path.GetFileName(full) + "." + Util.md5(DownloadKey(url)) + ".download";
        }

        static void DownloadWorker(JobInfo job, DownloadInfo info) => RunOnJobThread(() => DownloadExchange(job, info));

        static void LogErrorPath(JobInfo job, string url) =>
            Log("HTTP_ERROR:code=" + CodeName(job.errorCode) + ", error=" + job.errorStr + ",path=" + url);

        static async Task DownloadExchange(JobInfo job, DownloadInfo info)
        {
            FileStream file = null;
            HttpResponseMessage res = null;
            using var deadline = new Deadline(job.Token, info._timeout);
            try
            {
                if (string.IsNullOrEmpty(info._filePath)) throw new ArgumentException("The target path is empty.");
                string dir = Path.GetDirectoryName(Path.GetFullPath(info._filePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                string temp = TemporaryPath(info._filePath, info.url);
                string validatorPath = temp + ".validator";

                // Exclusive: another job holding this temporary file makes this one fail (-1) rather than
                // interleave writes. No buffering of our own: each Write goes straight to the system.
                file = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);
                bool resume = info.resume;
                if (!resume)
                {
                    file.SetLength(0);
                    File.Delete(validatorPath);
                }
                long have = file.Length;
                string validator = resume && have > 0 && File.Exists(validatorPath) ? File.ReadAllText(validatorPath) : null;

                long total;
                int status;
                for (int attempt = 0; ; attempt++)
                {
                    var req = NewRequest(HttpMethod.Get, info.url);
                    job.req = req;
                    if (resume)
                    {
                        req.Headers.Range = new RangeHeaderValue(have, null);
                        if (validator != null) req.Headers.TryAddWithoutValidation("If-Range", validator);
                    }
                    deadline.ArmAnswer();
                    res = await HttpTransport.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                    job.res = res;
                    status = (int)res.StatusCode;
                    total = res.Content.Headers.ContentLength ?? -1;
                    var range = res.Content.Headers.ContentRange;

                    if (status == 206 && (range == null || range.From != have) && attempt == 0)
                    {
                        // The part offered does not continue our bytes: start again from nothing, without a range.
                        res.Dispose();
                        res = null;
                        file.SetLength(0);
                        have = 0;
                        File.Delete(validatorPath);
                        validator = null;
                        resume = false;
                        continue;
                    }
                    if (status == 416 && have > 0 && range != null && !range.From.HasValue && range.Length == have)
                    {
                        // The range asked for starts at the end of a file we already hold whole.
                        file.Dispose();
                        file = null;
                        Finalise(temp, info._filePath, validatorPath);
                        Interlocked.Exchange(ref job.completedSize, have);
                        Interlocked.Exchange(ref job.totalSize, have);
                        job.Success();
                        return;
                    }
                    break;
                }

                if (status == 206)
                {
                    var part = res.Content.Headers.ContentRange;
                    if (part == null || part.From != have)
                        throw new InvalidDataException("The server sent a part that does not start at byte " + have + ".");
                    file.Position = have;
                    total = total >= 0 ? total + have : -1;
                }
                else
                {
                    have = 0;
                    if (status == 200)
                    {
                        file.SetLength(0);
                        file.Position = 0;
                    }
                }
                if (status == 200 || status == 206) KeepValidator(res, validatorPath, status == 200 || validator == null);
                job.SetProgress(total > 0 ? (float)have / total : 0f);
                Interlocked.Exchange(ref job.totalSize, total);

                if (status != 206 && status != 200)
                {
                    RecordStatus(job, res);
                    LogErrorPath(job, info.url);
                    return;
                }

                using (var body = await res.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false))
                {
                    var block = new byte[Math.Max(1, DownloadBlock)];
                    while (true)
                    {
                        int n;
                        deadline.ArmReadWrite();
                        try { n = await body.ReadAsync(block, deadline.Token).ConfigureAwait(false); }
                        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded) { break; }
                        if (n == 0) break;
                        if (job.cancelled) return;
                        file.Write(block, 0, n);
                        file.Flush();
                        have += n;
                        job.SetProgress(total > 0 ? (float)have / total : 0f);
                        Interlocked.Exchange(ref job.completedSize, have);
                        if (total >= 0 && have > total) break; // more than announced: stop, the length check fails
                    }
                }
                deadline.Disarm();

                if (have == total)
                {
                    file.Dispose();
                    file = null;
                    Finalise(temp, info._filePath, validatorPath);
                    job.Success();
                }
                else
                {
                    job.Failure(-3, LengthMismatchText(have, total));
                    LogError2(job);
                }
            }
            catch (Exception e)
            {
                if (RecordFailure(job, e, deadline)) LogErrorPath(job, info.url);
            }
            finally
            {
                file?.Dispose();
                res?.Dispose();
            }
        }

        /// <summary>Moves the finished temporary file over the target in one step (the old target stays until then).</summary>
        static void Finalise(string temp, string target, string validatorPath)
        {
            File.Move(temp, target, overwrite: true);
            try { File.Delete(validatorPath); } catch (Exception) { /* a stale validator only costs one full fetch */ }
        }

        /// <summary>Keeps the answer's strong ETag, else its Last-Modified date, for the next resume's If-Range.</summary>
        static void KeepValidator(HttpResponseMessage res, string validatorPath, bool replace)
        {
            if (!replace) return;
            string value = null;
            var etag = res.Headers.ETag;
            if (etag != null && !etag.IsWeak) value = etag.Tag;
            else if (res.Content.Headers.LastModified is DateTimeOffset lm) value = lm.ToString("r");
            try
            {
                if (value != null) File.WriteAllText(validatorPath, value);
                else File.Delete(validatorPath);
            }
            catch (IOException) { /* without a validator the next resume still checks Content-Range */ }
        }
    }
}
