// The plug-in's file class on the desktop: packaged files are files under the package folder. Paths are
// relative to it; a path that is absolute or climbs out with ".." is treated as missing, never read.
using System.IO;
using System.Text;

namespace Engine
{
    internal static class DesktopSdkUtil
    {
        internal static PluginClass Create(string name) => new PluginClass(name)
            .Static("isExistFile", a => Resolve(a) is { } p && File.Exists(p))
            .Static("readFile", a => Resolve(a) is { } p && File.Exists(p) ? TryRead(p) : null)
            .Static("readText", a => Resolve(a) is { } p && File.Exists(p) && TryRead(p) is { } b ? Encoding.UTF8.GetString(b) : null);

        /// <summary>The package file for a relative path, or null when the path would leave the package.</summary>
        internal static string Resolve(object[] args)
        {
            if (args.Length != 1 || args[0] is not string path || path.Length == 0) return null;
            string normalized = path.Replace('\\', '/');
            if (normalized.StartsWith('/') || Path.IsPathRooted(path) || normalized.Contains(':')) return null;
            foreach (var part in normalized.Split('/')) if (part == "..") return null;
            return Path.Combine(Application.streamingAssetsPath, path);
        }

        static byte[] TryRead(string path)
        {
            try { return File.ReadAllBytes(path); }
            catch (IOException) { return null; }
            catch (System.UnauthorizedAccessException) { return null; }
        }
    }
}
