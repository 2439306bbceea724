// Signatures of content files (archives, the manifest): who made a file, and that it is the file they made.
// A file keeps its bytes exactly as its own format defines them; its signature lives in a sidecar beside it,
// "<file>.sig", so every reader of the file itself (the pad offset, the index, the manifest cipher) is
// untouched. What is signed is a short statement that binds the file's name, length and SHA-256:
//
//   Vellumark signed content 1\n
//   name <name>\n            the file's name as the loader asks for it: relative, "/" separators, lower case
//   size <bytes>\n           decimal
//   sha256 <hex>\n           lower-case hex of the SHA-256 of the whole file
//
// signed with ECDSA over P-256 and SHA-256 (the signature in DER form). The sidecar is text:
//
//   Vellumark content signature 1
//   key <hex>                SHA-256 of the signer's public key (SubjectPublicKeyInfo DER): which key signed
//   name <name>              what the file was signed as (a hint for the refusal reason; the statement decides)
//   size <bytes>             likewise; a file of another length is refused without hashing it
//   signature <base64>       the DER signature of the statement
//
// Because the statement holds the name, a signed file copied over another name does not verify. Keys are PEM
// files: "PUBLIC KEY" (SubjectPublicKeyInfo) and "PRIVATE KEY" (PKCS#8), which any standard tool reads.
// Depends on System.Security.Cryptography only.
using System;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine
{
    /// <summary>Outcome of checking a file against its signature.</summary>
    public enum SignatureCheck
    {
        Valid,
        /// <summary>No sidecar, or one that is no signature.</summary>
        NotSigned,
        /// <summary>Signed, but with a key other than the one given.</summary>
        OtherKey,
        /// <summary>Signed with the key given, but the bytes (or the name) are not what was signed.</summary>
        Changed,
    }

    public static class ContentSignature
    {
        public const string Suffix = ".sig";
        const string StatementHeader = "Vellumark signed content 1";
        const string SidecarHeader = "Vellumark content signature 1";
        /// <summary>A sidecar is a few hundred bytes; anything much larger is not one, and is not read.</summary>
        const int MaxSidecarLength = 4096;
        const int HashBufferLength = 1 << 20;

        /// <summary>The sidecar that holds the signature of <paramref name="file"/>.</summary>
        public static string SidecarOf(string file) => file + Suffix;

        /// <summary>The statement that is signed for a file of this name, length and SHA-256.</summary>
        public static byte[] Statement(string name, long length, ReadOnlySpan<byte> sha256) =>
            Encoding.UTF8.GetBytes($"{StatementHeader}\nname {name}\nsize {length.ToString(CultureInfo.InvariantCulture)}\nsha256 {Convert.ToHexStringLower(sha256)}\n");

        /// <summary>SHA-256 of the public key's SubjectPublicKeyInfo: names the key in a sidecar.</summary>
        public static string KeyId(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()));

        // ---- signing ----

        /// <summary>Signs <paramref name="file"/> as <paramref name="name"/> and writes its sidecar (through a
        /// temporary file, so a failed write leaves none).</summary>
        public static void Sign(ECDsa privateKey, string file, string name)
        {
            CheckName(name);
            byte[] hash;
            long length;
            using (var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan))
            {
                length = RandomAccess.GetLength(handle);
                hash = Sha256(handle, length);
            }
            byte[] signature = privateKey.SignData(Statement(name, length, hash), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
            string text = $"{SidecarHeader}\nkey {KeyId(privateKey)}\nname {name}\nsize {length.ToString(CultureInfo.InvariantCulture)}\nsignature {Convert.ToBase64String(signature)}\n";
            string sidecar = SidecarOf(file), temp = sidecar + ".tmp" + Environment.ProcessId;
            try
            {
                File.WriteAllText(temp, text, new UTF8Encoding(false));
                File.Move(temp, sidecar, overwrite: true);
            }
            finally { if (File.Exists(temp)) File.Delete(temp); }
        }

        static void CheckName(string name)
        {
            if (string.IsNullOrEmpty(name) || name.Contains('\n') || name.Contains('\r'))
                throw new ArgumentException("a signed name is one line of text: " + name);
        }

        // ---- checking ----

        /// <summary>Checks the file open on <paramref name="file"/> against the sidecar at <paramref name="sidecarPath"/>,
        /// as the file named <paramref name="name"/>, signed by <paramref name="publicKey"/>. The bytes are hashed through
        /// the given handle, so what is checked is what a reader of that handle reads. <paramref name="detail"/> says why
        /// a file is refused.</summary>
        public static SignatureCheck Verify(ECDsa publicKey, string keyId, string name, SafeFileHandle file, string sidecarPath, out string detail)
        {
            var sidecar = ReadSidecar(sidecarPath, out detail);
            if (sidecar == null) return SignatureCheck.NotSigned;
            long length = RandomAccess.GetLength(file);
            return Check(publicKey, keyId, name, sidecar, length, () => Sha256(file, length), out detail);
        }

        /// <summary>Like Verify, for a file already read whole (a manifest).</summary>
        public static SignatureCheck Verify(ECDsa publicKey, string keyId, string name, byte[] bytes, string sidecarPath, out string detail)
        {
            var sidecar = ReadSidecar(sidecarPath, out detail);
            if (sidecar == null) return SignatureCheck.NotSigned;
            return Check(publicKey, keyId, name, sidecar, bytes.LongLength, () => SHA256.HashData(bytes), out detail);
        }

        sealed class Sidecar
        {
            public string Key, Name;
            public long Size = -1;
            public byte[] Signature;
        }

        static SignatureCheck Check(ECDsa publicKey, string keyId, string name, Sidecar s, long length, Func<byte[]> hash, out string detail)
        {
            detail = null;
            if (!string.Equals(s.Key, keyId, StringComparison.Ordinal))
            {
                detail = "its signature names the key " + Short(s.Key) + ", the app trusts " + Short(keyId);
                return SignatureCheck.OtherKey;
            }
            if (s.Name != null && s.Name != name)
            {
                detail = "it was signed as " + s.Name;
                return SignatureCheck.Changed;
            }
            if (s.Size >= 0 && s.Size != length)
            {
                detail = $"{s.Size} bytes were signed, the file has {length}";
                return SignatureCheck.Changed;
            }
            bool ok;
            try { ok = publicKey.VerifyData(Statement(name, length, hash()), s.Signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence); }
            catch (CryptographicException) { ok = false; }
            if (!ok) detail = "its bytes do not match the signature";
            return ok ? SignatureCheck.Valid : SignatureCheck.Changed;
        }

        static string Short(string keyId) => keyId == null ? "(none)" : keyId.Length > 16 ? keyId[..16] : keyId;

        static Sidecar ReadSidecar(string path, out string detail)
        {
            detail = null;
            byte[] bytes;
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
                if (fs.Length > MaxSidecarLength) { detail = $"{Path.GetFileName(path)} is too large to be a signature"; return null; }
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                detail = "no " + Path.GetFileName(path) + " beside it";
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                detail = Path.GetFileName(path) + " cannot be read: " + e.Message;
                return null;
            }
            string text;
            try { text = new UTF8Encoding(false, true).GetString(bytes); }
            catch (DecoderFallbackException) { detail = Path.GetFileName(path) + " is not a signature (not text)"; return null; }
            var lines = text.Split('\n');
            if (lines.Length == 0 || lines[0].TrimEnd('\r') != SidecarHeader) { detail = Path.GetFileName(path) + " is not a signature"; return null; }
            var s = new Sidecar();
            foreach (var raw in lines)
            {
                string line = raw.TrimEnd('\r');
                int sp = line.IndexOf(' ');
                if (sp <= 0) continue;
                string field = line[..sp], value = line[(sp + 1)..];
                switch (field)
                {
                    case "key": s.Key = value.Trim().ToLowerInvariant(); break;
                    case "name": s.Name = value; break;
                    case "size": if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n)) s.Size = n; break;
                    case "signature":
                        try { s.Signature = Convert.FromBase64String(value.Trim()); }
                        catch (FormatException) { s.Signature = null; }
                        break;
                }
            }
            if (s.Key == null || s.Signature == null || s.Signature.Length == 0)
            {
                detail = Path.GetFileName(path) + " has no key or no signature";
                return null;
            }
            return s;
        }

        /// <summary>SHA-256 of the first <paramref name="length"/> bytes read through <paramref name="file"/>.</summary>
        internal static byte[] Sha256(SafeFileHandle file, long length)
        {
            using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(HashBufferLength);
            try
            {
                long pos = 0;
                while (pos < length)
                {
                    int n = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - pos)), pos);
                    if (n <= 0) throw new IOException("the file ended while it was being checked");
                    h.AppendData(buffer, 0, n);
                    pos += n;
                }
                return h.GetHashAndReset();
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        }

        // ---- key files ----

        /// <summary>A new P-256 key pair.</summary>
        public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

        /// <summary>The public key in a PEM file ("PUBLIC KEY"). Throws InvalidDataException saying what is wrong:
        /// not PEM, a private key (the app must never hold one), or not a P-256 key.</summary>
        public static ECDsa ReadPublicKey(string pem)
        {
            if (pem.Contains("PRIVATE KEY", StringComparison.Ordinal))
                throw new InvalidDataException("it holds a private key; the app takes the public key only");
            if (!PemEncoding.TryFind(pem, out var fields) || pem[fields.Label] != "PUBLIC KEY")
                throw new InvalidDataException("it is not a PEM public key (\"-----BEGIN PUBLIC KEY-----\")");
            var key = ECDsa.Create();
            try
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(pem[fields.Base64Data].ToString()), out _);
                RequireP256(key);
                return key;
            }
            catch (Exception e) when (e is CryptographicException or FormatException)
            {
                key.Dispose();
                throw new InvalidDataException("it is not an ECDSA P-256 public key: " + e.Message);
            }
            catch { key.Dispose(); throw; }
        }

        /// <summary>The private key in a PEM file ("PRIVATE KEY", PKCS#8, or "EC PRIVATE KEY"). Throws InvalidDataException.</summary>
        public static ECDsa ReadPrivateKey(string pem)
        {
            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(pem);
                key.ExportParameters(true);   // throws when only a public key was imported
                RequireP256(key);
                return key;
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                key.Dispose();
                throw new InvalidDataException("it is not an ECDSA P-256 private key in PEM form: " + e.Message);
            }
            catch { key.Dispose(); throw; }
        }

        static void RequireP256(ECDsa key)
        {
            var curve = key.ExportParameters(false).Curve;
            if (!curve.IsNamed || (curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value && curve.Oid.FriendlyName != "nistP256" && curve.Oid.FriendlyName != "ECDSA_P256"))
                throw new CryptographicException("the key is not on the P-256 curve");
        }

        public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem() + "\n";

        public static string PrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem() + "\n";
    }
}
