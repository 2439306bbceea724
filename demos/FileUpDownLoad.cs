// Upload test: when it starts, posts one WAV file as the multipart form field "file" (file name
// "300001.wav") to the test server, with the headers uid, token, deviceid and voiceid in that order, logging
// the progress each frame and then the answer (an error line for a transport failure or an HTTP error
// status). The server address and the header values are settings (fields the scene fills, by default from
// the environment); the demo scene starts an UploadTestServer on loopback and points them at it. The server
// may be any host over HTTPS (its certificate is checked as usual); plain HTTP is sent only to a loopback
// address, since the credentials in the headers would otherwise cross the network in clear. A file that
// cannot be read ends the routine before anything is sent.
using System;
using System.Collections;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

public class FileUpDownLoad : GameBehaviour
{
    public const string UploadPath = "/api/v1/file/upload";
    public const string UploadFileName = "300001.wav";
    /// <summary>Time-out of the request, in seconds.</summary>
    public const int TimeoutSeconds = 3000;

    public string serverBase = Environment.GetEnvironmentVariable("VELLUMARK_UPLOAD_SERVER");
    public string uid = Environment.GetEnvironmentVariable("VELLUMARK_UPLOAD_UID") ?? "17";
    public string token = Environment.GetEnvironmentVariable("VELLUMARK_UPLOAD_TOKEN");
    public string deviceId = Environment.GetEnvironmentVariable("VELLUMARK_UPLOAD_DEVICEID");
    public string voiceId = Environment.GetEnvironmentVariable("VELLUMARK_UPLOAD_VOICEID");

    /// <summary>The file that is uploaded: under the app's writable data folder.</summary>
    public static string FilePath => Application.persistentDataPath.TrimEnd('/', '\\') + "/Vellumark/Demo/fileUpDownLoad/" + UploadFileName;

    /// <summary>True once the routine has ended (answer logged, or refused before sending).</summary>
    public bool finished { get; private set; }

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        string path = FilePath;
        Debug.Log(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("FileUpDownLoad: cannot read " + path + ": " + e.Message);
            finished = true;
            yield break;
        }
        if (!TryUploadUrl(serverBase, out var url, out string why))
        {
            Debug.LogError("FileUpDownLoad: " + why);
            finished = true;
            yield break;
        }
        var request = new Upload(url, bytes, new[] { ("uid", uid), ("token", token), ("deviceid", deviceId), ("voiceid", voiceId) });
        while (!request.isDone)
        {
            Debug.Log(request.progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
        }
        if (request.error != null) Debug.LogError(request.error);
        else Debug.Log(request.text);
        yield return null;
        finished = true;
    }

    /// <summary>
    /// The upload address on <paramref name="serverBase"/>: any host over HTTPS, plain HTTP only to a loopback
    /// address; otherwise false and the reason.
    /// </summary>
    public static bool TryUploadUrl(string serverBase, out Uri url, out string why)
    {
        url = null;
        if (string.IsNullOrEmpty(serverBase) || !Uri.TryCreate(serverBase.TrimEnd('/') + UploadPath, UriKind.Absolute, out var u)
            || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
        {
            why = "no usable test server address (https://host[:port], or http://127.0.0.1:port): \"" + serverBase + "\"";
            return false;
        }
        if (u.Scheme == Uri.UriSchemeHttp && !(u.IsLoopback || (IPAddress.TryParse(u.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip))))
        {
            why = "plain HTTP is sent only to a loopback address (127.0.0.1, ::1, localhost), not to " + u.Host + "; use https://" + u.Authority;
            return false;
        }
        url = u; why = null;
        return true;
    }

    /// <summary>One multipart POST on the shared HTTP client, polled by the routine each frame.</summary>
    sealed class Upload
    {
        readonly Task _task;
        long _sent, _total;
        public string text, error;
        public bool isDone => _task.IsCompleted;
        public float progress => _total <= 0 ? 0 : (float)Interlocked.Read(ref _sent) / _total;

        public Upload(Uri url, byte[] file, (string name, string value)[] headers)
        {
            string boundary = "----vellumark" + Guid.NewGuid().ToString("N");
            var body = new MemoryStream();
            void WriteUtf8(string s) { var b = Encoding.UTF8.GetBytes(s); body.Write(b, 0, b.Length); }
            WriteUtf8("--" + boundary + "\r\nContent-Disposition: form-data; name=\"file\"; filename=\"" + UploadFileName + "\"\r\nContent-Type: application/octet-stream\r\n\r\n");
            body.Write(file, 0, file.Length);
            WriteUtf8("\r\n--" + boundary + "--\r\n");
            var bytes = body.ToArray();
            _total = bytes.Length;
            var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new Counting(bytes, this) };
            req.Content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
            foreach (var (name, value) in headers) req.Headers.TryAddWithoutValidation(name, value ?? "");
            _task = Send(req);
        }

        async Task Send(HttpRequestMessage req)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
            try
            {
                using var res = await HttpTransport.Client.SendAsync(req, cts.Token).ConfigureAwait(false);
                string body = await res.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                if (res.IsSuccessStatusCode) text = body;
                else error = "HTTP/1.1 " + (int)res.StatusCode + " " + res.ReasonPhrase + (body.Length > 0 ? ": " + body : "");
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                error = e is OperationCanceledException ? "Request timeout" : e.Message;
            }
            finally { req.Dispose(); }
        }

        /// <summary>The body, written in blocks so the routine can log how much has gone out.</summary>
        sealed class Counting : HttpContent
        {
            readonly byte[] _bytes; readonly Upload _owner;
            public Counting(byte[] bytes, Upload owner) { _bytes = bytes; _owner = owner; }
            protected override bool TryComputeLength(out long length) { length = _bytes.Length; return true; }
            protected override async Task SerializeToStreamAsync(Stream stream, TransportContext context)
            {
                for (int at = 0; at < _bytes.Length; at += 4096)
                {
                    int n = Math.Min(4096, _bytes.Length - at);
                    await stream.WriteAsync(_bytes.AsMemory(at, n)).ConfigureAwait(false);
                    Interlocked.Add(ref _owner._sent, n);
                }
            }
        }
    }
}
