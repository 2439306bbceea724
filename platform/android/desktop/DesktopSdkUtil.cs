// The plug-in's file and device class on the desktop: packaged files are files under the package folder
// (paths relative to it; one that is absolute or climbs out with ".." is treated as missing, never read);
// device information is this machine's; a photo request copies the image named by VELLUMARK_PHOTO (or the
// package's "photo.png") to the save path.
using System;
using System.IO;
using System.Text;

namespace Engine
{
    internal static class DesktopSdkUtil
    {
        internal static PluginClass Create(string name) => new PluginClass(name)
            .Static("isExistFile", a => Resolve(a) is { } p && File.Exists(p))
            .Static("readFile", a => Resolve(a) is { } p && File.Exists(p) ? TryRead(p) : null)
            .Static("readText", a => Resolve(a) is { } p && File.Exists(p) && TryRead(p) is { } b ? Encoding.UTF8.GetString(b) : null)
            .Static("getDeviceId", _ => SystemInfo.deviceUniqueIdentifier)
            .Static("getBrand", _ => "Desktop")
            .Static("getModel", _ => Environment.OSVersion.Platform + " " + Environment.MachineName)
            .Static("GetIMEI", _ => "")
            .Static("GetAndroidId", _ => SystemInfo.deviceUniqueIdentifier[..16])
            .Static("getPhoto", a => { CopyPhoto(a); return null; });

        static void CopyPhoto(object[] a)
        {
            if (a.Length != 2 || a[1] is not string savePath || savePath.Length == 0) return;
            string source = Environment.GetEnvironmentVariable("VELLUMARK_PHOTO");
            if (string.IsNullOrEmpty(source)) source = Path.Combine(Application.streamingAssetsPath, "photo.png");
            try { if (File.Exists(source)) File.Copy(source, savePath, overwrite: true); }
            catch (IOException e) { Debug.LogWarning("getPhoto: " + e.Message); }
            catch (UnauthorizedAccessException e) { Debug.LogWarning("getPhoto: " + e.Message); }
        }

        /// <summary>The package file for a relative path, or null when the path would leave the package.</summary>
        internal static string Resolve(object[] args) =>
            args.Length == 1 && args[0] is string path ? Application.PackagedFile(path) : null;

        static byte[] TryRead(string path)
        {
            try { return File.ReadAllBytes(path); }
            catch (IOException) { return null; }
            catch (System.UnauthorizedAccessException) { return null; }
        }
    }
}
