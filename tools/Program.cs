// Command line of the content builder:
//   Vellumark.Content <content folder> <output folder> [--key KEY] [--signing-key FILE] [--require-signing-key]
//     writes one archive per content folder and the enciphered manifest into the output folder (the app's
//     package folder), each signed, and the public key beside them; a complete build replaces the output folder
//     as a whole. The manifest key defaults to the shared content setting (VELLUMARK_MANIFEST_KEY overrides
//     it); the signing key is ContentSigner's setting.
//   Vellumark.Content --new-signing-key FILE
//     makes a signing key pair: FILE (the private key, kept by whoever builds releases) and FILE.pub.
//   Vellumark.Content --check PUBLIC-KEY NAME FILE...
//     checks signed files as the app takes them under NAME: one line per file, "valid" or the reason the app
//     would refuse it; exit 0 when every file is valid, else 1.
//   Exit codes: 0 built (or every file valid), 1 refused or failed (the output folder is then untouched; the
//   message names the file), 2 a wrong command line.
using System;
using System.IO;
using System.Security.Cryptography;
using Engine;

namespace Vellumark.Content
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length > 0 && args[0] == ContentSigner.NewKeyOption) return NewKey(args);
            if (args.Length > 0 && args[0] == "--check") return Check(args);
            string content = null, output = null, key = ContentSettings.ManifestKey, signingKey = null;
            bool requireKey = false;
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--key" && i + 1 < args.Length) key = args[++i];
                else if (args[i] == ContentSigner.KeyOption && i + 1 < args.Length) signingKey = args[++i];
                else if (args[i] == "--require-signing-key") requireKey = true;
                else if (content == null) content = args[i];
                else if (output == null) output = args[i];
                else return Usage($"unexpected argument '{args[i]}'");
            }
            if (content == null || output == null) return Usage("a content folder and an output folder are needed");
            try
            {
                using var signer = ContentSigner.FromSettings(signingKey, requireKey, Console.Error.WriteLine);
                var r = ContentBuilder.Build(content, output, key, signer);
                foreach (var (name, count) in r.AssetCounts)
                {
                    var deps = r.Dependencies[name];
                    Console.WriteLine($"{name}: {count} assets" + (deps.Length > 0 ? ", needs " + string.Join(", ", deps) : ""));
                }
                foreach (var f in r.Skipped) Console.WriteLine($"skipped {f}: files directly in the content folder belong to no archive");
                Console.WriteLine($"manifest: {r.ManifestPath}");
                Console.WriteLine($"signed with {signer.KeyPath}" + (signer.IsDevelopmentKey ? " (the development key)" : ""));
                return 0;
            }
            catch (ContentError e)
            {
                Console.Error.WriteLine("content error: " + e.Message);
                return 1;
            }
            catch (Exception e)
            {
                // Nothing the builder does may end the process with a trace: whatever went wrong, it is named
                // and the output folder is as it was (Build replaces it only when the whole build is written).
                Console.Error.WriteLine($"content build failed ({e.GetType().Name}): {e.Message}");
                return 1;
            }
        }

        static int NewKey(string[] args)
        {
            if (args.Length != 2) return Usage(ContentSigner.NewKeyOption + " takes one file name");
            try
            {
                ContentSigner.MakeKey(args[1]);
                Console.WriteLine($"signing key: {args[1]} (private: keep it out of the repository)");
                Console.WriteLine($"public key:  {args[1]}.pub");
                return 0;
            }
            catch (ContentError e) { Console.Error.WriteLine("content error: " + e.Message); return 1; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("cannot write the key: " + e.Message); return 1; }
        }

        static int Check(string[] args)
        {
            if (args.Length < 4) return Usage("--check takes a public key file, the name the files are loaded by, and the files");
            ECDsa key;
            try { key = ContentSignature.ReadPublicKey(File.ReadAllText(args[1])); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"cannot read the public key {args[1]}: {e.Message}");
                return 2;
            }
            using (key)
            {
                string id = ContentSignature.KeyId(key);
                bool allValid = true;
                for (int i = 3; i < args.Length; i++)
                {
                    string file = args[i], verdict;
                    try
                    {
                        using var handle = File.OpenHandle(file);
                        var check = ContentSignature.Verify(key, id, args[2], handle, ContentSignature.SidecarOf(file), out string detail);
                        verdict = check switch
                        {
                            SignatureCheck.Valid => "valid",
                            SignatureCheck.NotSigned => ContentTrust.NotSigned,
                            SignatureCheck.OtherKey => ContentTrust.OtherKey,
                            _ => ContentTrust.Changed,
                        } + (detail != null ? " (" + detail + ")" : "");
                        allValid &= check == SignatureCheck.Valid;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        verdict = "cannot be read: " + e.Message;
                        allValid = false;
                    }
                    Console.WriteLine(file + ": " + verdict);
                }
                return allValid ? 0 : 1;
            }
        }

        static int Usage(string why)
        {
            Console.Error.WriteLine(why);
            Console.Error.WriteLine("usage: Vellumark.Content <content folder> <output folder> [--key KEY] [--signing-key FILE] [--require-signing-key]");
            Console.Error.WriteLine("       Vellumark.Content --new-signing-key FILE");
            Console.Error.WriteLine("       Vellumark.Content --check PUBLIC-KEY NAME FILE...");
            return 2;
        }
    }
}
