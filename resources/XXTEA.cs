// The XXTEA block cipher over 32-bit little-endian words, as the manifest files and scripts use it. The key
// is taken as bytes and forced to exactly 16 (cut, or padded with zeros). Encryption appends the plaintext's
// byte length as one more word before enciphering; decryption yields null when that length word does not fit
// the data, so a wrong key or a damaged file is caught instead of returning garbage of the wrong length.
// Scripts see this class as the global module XXTEA; text is always UTF-8.
using System;
using System.Text;

public static class XXTEA
{
    const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data == null || data.Length == 0) return data;
        uint[] v = ToUInt32Array(data, includeLength: true);
        return ToByteArray(Encipher(v, ToUInt32Array(FixKey(key), false)), includeLength: false);
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(Utf8(data), key);
    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Utf8(key));
    public static byte[] Encrypt(string data, string key) => Encrypt(Utf8(data), Utf8(key));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Base64(Encrypt(data, key));
    public static string EncryptToBase64String(string data, byte[] key) => Base64(Encrypt(Utf8(data), key));
    public static string EncryptToBase64String(byte[] data, string key) => Base64(Encrypt(data, Utf8(key)));
    public static string EncryptToBase64String(string data, string key) => Base64(Encrypt(Utf8(data), Utf8(key)));

    /// <summary>The plaintext, or null when the data's length word does not fit (wrong key, damaged data, a length not a multiple of 4).</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        if (data == null || data.Length == 0) return data;
        if (data.Length % 4 != 0 || data.Length < 8) return null;
        uint[] v = Decipher(ToUInt32Array(data, includeLength: false), ToUInt32Array(FixKey(key), false));
        return ToByteArray(v, includeLength: true);
    }

    public static byte[] Decrypt(byte[] data, string key) => Decrypt(data, Utf8(key));

    public static byte[] DecryptBase64String(string data, byte[] key) => Decrypt(FromBase64(data), key);
    public static byte[] DecryptBase64String(string data, string key) => Decrypt(FromBase64(data), Utf8(key));

    public static string DecryptToString(byte[] data, byte[] key) => Text(Decrypt(data, key));
    public static string DecryptToString(byte[] data, string key) => Text(Decrypt(data, Utf8(key)));
    public static string DecryptBase64StringToString(string data, byte[] key) => Text(DecryptBase64String(data, key));
    public static string DecryptBase64StringToString(string data, string key) => Text(DecryptBase64String(data, key));

    static byte[] Utf8(string s) => s == null ? null : Encoding.UTF8.GetBytes(s);
    static string Text(byte[] b) => b == null ? null : Encoding.UTF8.GetString(b);
    static string Base64(byte[] b) => b == null ? null : Convert.ToBase64String(b);

    static byte[] FromBase64(string s)
    {
        if (s == null) return null;
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }

    static byte[] FixKey(byte[] key)
    {
        var k = new byte[16];
        if (key != null) Array.Copy(key, k, Math.Min(16, key.Length));
        return k;
    }

    internal static uint[] Encipher(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z = v[n], y, sum = 0, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            while (0 < q--)
            {
                sum += Delta;
                e = sum >> 2 & 3;
                for (p = 0; p < n; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mx(sum, y, z, p, e, k);
                }
                y = v[0];
                z = v[n] += Mx(sum, y, z, p, e, k);
            }
        }
        return v;
    }

    internal static uint[] Decipher(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z, y = v[0], sum, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            sum = (uint)(q * Delta);
            while (sum != 0)
            {
                e = sum >> 2 & 3;
                for (p = n; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mx(sum, y, z, p, e, k);
                }
                z = v[n];
                y = v[0] -= Mx(sum, y, z, p, e, k);
                sum -= Delta;
            }
        }
        return v;
    }

    static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k[p & 3 ^ e] ^ z));

    static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int length = data.Length;
        int n = (length & 3) == 0 ? length >> 2 : (length >> 2) + 1;
        uint[] result = new uint[includeLength ? n + 1 : n];
        if (includeLength) result[n] = (uint)length;
        for (int i = 0; i < length; i++) result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        return result;
    }

    static byte[] ToByteArray(uint[] data, bool includeLength)
    {
        int n = data.Length << 2;
        if (includeLength)
        {
            uint m = data[^1];
            n -= 4;
            // The stored length must lie within the last word's reach: at most 3 bytes of zero fill.
            if (m < (uint)Math.Max(0, n - 3) || m > (uint)n) return null;
            n = (int)m;
        }
        var result = new byte[n];
        for (int i = 0; i < n; i++) result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
