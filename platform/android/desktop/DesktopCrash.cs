// Crash reports on the desktop: each report is appended to a log file under the data folder, under a lock and
// flushed at once, because the handler may run on another thread just before the process ends.
// The file is the user's own: it is created readable and writable by its owner only (a file left wider by an
// older build is narrowed on the next report), and the user id that scripts set is not written into it (on the
// phone the crash service keeps it; a plain file on disk is no place for it).
using System;
using System.IO;
using System.Text;

namespace Engine
{
    internal static class DesktopCrash
    {
        static readonly object s_lock = new();
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        internal static PluginClass Create(string name) => new PluginClass(name)
            .Static("postCatchedException", a => { Append(Arg(a, 0), Arg(a, 1), Arg(a, 2)); return null; })
            .Static("setUserId", _ => null);   // accepted; never written to disk

        static string Arg(object[] a, int i) => i < a.Length ? a[i] as string : null;

        static void Append(string name, string reason, string stack)
        {
            var sb = new StringBuilder();
            sb.Append("=== ").Append(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff")).Append(" UTC");
            sb.Append('\n').Append("name: ").Append(name ?? "(null)").Append('\n')
              .Append("reason: ").Append(reason ?? "(null)").Append('\n')
              .Append(stack ?? "").Append("\n\n");
            lock (s_lock)
            {
                string path = DesktopPlugin.CrashLogPath;
                string dir = Path.GetDirectoryName(path);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                else
                {
                    if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, OwnerOnly | UnixFileMode.UserExecute);
                    options.UnixCreateMode = OwnerOnly;
                    if (File.Exists(path) && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
                }
                using var f = new FileStream(path, options);
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                f.Write(bytes, 0, bytes.Length);
                f.Flush(flushToDisk: true);
            }
        }
    }
}
