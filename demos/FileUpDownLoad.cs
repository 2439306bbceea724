// Upload test: when it starts, posts one WAV file as the multipart form field "file" (file name
// "300001.wav") to the test server through the engine's web request, with the headers uid, token, deviceid
// and voiceid in that order, logging the upload progress each frame and then the answer (an error line for
// a transport failure or an HTTP error status). The file is read from the program's data folder
// (Application.dataPath + "/Vellumark/Demo/fileUpDownLoad/300001.wav"). The server address and the header
// values are settings (fields the scene fills, by default from the environment); the demo scene starts an
// UploadTestServer on loopback and points them at it. The server may be any host over HTTPS (its certificate
// is checked as usual); plain HTTP is sent only to a loopback address, since the credentials in the headers
// would otherwise cross the network in clear. Every redirect hop is held to the same rule (a hop that breaks
// it ends the upload with the same refusal, before anything reaches that host), and the transport leaves the
// headers behind on a hop to another origin. A file that cannot be read ends the routine before anything is sent.
using System;
using System.Collections;
using System.Globalization;
using System.IO;
using WebRequest = Engine.WebRequest;
using IPAddress = System.Net.IPAddress;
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

    /// <summary>The file that is uploaded: under the program's data folder (not the per-user data folder).</summary>
    public static string FilePath => Application.dataPath.TrimEnd('/', '\\') + "/Vellumark/Demo/fileUpDownLoad/" + UploadFileName;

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
        var form = new MultipartForm();
        form.AddBinaryData("file", bytes, UploadFileName);
        using var request = WebRequest.Post(url.AbsoluteUri, form);
        request.SetRequestHeader("uid", uid);
        request.SetRequestHeader("token", token);
        request.SetRequestHeader("deviceid", deviceId);
        request.SetRequestHeader("voiceid", voiceId);
        request.timeout = TimeoutSeconds;
        string refused = null;
        request.redirectRule = hop => refused = Refusal(hop);
        request.SendWebRequest();
        while (!request.isDone)
        {
            Debug.Log(request.uploadProgress.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        if (refused != null) Debug.LogError("FileUpDownLoad: " + refused);
        else if (request.result != WebRequestResult.Success)
            Debug.LogError(request.error + (string.IsNullOrEmpty(request.text) ? "" : ": " + request.text));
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
            why = "no usable test server address (https://host[:port], or http://127.0.0.1:port): \"" + HttpTransport.SafeUrl(serverBase) + "\"";
            return false;
        }
        why = Refusal(u);
        if (why != null) return false;
        url = u;
        return true;
    }

    /// <summary>Why <paramref name="u"/> may not carry the upload (null when it may): the rule of the first address and of every redirect.</summary>
    public static string Refusal(Uri u)
    {
        if (u.Scheme == Uri.UriSchemeHttps) return null;
        if (u.Scheme != Uri.UriSchemeHttp) return "no usable test server address (https://host[:port], or http://127.0.0.1:port): \"" + HttpTransport.SafeUrl(u.OriginalString) + "\"";
        if (u.IsLoopback || (IPAddress.TryParse(u.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip))) return null;
        return "plain HTTP is sent only to a loopback address (127.0.0.1, ::1, localhost), not to " + u.Host + "; use https://" + u.Authority;
    }
}
