// MD5 of a text's UTF-8 bytes as 32 lower-case hexadecimal digits: names download temporary files and
// engine web-request jobs. Util.md5 gives the same value; once it is on main, the callers switch to it and
// this file goes away.
using System.Security.Cryptography;
using System.Text;

namespace Vellumark
{
    internal static class HttpHash
    {
        public static string Md5(string text)
        {
            byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""));
            var sb = new StringBuilder(32);
            foreach (byte b in hash) sb.Append(b.ToString("x2"));
            return sb.ToString();
        }
    }
}
