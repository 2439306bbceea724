// GET and POST jobs: the six script calls, the one operation they funnel into, how script headers are applied,
// the worker that performs the exchange and the delivery step that turns the answer into the finish value.
// Bodies are read whole into memory in 1024-byte blocks; reading stops as soon as more than the announced
// length arrived (-3), and MAX_BODY_SIZE caps what one answer may hold (-1). Log lines show URLs without
// their query and user info. Form values go in unescaped:
// scripts must encode them themselves.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Engine;

namespace Vellumark
{
    public partial class HttpManager
    {
        /// <summary>
        /// Largest answer body a GET, POST or upload job keeps in memory, in bytes; a longer one fails with -1 (one
        /// announced longer before a byte of it is read). The engine's web requests share the cap; scripts read it.
        /// </summary>
        public static long MAX_BODY_SIZE => HttpTransport.MaxBodySize;

        /// <summary>
        /// Turns a texture GET's body (and its URL, for messages) into the engine texture scripts receive, registered
        /// by the render layer: a new empty texture that the body's image is loaded into, and null, or the text of
        /// the error line when the body is no image or one the decoder refuses. Host code only: a script that cleared
        /// it would leave every texture request without a texture.
        /// </summary>
        internal static Func<byte[], string, (object texture, string error)> TextureDecoder;

        /// <summary>Headers applied through request properties rather than added as plain headers (exact names).</summary>
        public static readonly HashSet<string> UNCHANGEHEADS = new(StringComparer.Ordinal)
        {
            "Connection", "User-Agent", "Referer", "Range", "Content-Type", "Content-Length", "Expect",
            "Proxy-Connection", "If-Modified-Since", "Keep-alive", "Accept",
        };

        internal enum ResultKind { Text, Bytes, Texture }

        /// <summary>What one GET or POST keeps from its call; written on the main thread before the job is queued.</summary>
        internal sealed class RequestInfo
        {
            public string url;
            public string ContextType = "";
            public string method;
            public int _timeout;
            public Dictionary<string, string> headers;
            public byte[] param;
            public bool checkLength;
            public ResultKind kind;
            public Delegate finish;
        }

        const int BodyBlock = 1024;

        public int Get(string url, Action<int, string> finish, int timeout = -1, string headersJson = null, bool checkLength = true) =>
            Request(url, "GET", null, finish, timeout, HeadersJsonToDict(headersJson), checkLength, "", ResultKind.Text);

        public int GetBytes(string url, Action<int, byte[]> finish, int timeout = -1, string headersJson = null, bool checkLength = true) =>
            Request(url, "GET", null, finish, timeout, HeadersJsonToDict(headersJson), checkLength, "", ResultKind.Bytes);

        /// <summary>GET of an image: finish receives a texture, loaded from the body when it is an image and left empty
        /// otherwise (a failed request included, the code tells scripts which).</summary>
        public int GetTexture2D(string url, Action<int, object> finish, int timeout = -1, string headersJson = null, bool checkLength = true) =>
            Request(url, "GET", null, finish, timeout, HeadersJsonToDict(headersJson), checkLength, "", ResultKind.Texture);

        /// <summary>
        /// Posts the pairs as "k=v&amp;k=v" with no content type. Keys and values go on the wire exactly as given:
        /// a value holding "&amp;", "=", "%" or non-ASCII text must be percent-encoded by the script first.
        /// </summary>
        public int Post(string url, Dictionary<string, string> param, Action<int, string> finish, int timeout = -1,
            Dictionary<string, string> headers = null, bool checkLength = true) =>
            Request(url, "POST", Encoding.UTF8.GetBytes(FormText(param)), finish, timeout, headers, checkLength, "", ResultKind.Text);

        public int PostWithString(string url, string param, Action<int, string> finish, int timeout = -1, string headersJson = null,
            bool checkLength = true, string ContextType = "application/json") =>
            Request(url, "POST", Encoding.UTF8.GetBytes(param ?? ""), finish, timeout, HeadersJsonToDict(headersJson), checkLength,
                ContextType ?? "", ResultKind.Text);

        public int PostWithData(string url, byte[] param, Action<int, string> finish, int timeout = -1, string headersJson = null,
            bool checkLength = true) =>
            Request(url, "POST", param, finish, timeout, HeadersJsonToDict(headersJson), checkLength, "", ResultKind.Text);

        /// <summary>"a=1&amp;b=2" for the pairs in the map's order; empty for no pairs.</summary>
        internal static string FormText(Dictionary<string, string> param)
        {
            if (param == null || param.Count == 0) return "";
            var sb = new StringBuilder();
            foreach (var kv in param) sb.Append(kv.Key).Append('=').Append(kv.Value).Append('&');
            sb.Length--;
            return sb.ToString();
        }

