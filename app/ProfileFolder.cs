// Where the start-up profiles are kept: a folder of the user's own cache (XDG_CACHE_HOME, else ~/.cache) that
// only its owner may read or write. Not the shared temporary folder: there another account could make the
// folder first and plant a profile in it, or a link that a profile written later would follow.
using System;
using System.IO;

namespace Vellumark.App
{
    static class ProfileFolder
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        static readonly object s_lock = new();
        static string s_path;
        static bool s_done;

        /// <summary>The folder, made when missing; null when there is none that is ours alone (the profiles are then
        /// neither read nor written, which only costs their gain).</summary>
        public static string Path
        {
            get
            {
                lock (s_lock)
                {
                    if (!s_done) { s_path = In(CacheRoot()); s_done = true; }
                    return s_path;
                }
            }
        }

        static string s_buildKey;

        /// <summary>What names a build in its profiles' file names: the runtime's version and the program, framework and
        /// engine assemblies. A JIT profile names methods by their metadata tokens and the type profile names the
        /// bound types and members, so a profile belongs to the exact build that recorded it: a build that changes
        /// any of them records its own.</summary>
        public static string BuildKey => s_buildKey ??= MakeBuildKey();

        static string MakeBuildKey()
        {
            var id = new System.Text.StringBuilder(Environment.Version.ToString());
            foreach (var a in new[] { typeof(ProfileFolder).Assembly, typeof(Vellumark.AppManager).Assembly, typeof(Engine.GameObject).Assembly })
                id.Append('-').Append(a.ManifestModule.ModuleVersionId.ToString("N"));
            return id.ToString();
        }

        /// <summary>Replaces the profile at <paramref name="path"/> whole: <paramref name="write"/> writes a file beside it,
        /// which is then moved over it, so a start never reads half a profile. False when either step fails (the
        /// profile is then only not updated).</summary>
        public static bool Replace(string path, Action<string> write)
        {
            string tmp = path + "." + Environment.ProcessId + ".tmp";
            try
            {
                write(tmp);
                File.Move(tmp, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                return false;
            }
        }

        static string CacheRoot()
        {
            string cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(cache) && System.IO.Path.IsPathRooted(cache)) return cache;
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? null : System.IO.Path.Combine(home, ".cache");
        }

        /// <summary>The profiles' folder under the cache folder <paramref name="cache"/>, made or narrowed to its owner;
        /// null when it can't be made or is a link.</summary>
        internal static string In(string cache)
        {
            if (cache == null) return null;
            try
            {
                string product = System.IO.Path.Combine(cache, "Vellumark");
                string dir = System.IO.Path.Combine(product, "startup");
                foreach (string d in new[] { product, dir })
                {
                    if (!Directory.Exists(d)) Directory.CreateDirectory(d, OwnerOnly);
                    if (new DirectoryInfo(d).LinkTarget != null) return null;
                    if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(d) & ~OwnerOnly) != 0) File.SetUnixFileMode(d, OwnerOnly);
                }
                return dir;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return null;
            }
        }
    }
}
