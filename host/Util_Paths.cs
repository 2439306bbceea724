// Application paths. The four base values are captured from the engine on first use; scripts may overwrite
// them, and the derived paths follow the current values on every read. GetFilePath prefers the writable
// data folder over the packaged assets, so downloaded content overrides what shipped with the app.
using System;
using System.IO;

namespace Vellumark
{
    public static partial class Util
    {
        public static string persistentDataPath = Engine.Application.persistentDataPath;
        public static string streamingAssetsPath = Engine.Application.streamingAssetsPath;
        public static string temporaryCachePath = Engine.Application.temporaryCachePath;
        public static string identifier = Engine.Application.identifier;

        public static string DataPath => persistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";
        public static string StreamingPath => streamingAssetsPath + "/";
        public static string TemporaryPath => temporaryCachePath + "/";

        /// <summary>Full path of a readable file, data folder first, then the package; null when in neither.</summary>
        public static string GetFilePath(string path)
        {
            if (path == null) return null;
            string candidate = path.StartsWith(DataPath, StringComparison.Ordinal) || path.StartsWith(TemporaryPath, StringComparison.Ordinal)
                ? path : DataPath + path;
            if (!File.Exists(candidate))
            {
                if (!SDKUtil.IsExistFile(path)) return null;
                candidate = StreamingPath + path;
            }
            return ReplacePath(candidate);
        }

        /// <summary>StreamingPath + path when the package holds that asset, else null.</summary>
        public static string GetFilePathFromStreaming(string path)
        {
            if (path == null || !SDKUtil.IsExistFile(path)) return null;
            return ReplacePath(StreamingPath + path);
        }

        public static string ReplacePath(string path) => path?.Replace('\\', '/');

        /// <summary>
        /// True when <paramref name="path"/> holds a ".." step (between either kind of slash): joined to a folder
        /// it could climb out of it. The one test every read, delete and archive lookup of a relative path makes.
        /// </summary>
        internal static bool ClimbsOut(string path)
        {
            if (path == null) return false;
            foreach (var part in path.Replace('\\', '/').Split('/')) if (part == "..") return true;
            return false;
        }

        /// <summary>Back to the engine's values (tests that move the engine's paths).</summary>
        internal static void RecapturePaths()
        {
            persistentDataPath = Engine.Application.persistentDataPath;
            streamingAssetsPath = Engine.Application.streamingAssetsPath;
            temporaryCachePath = Engine.Application.temporaryCachePath;
            identifier = Engine.Application.identifier;
        }
    }
}
