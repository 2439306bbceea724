// Plain file, text and image reads of the asset facade: from the data folder when the file is there, else
// from the package. Background reads are joined per resolved file (one read, every requester called in
// order): plain files as jobs of ThreadManager, packaged files and texture reads as frame tasks over an engine
// web request. Paths that climb out with ".." are refused; otherwise paths are used
// literally: no URL decoding, so "#", "%" and spaces in names read the file of that name. Image bytes are
// decoded by the decoders the render layer registers in ArchiveAssetDecoders; bytes that do not decode give
// null and a log line, never an empty texture.
// Addresses beginning "jar:file:" are files inside the app package; on the desktop the package is the
// streaming-assets folder, read here through the packaged-file path of SDKUtil.
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Vellumark
{
    public partial class ResourceManager
    {
        const string JarPrefix = "jar:file:";

        /// <summary>Texture format numbers given to image decoders (the "format" metadata).</summary>
        public const int FormatRgb = 45, FormatRgba = 47;

        // ---- synchronous ----

        public byte[] ReadFile(string path)
        {
            string resolved = Resolve(path);
            if (resolved == null) return null;
            try { return IsPackaged(resolved) ? ReadPackagedBytes(path) : File.ReadAllBytes(resolved); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError(e.Message + ":" + resolved);
                return null;
            }
        }

        public string ReadText(string path) => ReadTextResolved(path, Resolve(path));

        public string ReadTextFromStreaming(string path) => ReadTextResolved(path, (Util.ClimbsOut(path) ? null : Util.GetFilePathFromStreaming(path)));

        string ReadTextResolved(string path, string resolved)
        {
            if (resolved == null) return null;
            try { return IsPackaged(resolved) ? ReadPackagedText(path) : File.ReadAllText(resolved, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError(e.Message + ":" + resolved);
                return null;
            }
        }

        /// <summary>Lower-case hex MD5 of the file, hashed as it streams; null when the file is nowhere.</summary>
        public string FileMd5(string path)
        {
            string resolved = Resolve(path);
            if (resolved == null) return null;
            try
            {
                string file = IsPackaged(resolved) ? Application.PackagedFile(path) : resolved;
                if (file == null) return null;
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                return Convert.ToHexStringLower(MD5.HashData(stream));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError(e.Message + ":" + resolved);
                return null;
            }
        }

        // ---- background, joined per file ----

        public void ReadFileAsync(string path, Action<byte[]> finishedCB)
        {
            string resolved = Resolve(path);
            if (resolved == null) { finishedCB?.Invoke(null); return; }
            if (readFileCB.TryGetValue(resolved, out var waiting) && ReaderAlive(_fileReaders, resolved)) { readFileCB[resolved] = waiting + finishedCB; return; }
            readFileCB[resolved] = finishedCB;
            int gen = _generation;
            void Deliver(byte[] data)
            {
                _fileReaders.Remove(resolved);
                if (gen != _generation || !readFileCB.Remove(resolved, out var cbs)) return;
                cbs?.Invoke(data);
            }
            if (IsPackaged(resolved)) StartCoroutine(PackagedRead(Application.PackagedFile(path), resolved, req => Deliver(req?.data)));
            else _fileReaders[resolved] = WorkerRead(resolved, r => r.result = File.ReadAllBytes(resolved), o => Deliver(o as byte[]));
        }

        public void ReadTextAsync(string path, Action<string> finishedCB)
        {
            string resolved = Resolve(path);
            if (resolved == null) { finishedCB?.Invoke(null); return; }
            if (readTextCB.TryGetValue(resolved, out var waiting) && ReaderAlive(_textReaders, resolved)) { readTextCB[resolved] = waiting + finishedCB; return; }
            readTextCB[resolved] = finishedCB;
            int gen = _generation;
            void Deliver(string text)
            {
                _textReaders.Remove(resolved);
                if (gen != _generation || !readTextCB.Remove(resolved, out var cbs)) return;
                cbs?.Invoke(text);
            }
            if (IsPackaged(resolved)) StartCoroutine(PackagedRead(Application.PackagedFile(path), resolved, req => Deliver(req?.text)));
            else _textReaders[resolved] = WorkerRead(resolved, r => r.result = File.ReadAllText(resolved, Encoding.UTF8), o => Deliver(o as string));
        }

        /// <summary>Reads an image file through a web request of its address and decodes it into a texture (not joined).</summary>
        public void ReadTextureAsync(string path, Action<Texture2D> finishedCB)
        {
            string resolved = Resolve(path);
            if (resolved == null) { finishedCB?.Invoke(null); return; }
            bool packaged = IsPackaged(resolved);
            string address = packaged ? resolved : "file://" + resolved;
            string file = packaged ? Application.PackagedFile(path) : resolved;
            StartCoroutine(PackagedRead(file, address, req =>
                finishedCB?.Invoke(req == null ? null : (Texture2D)DecodeImage(req.data, path, ArchiveEntryType.Texture, typeof(Texture2D)))));
        }

        // The worker manager serving each plain read under way. A manager destroyed before it delivered drops its
        // jobs (their callbacks never run); a later request for the same file must then begin a read of its own
        // instead of joining one that will never finish.
        readonly Dictionary<string, ThreadManager> _fileReaders = new(), _textReaders = new();

        static bool ReaderAlive(Dictionary<string, ThreadManager> readers, string resolved) =>
            !readers.TryGetValue(resolved, out var workers) || Engine.Object.IsAlive(workers);

        /// <summary>
        /// A plain file read as a job of the worker manager, which is returned; its finished callback runs on the
        /// main thread with what the body stored (null when the read failed: the manager has then logged it).
        /// </summary>
        static ThreadManager WorkerRead(string resolved, Action<ThreadManager.WorkJobResult> body, Action<object> delivered)
        {
            var workers = SingletonMono<ThreadManager>.Instance;
            if (workers == null) { Util.LogError("no worker manager for the read of " + resolved); delivered(null); return null; }
            workers.CreateThread(body, delivered);
            return workers;
        }

        /// <summary>
        /// The frame task of a packaged-file or texture read: an engine web request of the file behind
        /// <paramref name="address"/>, waited for frame by frame. On an error, the line "error:address" and a
        /// null request to <paramref name="done"/>; otherwise the finished request. The request is released after.
        /// The file is handed to the request as a plain path, so names are read literally (no unescaping).
        /// </summary>
        System.Collections.IEnumerator PackagedRead(string file, string address, Action<WebRequest> done)
        {
            if (file == null)
            {
                Util.LogError("Cannot open file:" + address);
                done(null);
                yield break;
            }
            var req = WebRequest.Get(file);
            _requests.Add(req);
            req.SendWebRequest();
            while (!req.isDone) yield return null;
            _requests.Remove(req);
            try
            {
                if (req.result != WebRequestResult.Success)
                {
                    Util.LogError(req.error + ":" + address);
                    done(null);
                }
                else done(req);
            }
            finally { req.Dispose(); }
        }

        // ---- images ----

        /// <summary>The image file decoded into a texture; null when the file is nowhere or does not decode.</summary>
        public Texture2D LoadTextureFile(string path)
        {
            byte[] data = ReadFile(path);
            return data == null ? null : (Texture2D)DecodeImage(data, path, ArchiveEntryType.Texture, typeof(Texture2D));
        }

        public void LoadTextureFileAsync(string path, Action<Texture2D> finishedCB) =>
            ReadFileAsync(path, data => finishedCB?.Invoke(data == null ? null : (Texture2D)DecodeImage(data, path, ArchiveEntryType.Texture, typeof(Texture2D))));

        /// <summary>A sprite over the whole decoded image, pivot at the lower-left corner; null when there is no image.</summary>
        public Sprite LoadSpriteFile(string path)
        {
            byte[] data = ReadFile(path);
            return data == null ? null : (Sprite)DecodeImage(data, path, ArchiveEntryType.Sprite, typeof(Sprite));
        }

        public void LoadSpriteFileAsync(string path, Action<Sprite> finishedCB) =>
            ReadFileAsync(path, data => finishedCB?.Invoke(data == null ? null : (Sprite)DecodeImage(data, path, ArchiveEntryType.Sprite, typeof(Sprite))));

        /// <summary>".jpg"/".jpeg" make an RGB texture, every other extension RGBA.</summary>
        public static int TextureFormatFor(string path)
        {
            string ext = Path.GetExtension(path ?? "").ToLowerInvariant();
            return ext is ".jpg" or ".jpeg" ? FormatRgb : FormatRgba;
        }

        static object DecodeImage(byte[] data, string path, ArchiveEntryType kind, Type wanted)
        {
            var entry = new ArchiveEntryInfo { Name = path, Type = kind, Length = data.Length };
            entry.Metadata[ArchiveFormat.FormatKey] = TextureFormatFor(path).ToString();
            if (kind == ArchiveEntryType.Sprite) entry.Metadata[ArchiveFormat.PivotKey] = "0,0";
            object asset = ArchiveAssetDecoders.DecodeNow(entry, data, wanted, out string error);
            if (asset == null) Util.LogError("image does not decode: " + path + " (" + error + ")");
            return asset;
        }

        // ---- helpers ----

        /// <summary>The file behind a path, data folder first, then package; null when nowhere or when the path climbs out with "..".</summary>
        static string Resolve(string path) => Util.ClimbsOut(path) ? null : Util.GetFilePath(path);

        static bool IsPackaged(string resolved) => resolved.StartsWith(JarPrefix, StringComparison.Ordinal);

        // Packaged files are read through the plug-in (SDKUtil.ReadFile/ReadText).
        static byte[] ReadPackagedBytes(string path) => SDKUtil.ReadFile(path);

        static string ReadPackagedText(string path) => SDKUtil.ReadText(path);

    }
}
