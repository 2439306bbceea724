// Signs what the content builder writes: every archive and the manifest get a sidecar "<file>.sig"
// (ContentSignature), and the public key goes beside them as "content-key.pub", the key the app checks
// downloaded content against. The private key comes from a setting, never from the repository:
//   --signing-key FILE, else the environment variable VELLUMARK_SIGNING_KEY, names a PEM key file; a named
//   file that is missing or no key is refused, with how to make one (--new-signing-key FILE);
//   with neither, a development key: made on first use outside the repository, in the user's data folder
//   ($XDG_DATA_HOME or ~/.local/share, then "Vellumark-dev/content-signing-key.pem"), said once when it is
//   made, and used by every later build of this user. --require-signing-key refuses the development key (a
//   release build must name its key).
using System;
using System.IO;
using System.Security.Cryptography;
using Engine;

namespace Vellumark.Content
{
    public sealed class ContentSigner : IDisposable
    {
        public const string KeyOption = "--signing-key";
        public const string KeyVariable = "VELLUMARK_SIGNING_KEY";
        public const string NewKeyOption = "--new-signing-key";
        public const string DevKeyFolder = "Vellumark-dev";
        public const string DevKeyFileName = "content-signing-key.pem";

        readonly ECDsa _key;

        /// <summary>The key file this signer signs with.</summary>
        public string KeyPath { get; }
        /// <summary>Whether it is the development key.</summary>
        public bool IsDevelopmentKey { get; }

        ContentSigner(ECDsa key, string path, bool dev) { _key = key; KeyPath = path; IsDevelopmentKey = dev; }

        /// <summary>The signer the settings name: the option's file, else the environment's, else the development key
        /// (made when missing, with <paramref name="note"/> told so; refused when <paramref name="requireNamedKey"/>).</summary>
        public static ContentSigner FromSettings(string optionPath = null, bool requireNamedKey = false, Action<string> note = null)
        {
            if (!string.IsNullOrEmpty(optionPath)) return FromFile(optionPath, KeyOption + " " + optionPath);
            string env = Environment.GetEnvironmentVariable(KeyVariable);
            if (!string.IsNullOrEmpty(env)) return FromFile(env, KeyVariable + "=" + env);
            if (requireNamedKey)
                throw new ContentError($"no signing key named: give one with {KeyOption} FILE or {KeyVariable}=FILE. " + HowToMake("FILE"));
            return Development(note);
        }

        /// <summary>The signer of a PEM private key file; <paramref name="setting"/> names where the path came from.</summary>
        public static ContentSigner FromFile(string path, string setting = null)
        {
            setting ??= path;
            if (!File.Exists(path))
                throw new ContentError($"no signing key at {path} ({setting}); nothing is signed without one. " + HowToMake(path));
            try { return new ContentSigner(ContentSignature.ReadPrivateKey(File.ReadAllText(path)), Path.GetFullPath(path), false); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                throw new ContentError($"the signing key {path} ({setting}) is unusable: {e.Message}. " + HowToMake(path));
            }
        }

        static string HowToMake(string path) =>
            $"Make a key with: dotnet {ToolPath} {NewKeyOption} {path} (keep it out of the repository; the app trusts the public key the build writes beside the content)";

        static string ToolPath => "tools/bin/Release/net10.0/Vellumark.Content.dll";

        /// <summary>Where the development key lives: the user's data folder, outside any repository.</summary>
        public static string DevelopmentKeyPath
        {
            get
            {
                string data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(data))
                {
                    string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                    if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
                    data = Path.Combine(home, ".local", "share");
                }
                return Path.Combine(data, DevKeyFolder, DevKeyFileName);
            }
        }

        static ContentSigner Development(Action<string> note)
        {
            string path = DevelopmentKeyPath;
            if (!File.Exists(path) && MakeKey(path, exclusive: true))
                note?.Invoke($"made a development signing key at {path} (first use; it signs content for this user's builds only). " +
                             $"A release names its own key: {KeyOption} FILE or {KeyVariable}=FILE, with {NewKeyOption} FILE to make one.");
            ContentSigner s;
            try { s = FromFile(path, "the development key"); }
            catch (ContentError) { throw new ContentError($"the development signing key {path} is unusable: delete it, and the next build makes a new one"); }
            return new ContentSigner(s._key, s.KeyPath, true);
        }

        /// <summary>Writes a new private key to <paramref name="path"/> (readable by its owner only) and its public key
        /// to <paramref name="path"/>.pub. With <paramref name="exclusive"/> an existing key is kept (false is returned,
        /// so concurrent first builds agree on one key); otherwise an existing file is refused.</summary>
        public static bool MakeKey(string path, bool exclusive = false)
        {
            string full = Path.GetFullPath(path);
            if (File.Exists(full))
            {
                if (exclusive) return false;
                throw new ContentError($"{path} exists already; a key is never overwritten");
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full));
            using var key = ContentSignature.NewKey();
            string temp = full + ".tmp" + Environment.ProcessId;
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var w = new StreamWriter(new FileStream(temp, options))) w.Write(ContentSignature.PrivateKeyPem(key));
                try { File.Move(temp, full, overwrite: false); }
                catch (IOException) when (exclusive && File.Exists(full)) { return false; }
                File.WriteAllText(full + ".pub", ContentSignature.PublicKeyPem(key));
                return true;
            }
            finally { if (File.Exists(temp)) File.Delete(temp); }
        }

        /// <summary>Signs the file at <paramref name="file"/> as <paramref name="name"/> (the name the app loads it by).</summary>
        public void Sign(string file, string name) => ContentSignature.Sign(_key, file, name);

        /// <summary>The public key, in the form the app reads.</summary>
        public string PublicKeyPem => ContentSignature.PublicKeyPem(_key);

        /// <summary>Writes the public key beside the content in <paramref name="outputDir"/> (the app's key setting).</summary>
        public string WritePublicKey(string outputDir)
        {
            string path = Path.Combine(outputDir, ContentTrust.KeyFileName), temp = path + ".tmp" + Environment.ProcessId;
            try
            {
                Directory.CreateDirectory(outputDir);
                File.WriteAllText(temp, PublicKeyPem);
                File.Move(temp, path, overwrite: true);
            }
            finally { if (File.Exists(temp)) File.Delete(temp); }
            return path;
        }

        public void Dispose() => _key.Dispose();
    }
}
