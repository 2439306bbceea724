// Packaged files and device calls of the plug-in. On the desktop the package is a folder
// (Engine.Application.streamingAssetsPath); paths that would leave it are refused.
using System.IO;

namespace Vellumark
{
    public static class SDKUtil
    {
        /// <summary>Whether the package holds a file at <paramref name="path"/> (relative to the package root).</summary>
        public static bool IsExistFile(string path)
        {
            string full = PackagedPath(path);
            return full != null && File.Exists(full);
        }

        /// <summary>The file's full path inside the package folder, or null for a path that escapes it.</summary>
        internal static string PackagedPath(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            string p = path.Replace('\\', '/');
            if (p.StartsWith("/") || Path.IsPathRooted(p)) return null;
            foreach (var part in p.Split('/')) if (part == "..") return null;
            // Escapes are judged on the normalised form; the lookup itself uses the path as written.
            return Path.Combine(Engine.Application.streamingAssetsPath, path);
        }
    }
}
