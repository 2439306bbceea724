// What every HTTP job kind shares: the time-out clock (one answer time-out for connecting, sending and the
// answer's head; one read/write time-out re-armed before each body read or write), the turning of a failure
// into a result code and text, the answer statuses that count as transport errors, how codes print in log
// lines, and the block reader every answer body goes through.
using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Vellumark
{
    public partial class HttpManager
    {
        /// <summary>The time-out of one exchange, linked with the job's stop token.</summary>
        internal sealed class Deadline : IDisposable
        {
            readonly CancellationTokenSource _timer = new();
            readonly CancellationTokenSource _linked;
            readonly TimeSpan _span;

            public Deadline(CancellationToken stop, int milliseconds)
            {
                _span = TimeSpan.FromMilliseconds(milliseconds > 0 ? milliseconds : 1);
                _linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _timer.Token);
            }

            public CancellationToken Token => _linked.Token;
            public bool Expired => _timer.IsCancellationRequested;

            /// <summary>The text a time-out reports in the phase that armed the clock last.</summary>
            public string PhaseText { get; private set; } = TransportErrors.RequestTimedOut;
            /// <summary>True while the request body is being written (failures then are send failures).</summary>
            public bool Sending { get; set; }

            /// <summary>Waiting for the connection, the request body or the answer's head.</summary>
            public void ArmAnswer() { PhaseText = TransportErrors.RequestTimedOut; _timer.CancelAfter(_span); }
            /// <summary>One read or write of a body.</summary>
            public void ArmReadWrite() { PhaseText = TransportErrors.OperationTimedOut; _timer.CancelAfter(_span); }
            public void Disarm() => _timer.CancelAfter(Timeout.InfiniteTimeSpan);

            public void Dispose() { _linked.Dispose(); _timer.Dispose(); }
        }

        /// <summary>
        /// Records the failure <paramref name="e"/> as the job's result and returns whether a log line is due
        /// (false for a stopped job, which gets code -2 and no line).
        /// </summary>
        internal static bool RecordFailure(JobInfo job, Exception e, Deadline deadline)
        {
            if (job.cancelled)
            {
                job.Failure(-2, "The request was canceled");
                return false;
            }
            if (e is OperationCanceledException && deadline != null && deadline.Expired)
            {
                job.Failure((int)TransportStatus.Timeout, deadline.PhaseText);
                return true;
            }
            var t = TransportErrors.Classify(e, deadline?.Sending ?? false);
            if (t != null) job.Failure((int)t.Status, t.Message);
            else job.Failure(-1, e is AggregateException a && a.InnerException != null ? a.InnerException.Message : e.Message);
            return true;
        }

        /// <summary>
        /// The result of an answer that is not a success for its job: 400 and above, and 304, arrive as the
        /// transport's protocol error (7) with its text; other statuses as themselves with their description.
        /// </summary>
        internal static void RecordStatus(JobInfo job, HttpResponseMessage res)
        {
            int status = (int)res.StatusCode;
            string description = res.ReasonPhrase ?? "";
            if (status >= 400 || status == 304)
                job.Failure((int)TransportStatus.ProtocolError, TransportErrors.ProtocolErrorText(status, description));
            else job.Failure(status, description);
        }

        /// <summary>-1 and -3 as numbers; 1..20 by transport status name; HTTP statuses by name ("NoContent").</summary>
        internal static string CodeName(int code)
        {
            if (code >= 1 && code <= 20) return ((TransportStatus)code).ToString();
            if (code >= 100 && Enum.IsDefined(typeof(HttpStatusCode), code)) return ((HttpStatusCode)code).ToString();
            return code.ToString(CultureInfo.InvariantCulture);
        }

        internal static string LengthMismatchText(long down, long total) =>
            "下载长度与总长度不相等,down:" + down.ToString(CultureInfo.InvariantCulture) + ",total:" + total.ToString(CultureInfo.InvariantCulture);

        /// <summary>"HTTP_ERROR:code={0}, error={1}" (length mismatches and uploads).</summary>
        internal static void LogFailure(JobInfo job) => Log("HTTP_ERROR:code=" + CodeName(job.errorCode) + ", error=" + job.errorStr);

        /// <summary>Makes the request message; a URL that is not absolute http(s) fails as a plain failure (-1).</summary>
        internal static HttpRequestMessage NewRequest(HttpMethod method, string url)
        {
            if (string.IsNullOrEmpty(url)) throw new ArgumentException("The URL is empty.");
            var uri = new Uri(url, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                throw new NotSupportedException("The URI prefix is not recognized: " + uri.Scheme);
            return new HttpRequestMessage(method, uri) { Version = HttpVersion.Version11, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        }

        /// <summary>Blocks the job's own thread on one asynchronous exchange (there is no context to deadlock on).</summary>
        internal static void RunOnJobThread(Func<Task> exchange) => exchange().GetAwaiter().GetResult();

        /// <summary>
        /// Reads an answer body into <paramref name="block"/>, re-arming the read time-out before each read, and
        /// hands each block to <paramref name="take"/> (the block and its byte count) before the next read. A
        /// connection that closes early ends the body as its end does (the caller's length check tells);
        /// <paramref name="take"/> returning false stops the reading.
        /// </summary>
        internal static async Task ReadBlocks(Stream body, byte[] block, Deadline deadline, Func<byte[], int, bool> take)
        {
            while (true)
            {
                int n;
                deadline.ArmReadWrite();
                try { n = await body.ReadAsync(block, deadline.Token).ConfigureAwait(false); }
                catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded) { return; }
                if (n == 0 || !take(block, n)) return;
            }
        }
    }
}
