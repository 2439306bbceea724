// Util: MD5 digests and hex forms (lower-case for digests and GUIDs, upper-case for byteToHexStr), time
// stamps, the HH:MM:SS form and random numbers. The hash and string members are safe on any thread.
using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Vellumark
{
    public static partial class Util
    {
        public static string md5(string source) =>
            Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? throw new ArgumentNullException(nameof(source)))));

        public static string md5bytes(byte[] data) =>
            Convert.ToHexStringLower(MD5.HashData(data ?? throw new ArgumentNullException(nameof(data))));

        /// <summary>MD5 of a whole file; any failure raises "md5file() fail, error:" followed by its message.</summary>
        public static string md5file(string file)
        {
            try
            {
                using var fs = File.OpenRead(file);
                return Convert.ToHexStringLower(MD5.HashData(fs));
            }
            catch (Exception e) { throw new Exception("md5file() fail, error:" + e.Message, e); }
        }

        public static string byteToHexStr(byte[] bytes) => bytes == null ? "" : Convert.ToHexString(bytes);

        public static string GetGUID() => Guid.NewGuid().ToString("N");

        public static double longToDouble(long num) => num;

        /// <summary>Seconds (true) or milliseconds (false) since 1970-01-01 UTC, rounded half to even.</summary>
        public static long GetTimeStamp(bool bflag = true)
        {
            long units = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks;
            double v = bflag ? units * 0.0000001 : Math.Clamp(units * 0.0001, -922337203685477.0, 922337203685477.0);
            return (long)Math.Round(v, MidpointRounding.ToEven);
        }

        /// <summary>"HH:MM:SS" of a duration in seconds; whole days are dropped.</summary>
        public static string SecToHMS(int duration)
        {
            var ts = TimeSpan.FromSeconds(duration);
            if (ts.Hours > 0) return string.Format("{0:00}:{1:00}:{2:00}", ts.Hours, ts.Minutes, ts.Seconds);
            if (ts.Hours == 0 && ts.Minutes > 0) return "00:" + string.Format("{0:00}:{1:00}", ts.Minutes, ts.Seconds);
            if (ts.Hours == 0 && ts.Minutes == 0) return "00:00:" + string.Format("{0:00}", ts.Seconds);
            return "";
        }

        // Both draw from the engine's one shared generator (main thread only): a seed set with
        // Engine.Random.InitState makes them repeat.

        /// <summary>A uniform integer with min ≤ value &lt; max (min when the range is empty).</summary>
        public static int RandomInt(int min, int max) => Engine.Random.Range(min, max);

        /// <summary>A uniform float with min ≤ value ≤ max.</summary>
        public static float Random(float min, float max) => Engine.Random.Range(min, max);
    }
}
