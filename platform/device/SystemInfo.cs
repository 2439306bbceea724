// Device information as the desktop sees it. The device identifier is stable per machine: a hash of the
// machine id (or host name where there is none), never a random value.
using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Engine
{
    public static class SystemInfo
    {
        static string s_deviceId;

        public static string deviceUniqueIdentifier => s_deviceId ??= ComputeDeviceId();
        public static string deviceModel => "Desktop";
        public static string deviceName => Environment.MachineName;
        public static string operatingSystem => Environment.OSVersion.VersionString;
        public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        public static int processorCount => Environment.ProcessorCount;

        static string ComputeDeviceId()
        {
            string seed = null;
            foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                try { if (File.Exists(f)) { seed = File.ReadAllText(f).Trim(); break; } } catch (IOException) { }
            }
            if (string.IsNullOrEmpty(seed)) seed = Environment.MachineName;
            byte[] hash = SHA1.HashData(Encoding.UTF8.GetBytes("vellumark:" + seed));
            return Convert.ToHexString(hash).ToLowerInvariant();
        }
    }

    public static class Screen
    {
        public static int width { get; internal set; } = 1280;
        public static int height { get; internal set; } = 800;
        /// <summary>Seconds before the screen dims; <see cref="SleepTimeout.NeverSleep"/> keeps it awake.</summary>
        public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
        internal static void SetSize(int w, int h) { width = w; height = h; }
    }

    public static class SleepTimeout
    {
        public const int NeverSleep = -1;
        public const int SystemSetting = -2;
    }
}
