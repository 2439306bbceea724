// Points the engine's writable folders at a temporary folder for the whole test run, so tests never write
// into the user's data folder (crash logs, recordings, downloads). Content is signed with a key pair made for
// the run: the content builder signs with it (VELLUMARK_SIGNING_KEY) and the app trusts its public half
// (VELLUMARK_CONTENT_KEY), so no test makes or uses the user's development key.
using System.IO;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Vellumark.Tests
{
    static class TestEnvironment
    {
        public static readonly string Root = Path.Combine(Path.GetTempPath(), "vellumark-tests-" + System.Environment.ProcessId);

        /// <summary>The run's signing key (private) and its public key file.</summary>
        public static string SigningKeyPath => Path.Combine(Root, "keys", "signing.pem");
        public static string PublicKeyPath => SigningKeyPath + ".pub";

        /// <summary>The run's signing key.</summary>
        public static ECDsa SigningKey { get; private set; }

        [ModuleInitializer]
        internal static void Init()
        {
            Engine.Application.persistentDataPath = Path.Combine(Root, "data");
            Engine.Application.temporaryCachePath = Path.Combine(Root, "tmp");
            Util.RecapturePaths();
            if (!File.Exists(SigningKeyPath)) Vellumark.Content.ContentSigner.MakeKey(SigningKeyPath);
            SigningKey = Engine.ContentSignature.ReadPrivateKey(File.ReadAllText(SigningKeyPath));
            System.Environment.SetEnvironmentVariable(Vellumark.Content.ContentSigner.KeyVariable, SigningKeyPath);
            System.Environment.SetEnvironmentVariable(ContentTrust.KeyVariable, PublicKeyPath);
        }
    }
}
