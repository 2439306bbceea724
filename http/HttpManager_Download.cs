// Download jobs: a URL fetched into a temporary file beside the target ("<name>.<md5 of url>.download"),
// optionally resumed from the bytes already there with an open-ended range, and moved over the target only when
// every byte has arrived. Each block read is written at once (no buffer of ours), so whatever arrived survives
// for a later resume, even if the process dies. A resumed answer is checked before a byte of it is appended: a
// 206 must start where the file ends, agree with its own length, and name the validator (ETag or Last-Modified)
// and total recorded when the held bytes came (a ".validator" record beside the temporary file, sent as
// If-Range). A part that fails the check is never appended: the download starts again from byte 0, once, and
// fails (-1, partial file removed) when even that answer does not add up. A 416 finishes a download only when
// the held bytes are the whole file by length and by validator; otherwise it fails (7) and the partial file
// goes. The temporary file is held exclusively: a second job on the same file fails instead of interleaving.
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
        /// Most bytes asked of the network per read. A read returns what has arrived, up to this; whatever it
        /// returns is written to the file before the next read, so it survives for a resume. 256 KiB: on loopback
        /// reads of 1 KiB run at a quarter of curl's speed and 64 KiB reads spend a third more time in system calls.
        /// </summary>
        internal static int DownloadBlock = 256 * 1024;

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
            Log("HTTP_ERROR:code=" + CodeName(job.errorCode) + ", error=" + job.errorStr + ",path=" + HttpTransport.SafeUrl(url));

        /// <summary>One download, step by step: open the temporary file, negotiate the range, stream the body, finish.</summary>
        static async Task DownloadExchange(JobInfo job, DownloadInfo info)
        {
            using var run = new DownloadRun(job, info);
            try
            {
                run.OpenTemporaryFile();
                if (!await run.NegotiateRange().ConfigureAwait(false)) return;
                if (!await run.StreamBody().ConfigureAwait(false)) return;
                run.Finish();
            }
            catch (Exception e)
            {
                if (RecordFailure(job, e, run.deadline)) LogErrorPath(job, info.url);
            }
        }

        /// <summary>The state one download carries from step to step; disposing it closes the file and the answer.</summary>
        sealed class DownloadRun : IDisposable
        {
            readonly JobInfo job;
            readonly DownloadInfo info;
            public readonly Deadline deadline;
            FileStream file;
            HttpResponseMessage res;
            string temp, recordPath;
            bool resume;
            /// <summary>Bytes held in the temporary file, and the whole file's length (-1: not known).</summary>
            long have, total;
            PartialRecord stored;
            int status;

            public DownloadRun(JobInfo job, DownloadInfo info)
            {
                this.job = job;
                this.info = info;
                deadline = new Deadline(job.Token, info._timeout);
            }

            public void Dispose()
            {
                file?.Dispose();
                res?.Dispose();
                deadline.Dispose();
            }

            /// <summary>Opens (or creates) the temporary file beside the target and reads what a resume may keep.</summary>
            public void OpenTemporaryFile()
            {
                if (string.IsNullOrEmpty(info._filePath)) throw new ArgumentException("The target path is empty.");
                string dir = Path.GetDirectoryName(Path.GetFullPath(info._filePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                temp = TemporaryPath(info._filePath, info.url);
                recordPath = temp + ".validator";

                // Exclusive: another job holding this temporary file makes this one fail (-1) rather than
                // interleave writes. No buffering of our own: each Write goes straight to the system.
                file = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);
                resume = info.resume;
                // Truncate only a file that holds bytes: the file system flushes a file cut to length 0 when it is
                // closed (a guard for programs that rewrite files in place), which for a fresh download would mean
                // waiting, at the end, for every byte to reach the disk.
                if (!resume)
                {
                    if (file.Length > 0) file.SetLength(0);
                    File.Delete(recordPath);
                }
                have = file.Length;
                stored = resume && have > 0 ? PartialRecord.Read(recordPath) : PartialRecord.None;
            }

            /// <summary>
            /// Asks for the bytes still missing and settles what the answer means for the file: true when its body
            /// is to be streamed (200, or a 206 that continues the held bytes); false when the job is over (a
            /// complete 416, or a status that fails it).
            /// </summary>
            public async Task<bool> NegotiateRange()
            {
                bool restarted = false;
                while (true)
                {
                    var req = NewRequest(HttpMethod.Get, info.url);
                    job.req = req;
                    if (resume)
                    {
                        req.Headers.Range = new RangeHeaderValue(have, null);
                        if (stored.validator != null) req.Headers.TryAddWithoutValidation("If-Range", stored.validator);
                    }
                    deadline.ArmAnswer();
                    res = await HttpTransport.SendAsync(req, deadline.Token).ConfigureAwait(false);
                    job.res = res;
                    status = (int)res.StatusCode;
                    total = res.Content.Headers.ContentLength ?? -1;

                    if (status == 206)
                    {
                        string fault = PartFault(res, have, stored);
                        if (fault == null) break;
                        // The part offered does not continue our bytes (it starts elsewhere, or the remote file
                        // changed under us): never append it. Start again from nothing, once, without a range.
                        res.Dispose();
                        res = null;
                        if (restarted)
                        {
                            Discard();
                            throw new InvalidDataException("The server gave no consistent answer to a download from byte 0 (" + fault +
                                "); the partial file was removed.");
                        }
                        restarted = true;
                        if (file.Length > 0) file.SetLength(0);
                        File.Delete(recordPath);
                        have = 0;
                        stored = PartialRecord.None;
                        resume = false;
                        continue;
                    }
                    if (status == 416)
                    {
                        FinishUnsatisfiable();
                        return false;
                    }
                    break;
                }

                if (status == 206)
                {
                    file.Position = have;
                    total = total >= 0 ? total + have : -1;
                }
                else
                {
                    have = 0;
                    if (status == 200)
                    {
                        if (file.Length > 0) file.SetLength(0);
                        file.Position = 0;
                    }
                }
                // What this file is a copy of: written before its first byte, so a resume can tell a changed remote
                // file. A resumed part that matched the record needs no new one.
                if (status == 200 || (status == 206 && (have == 0 || stored.total != total)))
                    PartialRecord.Write(recordPath, ValidatorOf(res), total);
                job.SetProgress(total > 0 ? (float)have / total : 0f);
                Interlocked.Exchange(ref job.totalSize, total);

                if (status != 206 && status != 200)
                {
                    RecordStatus(job, res);
                    LogErrorPath(job, info.url);
                    return false;
                }
                return true;
            }

            /// <summary>
            /// A 416: nothing is left to send. The file is complete only when its length is the server's total and
            /// it is provably the same file (the stored validator matches the server's); otherwise the job fails
            /// and the partial file goes.
            /// </summary>
            void FinishUnsatisfiable()
            {
                var whole = res.Content.Headers.ContentRange;
                string now = ValidatorOf(res);
                bool complete = have > 0 && whole != null && !whole.From.HasValue && whole.Length == have
                    && stored.validator != null && stored.validator == now && (stored.total < 0 || stored.total == have);
                if (complete)
                {
                    file.Dispose();
                    file = null;
                    Finalise(temp, info._filePath, recordPath);
                    Interlocked.Exchange(ref job.completedSize, have);
                    Interlocked.Exchange(ref job.totalSize, have);
                    job.Success();
                    return;
                }
                Discard();
                RecordStatus(job, res);
                LogErrorPath(job, info.url);
            }

            /// <summary>Appends the body to the file block by block; false when the job was stopped meanwhile.</summary>
            public async Task<bool> StreamBody()
            {
                bool stopped = false;
                using (var body = await res.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false))
                {
                    await ReadBlocks(body, new byte[Math.Max(1, DownloadBlock)], deadline, (block, n) =>
                    {
                        if (job.cancelled) { stopped = true; return false; }
                        file.Write(block, 0, n);
                        file.Flush();
                        have += n;
                        job.SetProgress(total > 0 ? (float)have / total : 0f);
                        Interlocked.Exchange(ref job.completedSize, have);
                        return !(total >= 0 && have > total); // more than announced: stop, the length check fails
                    }).ConfigureAwait(false);
                }
                if (stopped) return false;
                deadline.Disarm();
                return true;
            }

            /// <summary>Moves the file over the target when every byte arrived; otherwise the job fails (-3) and the bytes stay for a resume.</summary>
            public void Finish()
            {
                if (have == total)
                {
                    file.Dispose();
                    file = null;
                    Finalise(temp, info._filePath, recordPath);
                    job.Success();
                }
                else
                {
                    job.Failure(-3, LengthMismatchText(have, total));
                    LogFailure(job);
                }
            }

            /// <summary>Drops the partial file and its record, so that the next attempt starts from nothing.</summary>
            void Discard()
            {
                file?.Dispose();
                file = null;
                TryDelete(temp);
                TryDelete(recordPath);
            }
        }

        /// <summary>
        /// Why a 206 answer cannot be appended to the <paramref name="have"/> bytes already held (null when it can):
        /// its Content-Range must start at byte <paramref name="have"/> and agree with its Content-Length, and when
        /// bytes are held, the answer's validator and total must be the ones recorded when those bytes came (as far
        /// as they were recorded).
        /// </summary>
        internal static string PartFault(HttpResponseMessage res, long have, PartialRecord stored)
        {
            var range = res.Content.Headers.ContentRange;
            long length = res.Content.Headers.ContentLength ?? -1;
            if (range == null || !range.From.HasValue) return "a 206 answer without a byte range";
            if (range.From != have) return "the part starts at byte " + range.From + ", not at " + have;
            if (range.Length.HasValue && length >= 0 && range.Length != have + length)
                return "the part of " + length + " bytes from " + have + " does not end at the total " + range.Length;
            if (have == 0) return null;
            // Held bytes without a validator (the server named none when they came) can only be checked by range.
            string now = ValidatorOf(res);
            if (stored.validator != null && now != stored.validator)
                return "the validator is " + (now ?? "missing") + ", the held bytes came with " + stored.validator;
            long answerTotal = range.Length ?? (length >= 0 ? have + length : -1);
            if (stored.total >= 0 && answerTotal != stored.total)
                return "the total is " + answerTotal + ", the held bytes came from a file of " + stored.total;
            return null;
        }

        static void TryDelete(string path)
        {
            if (path == null) return;
            try { File.Delete(path); } catch (Exception) { /* a leftover only costs a full fetch next time */ }
        }

        /// <summary>Moves the finished temporary file over the target in one step (the old target stays until then).</summary>
        static void Finalise(string temp, string target, string validatorPath)
        {
            File.Move(temp, target, overwrite: true);
            try { File.Delete(validatorPath); } catch (Exception) { /* a stale validator only costs one full fetch */ }
        }

        /// <summary>The answer's strong ETag, else its Last-Modified date (RFC 1123); null when it has neither.</summary>
        internal static string ValidatorOf(HttpResponseMessage res)
        {
            var etag = res.Headers.ETag;
            if (etag != null && !etag.IsWeak) return etag.Tag;
            return res.Content.Headers.LastModified is DateTimeOffset lm ? lm.ToString("r", System.Globalization.CultureInfo.InvariantCulture) : null;
        }
    }
}
