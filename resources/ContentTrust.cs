// Which content from outside the package the app uses. An archive or a manifest found in the data folder (or
// the temporary folder) shadows the packaged file of the same name, so it is how downloaded content overrides
// what shipped; it is used only when its signature (ContentSignature, the sidecar "<file>.sig") verifies
// against the app's content key. Otherwise it is refused with one warning that names the file and the reason
// ("not signed", "signed by another key", "changed after signing", "no content key"), and the packaged file of
// the same name is used as if the data folder had none.
//
// Packaged content is trusted, not checked: it ships inside the app package together with the program and
// with the content key itself, so whoever could change a packaged archive could change the key beside it too;
// a check against that key would add no protection and would cost a full read of every packaged archive at
// every start.
//
// The key is a setting, never compiled in: the public key file "content-key.pub" beside the packaged content
// (the content builder writes it), or the file named by the environment variable VELLUMARK_CONTENT_KEY. It is
// read at start-up (AssetBundleManager set-up); when it is missing or malformed that is an error naming the
// setting, and from then on no data-folder archive or manifest is used.
//
// The check runs once per open of a file: the whole file is hashed through the handle the archive then reads
// from, so what was checked is what is read. Entries keep their own checksums, checked on every read.
using System;
using System.Collections.Concurrent;
using System.IO;
using System.Security.Cryptography;
using Engine;

namespace Vellumark
{
    public static class ContentTrust
    {
        /// <summary>The public key file beside the packaged content.</summary>
        public const string KeyFileName = "content-key.pub";
        /// <summary>Names a public key file that replaces the packaged one.</summary>
        public const string KeyVariable = "VELLUMARK_CONTENT_KEY";

        public const string NotSigned = "not signed", OtherKey = "signed by another key", Changed = "changed after signing",
            NoKey = "no content key";

        sealed class Key
        {
            public ECDsa Ecdsa;
            public string Id;
        }

        static volatile Key s_key;
        static volatile string s_keyProblem = "the content key has not been read yet";
        /// <summary>Refusals already reported: one warning per file (as it is on disk) and reason.</summary>
        static readonly ConcurrentDictionary<string, byte> s_warned = new();

        /// <summary>Whether a usable content key is installed.</summary>
        public static bool HasKey => s_key != null;

        /// <summary>Why there is no key (null while there is one).</summary>
        public static string KeyProblem => s_key == null ? s_keyProblem : null;

        /// <summary>Where the key comes from, as the error names it.</summary>
        public static string KeySetting
        {
            get
            {
                string env = Environment.GetEnvironmentVariable(KeyVariable);
                return string.IsNullOrEmpty(env)
                    ? $"the packaged key file {KeyFileName} ({Util.StreamingPath}{KeyFileName}; {KeyVariable} is not set)"
                    : $"{KeyVariable}={env}";
            }
        }

        /// <summary>Reads the key setting; false, with an error naming the setting, when it is missing or malformed.</summary>
        public static bool LoadKey()
        {
            s_warned.Clear();
            string setting = KeySetting, pem, problem = null;
            string env = Environment.GetEnvironmentVariable(KeyVariable);
            try
            {
                if (!string.IsNullOrEmpty(env)) pem = File.Exists(env) ? File.ReadAllText(env) : null;
                else pem = SDKUtil.IsExistFile(KeyFileName) ? SDKUtil.ReadText(KeyFileName) : null;
                if (pem == null) problem = "there is no such file";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                pem = null;
                problem = "it cannot be read: " + e.Message;
            }
            Key key = null;
            if (pem != null)
            {
                try
                {
                    var ecdsa = ContentSignature.ReadPublicKey(pem);
                    key = new Key { Ecdsa = ecdsa, Id = ContentSignature.KeyId(ecdsa) };
                }
                catch (InvalidDataException e) { problem = e.Message; }
            }
            s_key = key;
            if (key != null) return true;
            s_keyProblem = $"{setting}: {problem}";
            Util.LogError($"content key: {s_keyProblem}. Archives and manifests in the data folder are not used; " +
                          $"the content builder writes {KeyFileName} beside the content it packs.");
            return false;
        }

        // ---- which files must verify ----

        /// <summary>Whether the resolved file lies outside the package and so must verify; <paramref name="name"/> is
        /// the name it is signed as (its path under the data or temporary folder, lower case).</summary>
        internal static bool MustVerify(string resolved, out string name)
        {
            name = null;
            if (resolved == null) return false;
            string file = Util.ReplacePath(resolved);
            if (file.StartsWith("jar:file:", StringComparison.Ordinal) || file.StartsWith(Util.ReplacePath(Util.StreamingPath), StringComparison.Ordinal))
                return false;
            foreach (var root in new[] { Util.ReplacePath(Util.DataPath), Util.ReplacePath(Util.TemporaryPath) })
                if (file.StartsWith(root, StringComparison.Ordinal)) { name = file[root.Length..].ToLowerInvariant(); return true; }
            name = Path.GetFileName(file).ToLowerInvariant();
            return true;
        }

