// Crash reports on the desktop: each report is appended to a log file under the data folder, under a lock and
// flushed at once, because the handler may run on another thread just before the process ends.
using System;
using System.IO;
using System.Text;

namespace Engine
{
    internal static class DesktopCrash
    {
        static readonly object s_lock = new();
        static string s_userId = "";

        internal static PluginClass Create(string name) => new PluginClass(name)
            .Static("postCatchedException", a => { Append(Arg(a, 0), Arg(a, 1), Arg(a, 2)); return null; })
            .Static("setUserId", a => { s_userId = Arg(a, 0) ?? ""; return null; });

        static string Arg(object[] a, int i) => i < a.Length ? a[i] as string : null;

        static void Append(string name, string reason, string stack)
        {
            var sb = new StringBuilder();
            sb.Append("=== ").Append(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff")).Append(" UTC");
            if (s_userId.Length > 0) sb.Append(" user=").Append(s_userId);
            sb.Append('\n').Append("name: ").Append(name ?? "(null)").Append('\n')
              .Append("reason: ").Append(reason ?? "(null)").Append('\n')
              .Append(stack ?? "").Append("\n\n");
            lock (s_lock)
            {
                string path = DesktopPlugin.CrashLogPath;
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                f.Write(bytes, 0, bytes.Length);
                f.Flush(flushToDisk: true);
            }
        }
    }
}
