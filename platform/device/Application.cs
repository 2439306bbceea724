// Application and device services: paths, identifier, platform, reachability, frame-rate and sleep settings,
// and the log-message event. Paths have desktop defaults and can be overridden (tests point them at temp
// folders; the app points the package folder at its built content).
using System;
using System.IO;

namespace Engine
{
    public enum RuntimePlatform { LinuxPlayer = 13, Android = 11, WindowsPlayer = 2, OSXPlayer = 1 }
    public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }
    public enum ThreadPriority { Low = 0, BelowNormal = 1, Normal = 2, High = 4 }

    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    public static class Application
    {
        /// <summary>The company/product folder under the user's data home.</summary>
        public const string ProductFolder = "Vellumark";

        static string s_persistent, s_streaming, s_temporary;

        /// <summary>Writable per-user data: $XDG_DATA_HOME (or ~/.local/share) + "/Vellumark".</summary>
        public static string persistentDataPath
        {
            get => s_persistent ??= Path.Combine(DataHome(), ProductFolder).Replace('\\', '/');
            set => s_persistent = value?.TrimEnd('/');
        }

        /// <summary>The app package's read-only assets folder (next to the program unless set).</summary>
        public static string streamingAssetsPath
        {
            get => s_streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets").Replace('\\', '/');
            set => s_streaming = value?.TrimEnd('/');
        }

        public static string temporaryCachePath
        {
            get => s_temporary ??= Path.Combine(Path.GetTempPath(), ProductFolder).Replace('\\', '/');
            set => s_temporary = value?.TrimEnd('/');
        }

        /// <summary>The asset data folder of the program itself (development folders hang off it).</summary>
        public static string dataPath => AppContext.BaseDirectory.TrimEnd('/', '\\').Replace('\\', '/');

        /// <summary>The application identifier; the plug-in's class names are formed from it.</summary>
        public static string identifier { get; set; } = "com.tandrivel.vellumark";

        public static string version { get; set; } = "1.1.3";

        public static RuntimePlatform platform => RuntimePlatform.LinuxPlayer;

        /// <summary>Reachability from the machine's network interfaces, read at most once a second (see NetworkState).</summary>
        public static NetworkReachability internetReachability => NetworkState.Current;

        public static int targetFrameRate { get; set; } = -1;

        public static ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.Normal;

        public static bool isPlaying { get; internal set; }

        public static bool runInBackground { get; set; } = true;

        public static event LogCallback logMessageReceived;

        /// <summary>Set by the frame driver; asks the window loop to end after this frame.</summary>
        public static bool QuitRequested { get; internal set; }

        public static void Quit() => QuitRequested = true;

        internal static void RaiseLogMessage(string text, string stack, LogType type)
        {
            var handler = logMessageReceived;
            if (handler == null) return;
            try { handler(text, stack, type); }
            catch (Exception) { /* a failing listener must not break logging */ }
        }

        /// <summary>
        /// The file behind a packaged asset (a path relative to the package), or null for a path that would leave
        /// the package (absolute, or climbing out with ".."). The path itself is used as written.
        /// </summary>
        public static string PackagedFile(string relativePath)
        {
            if (string.IsNullOrEmpty(relativePath)) return null;
            string normalized = relativePath.Replace('\\', '/');
            if (normalized.StartsWith('/') || Path.IsPathRooted(relativePath) || normalized.Contains(':')) return null;
            foreach (var part in normalized.Split('/')) if (part == "..") return null;
            return Path.Combine(streamingAssetsPath, relativePath);
        }

        /// <summary>Back to desktop defaults (tests).</summary>
        public static void ResetPaths() { s_persistent = s_streaming = s_temporary = null; }

        static string DataHome()
        {
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg)) return xdg;
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        }
    }
}