        // ---- archives ----

        /// <summary>Opens an archive file the loader resolved: a packaged one as it is, one from outside the package only
        /// when it verifies, else the packaged archive of the same name (or none).</summary>
        internal static AssetBundle OpenArchive(string file, ulong offset, out string error)
        {
            if (!MustVerify(file, out string name)) return AssetBundle.Open(file, offset, out error);
            string fallback = Util.GetFilePathFromStreaming(name);
            var ab = OpenVerified(s_key, file, name, offset, null, out error, out var refusal);
            if (refusal == null) return ab;
            Warn(refusal.Value.reason, refusal.Value.detail, file, name, fallback);
            if (fallback == null) { error = refusal.Value.reason; return null; }
            return AssetBundle.Open(fallback, offset, out error);
        }

        /// <summary>OpenArchive on a worker thread; the refusal's warning is written on the main thread.</summary>
        internal static AssetBundleCreateRequest BeginOpenArchive(string file, ulong offset)
        {
            if (!MustVerify(file, out string name)) return AssetBundle.LoadFromFileAsync(file, 0, offset);
            string fallback = Util.GetFilePathFromStreaming(name);   // the plug-in is asked on the main thread
            var key = s_key;
            return AssetBundle.OpenAsync((Action<float> progress, out string error) =>
            {
                var ab = OpenVerified(key, file, name, offset, progress, out error, out var refusal);
                if (refusal == null) return ab;
                var (reason, detail) = refusal.Value;
                MainThread.Post(() => Warn(reason, detail, file, name, fallback));
                if (fallback == null) { error = reason; return null; }
                return AssetBundle.Open(fallback, offset, out error, progress);
            });
        }

        static AssetBundle OpenVerified(Key key, string file, string name, ulong offset, Action<float> progress,
            out string error, out (string reason, string detail)? refusal)
        {
            (string, string)? r = null;
            var ab = AssetBundle.Open(file, offset, out error, progress, handle =>
            {
                r = key == null
                    ? (NoKey, KeyProblem ?? "no key")
                    : Reason(ContentSignature.Verify(key.Ecdsa, key.Id, name, handle, ContentSignature.SidecarOf(file), out string detail), detail);
                return r?.Item1;
            });
            refusal = r;
            return ab;
        }

        static (string, string)? Reason(SignatureCheck check, string detail) => check switch
        {
            SignatureCheck.Valid => null,
            SignatureCheck.NotSigned => (NotSigned, detail),
            SignatureCheck.OtherKey => (OtherKey, detail),
            _ => (Changed, detail),
        };

        // ---- manifests ----

        /// <summary>The bytes of the manifest file at <paramref name="path"/> for the loader: a packaged one as
        /// <paramref name="read"/> reads it, one from outside the package only when it verifies, else the packaged
        /// manifest of the same name (null when the package has none).</summary>
        internal static byte[] ReadManifest(string path, Func<string, byte[]> read)
        {
            string resolved = EscapesFolder(path) ? null : Util.GetFilePath(path);
            if (!MustVerify(resolved, out string name)) return read(path);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(resolved); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError(e.Message + ":" + resolved);
                return null;
            }
            var key = s_key;
            (string, string)? refusal = key == null
                ? (NoKey, KeyProblem ?? "no key")
                : Reason(ContentSignature.Verify(key.Ecdsa, key.Id, name, bytes, ContentSignature.SidecarOf(resolved), out string detail), detail);
            if (refusal == null) return bytes;
            string fallback = Util.GetFilePathFromStreaming(path);
            Warn(refusal.Value.Item1, refusal.Value.Item2, resolved, name, fallback);
            if (fallback == null) return null;
            try { return fallback.StartsWith("jar:file:", StringComparison.Ordinal) ? SDKUtil.ReadFile(path) : File.ReadAllBytes(fallback); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError(e.Message + ":" + fallback);
                return null;
            }
        }

        static bool EscapesFolder(string path)
        {
            if (path == null) return true;
            foreach (var part in path.Replace('\\', '/').Split('/')) if (part == "..") return true;
            return false;
        }

        // ---- the warning ----

        static void Warn(string reason, string detail, string file, string name, string fallback)
        {
            string state;
            try { var fi = new FileInfo(file); state = fi.Exists ? fi.Length + "@" + fi.LastWriteTimeUtc.Ticks : "gone"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { state = "?"; }
            if (!s_warned.TryAdd(file + "|" + state + "|" + reason, 0)) return;
            string instead = fallback != null ? $"the packaged {name} is used instead" : $"the package has no {name}, so none is used";
            Util.LogWarning($"content refused: {file}: {reason}" + (string.IsNullOrEmpty(detail) ? "" : $" ({detail})") + $"; {instead}");
        }
    }
}