        internal int Request(string url, string method, byte[] param, Delegate finish, int timeout,
            Dictionary<string, string> headers, bool checkLength, string ContextType, ResultKind kind)
        {
            var info = new RequestInfo
            {
                url = url, method = method, param = param, finish = finish, headers = headers, checkLength = checkLength,
                ContextType = ContextType ?? "", kind = kind, _timeout = timeout >= 1 ? timeout : TIMEOUT,
            };
            return AddJob(job => RequestWorker(job, info), job => Deliver(job, info), null);
        }

        /// <summary>A JSON object of string values as a map in document order; null for null, "" or "{}".</summary>
        /// <exception cref="ArgumentException">The text is not a JSON object of strings.</exception>
        internal static Dictionary<string, string> HeadersJsonToDict(string headersJson)
        {
            if (string.IsNullOrEmpty(headersJson)) return null;
            Dictionary<string, string> map = new();
            try
            {
                using var doc = JsonDocument.Parse(headersJson);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("headers must be a JSON object");
                foreach (var m in doc.RootElement.EnumerateObject())
                {
                    if (m.Value.ValueKind != JsonValueKind.String)
                        throw new ArgumentException("header \"" + m.Name + "\" must be a string, not " + m.Value.ValueKind);
                    map[m.Name] = m.Value.GetString();
                }
            }
            catch (JsonException e) { throw new ArgumentException("headers are not valid JSON: " + e.Message, e); }
            return map.Count == 0 ? null : map;
        }

        /// <summary>
        /// Applies one script header. Names in UNCHANGEHEADS set request properties ("Range", "Proxy-Connection"
        /// and "Keep-alive" are ignored); others are added as plain headers. Body headers apply only to requests
        /// that carry a body. A Content-Length or If-Modified-Since that does not parse throws (the job gets -1).
        /// </summary>
        internal static void SetHeader(HttpRequestMessage request, string key, string value)
        {
            if (request == null || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return;
            if (!UNCHANGEHEADS.Contains(key))
            {
                if (!request.Headers.TryAddWithoutValidation(key, value)) request.Content?.Headers.TryAddWithoutValidation(key, value);
                return;
            }
            switch (key)
            {
                case "Connection": request.Headers.ConnectionClose = value != "keep-alive"; break;
                case "Content-Length":
                    long length = long.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    if (request.Content != null) request.Content.Headers.ContentLength = length;
                    break;
                case "Content-Type":
                    if (request.Content != null)
                    {
                        request.Content.Headers.Remove("Content-Type");
                        request.Content.Headers.TryAddWithoutValidation("Content-Type", value);
                    }
                    break;
                case "Referer": Replace(request.Headers, "Referer", value); break;
                case "Accept": Replace(request.Headers, "Accept", value); break;
                case "Expect": Replace(request.Headers, "Expect", value); break;
                case "User-Agent": Replace(request.Headers, "User-Agent", value); break;
                case "If-Modified-Since":
                    var when = DateTimeOffset.Parse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
                    request.Headers.IfModifiedSince = when;
                    break;
                // "Range", "Proxy-Connection", "Keep-alive": ignored.
            }
        }

        static void Replace(HttpHeaders headers, string name, string value)
        {
            headers.Remove(name);
            headers.TryAddWithoutValidation(name, value);
        }

        static void RequestWorker(JobInfo job, RequestInfo info) => RunOnJobThread(() => RequestExchange(job, info));

        static async Task RequestExchange(JobInfo job, RequestInfo info)
        {
            HttpResponseMessage res = null;
            using var deadline = new Deadline(job.Token, info._timeout);
            try
            {
                var method = info.method == "POST" ? HttpMethod.Post : HttpMethod.Get;
                using var req = NewRequest(method, info.url);
                job.req = req;
                if (method == HttpMethod.Post)
                {
                    if (info.param == null) throw new ArgumentNullException("param", "The POST body is missing.");
                    req.Content = new ByteArrayContent(info.param);
                }
                if (info.ContextType.Length > 0 && req.Content != null) req.Content.Headers.TryAddWithoutValidation("Content-Type", info.ContextType);
                if (info.headers != null && info.headers.Count > 0)
                    foreach (var kv in new List<KeyValuePair<string, string>>(info.headers)) SetHeader(req, kv.Key, kv.Value);

                deadline.ArmAnswer();
                res = await HttpTransport.SendAsync(req, deadline.Token).ConfigureAwait(false);
                job.res = res;
                job.NoteAnswer(res);
                if ((int)res.StatusCode != 200)
                {
                    RecordStatus(job, res);
                    LogFailureAt(job, info.url);
                    return;
                }
                long announced = res.Content.Headers.ContentLength ?? -1;
                using var body = await res.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                var (bytes, over) = await ReadBody(body, announced, info.checkLength, deadline).ConfigureAwait(false);
                deadline.Disarm();
                if (!over && (!info.checkLength || bytes.Length == announced))
                {
                    job.bytes = bytes;
                    job.Success();
                }
                else
                {
                    job.Failure(-3, LengthMismatchText(bytes.Length, announced));
                    LogFailure(job);
                }
            }
            catch (Exception e)
            {
                if (RecordFailure(job, e, deadline)) LogFailureAt(job, info.url);
            }
            finally { res?.Dispose(); }
        }

        /// <summary>"HTTP_ERROR:code={0}, error={1}, url={2}" (GET and POST failures other than a length mismatch).</summary>
        static void LogFailureAt(JobInfo job, string url) =>
            Log("HTTP_ERROR:code=" + CodeName(job.errorCode) + ", error=" + job.errorStr + ", url=" + HttpTransport.SafeUrl(url));

        /// <summary>
        /// Reads a body whole. A connection that closes early ends the body (the length check then tells); more
        /// bytes than announced stop the reading at once (over = true) when lengths are checked.
        /// </summary>
        internal static async Task<(byte[] bytes, bool over)> ReadBody(Stream body, long announced, bool checkLength, Deadline deadline)
        {
            long cap = MAX_BODY_SIZE;
            if (announced > cap) throw new InvalidDataException(TooLargeText(announced, cap));
            // Reserve what was announced, but not more than 1 MiB up front: a length is only a server's claim.
            var buffer = new MemoryStream(announced > 0 ? (int)Math.Min(announced, 1 << 20) : BodyBlock);
            bool over = false;
            await ReadBlocks(body, new byte[BodyBlock], deadline, (block, n) =>
            {
                if (buffer.Length + n > cap) throw new InvalidDataException(TooLargeText(-1, cap));
                buffer.Write(block, 0, n);
                over = checkLength && announced >= 0 && buffer.Length > announced;
                return !over;
            }).ConfigureAwait(false);
            return (buffer.ToArray(), over);
        }

        /// <summary>"The answer of 600000000 bytes is over the size cap of 268435456 bytes." (-1 when its length is not known).</summary>
        internal static string TooLargeText(long announced, long cap) =>
            "The answer" + (announced >= 0 ? " of " + announced.ToString(CultureInfo.InvariantCulture) + " bytes" : "") +
            " is over the size cap of " + cap.ToString(CultureInfo.InvariantCulture) + " bytes.";

        /// <summary>"404 Not Found" for an answer with a failing status (kept when its head came), else the job's error text.</summary>
        static string FailureText(JobInfo job)
        {
            if (job.answerStatus != 0 && job.answerStatus != 200)
                return job.answerStatus.ToString(CultureInfo.InvariantCulture) + " " + job.answerReason;
            return job.errorStr;
        }

        /// <summary>Main thread: turns the job into the script's finish value by the result kind.</summary>
        static void Deliver(JobInfo job, RequestInfo info)
        {
            if (info.finish == null) return;
            switch (info.kind)
            {
                case ResultKind.Text:
                    if (job.bytes != null) job.text = Encoding.UTF8.GetString(job.bytes);
                    ((Action<int, string>)info.finish)(job.errorCode, job.errorCode != 0 ? job.errorStr : job.text);
                    break;
                case ResultKind.Bytes:
                    ((Action<int, byte[]>)info.finish)(job.errorCode, job.errorCode == 0 ? job.bytes : null);
                    break;
                case ResultKind.Texture:
                    var decode = TextureDecoder;
                    var (texture, imageError) = decode != null ? decode(job.bytes ?? Array.Empty<byte>(), HttpTransport.SafeUrl(info.url)) : (null, "no texture decoder: " + HttpTransport.SafeUrl(info.url));
                    job.texture = texture;
                    // Two different faults, two lines: the request failed (status or transport), or it succeeded
                    // with a body that is not an image (or an image the decoder refuses, named with its size).
                    if (job.errorCode != 0) Util.LogError("GetTexture2D: the request failed, " + FailureText(job) + ": " + HttpTransport.SafeUrl(info.url));
                    else if (imageError != null) Util.LogError("GetTexture2D: " + imageError);
                    ((Action<int, object>)info.finish)(job.errorCode, job.texture);
                    break;
            }
        }
    }
}
