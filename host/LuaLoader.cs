// The host's script reader. Packed mode (the app's) reads every script from the script archives; loose mode
// (development and tests, VELLUMARK_LOOSE_SCRIPTS=1) searches plain files along the search-path templates.
// Creating a loader installs it as the bridge's current reader.
//
// Loose-mode names: a candidate is the template with "?" replaced by the name (".lua" dropped first) and
// ".bytes" appended, so "Main.lua" under "<DataPath>lua/?.lua" is "<DataPath>lua/Main.lua.bytes" — the same
// file names the script archives hold.
using System;
using System.IO;
using Engine;

namespace Vellumark
{
    public class LuaLoader : LuaFileReader
    {
        public const string JarPrefix = "jar:file:";

        /// <summary>
        /// Development setting: read loose files along the search paths instead of the script archives (off: the
        /// app reads every script from archives, as it ships; VELLUMARK_LOOSE_SCRIPTS=1 turns it on).
        /// </summary>
        public static bool LooseFiles = Environment.GetEnvironmentVariable("VELLUMARK_LOOSE_SCRIPTS") == "1";

        public LuaLoader()
        {
            beZip = !LooseFiles;
            Current = this;
        }

        /// <summary>
        /// Adds a search path: it must be absolute or begin with "jar:file:" (else the error path + " is not a
        /// full path" and nothing changes); "\" becomes "/", a "/" is ensured, "?.lua" appended, no duplicates.
        /// </summary>
        public void AddSearchPath(string path)
        {
            if (path == null || !(path.StartsWith(JarPrefix, StringComparison.Ordinal) || IsAbsolute(path)))
                throw new InvalidOperationException(path + " is not a full path");
            string p = path.Replace('\\', '/');
            if (p.Length > 0 && !p.EndsWith("/", StringComparison.Ordinal)) p += "/";
            AddTemplate(p + "?.lua");
        }

        static bool IsAbsolute(string path) =>
            path.StartsWith("/", StringComparison.Ordinal) || path.StartsWith("\\", StringComparison.Ordinal) ||
            (path.Length >= 3 && char.IsLetter(path[0]) && path[1] == ':' && (path[2] == '/' || path[2] == '\\'));

        public override byte[] ReadFile(string fileName)
        {
            if (beZip) return ReadZipFile(fileName);
            string path = FindFile(fileName);
            if (string.IsNullOrEmpty(path)) return null;
            if (path.StartsWith(JarPrefix, StringComparison.Ordinal))
                return SDKUtil.ReadFile(path.Replace(Util.StreamingPath, ""));
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }

        public override string FindFile(string fileName)
        {
            if (string.IsNullOrEmpty(fileName)) return "";
            if (IsAbsolute(fileName)) return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
            string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
            foreach (string template in searchPaths)
            {
                string candidate = template.Replace("?", name) + ".bytes";
                bool exists = candidate.StartsWith(JarPrefix, StringComparison.Ordinal)
                    ? SDKUtil.IsExistFile(candidate.Replace(Util.StreamingPath, ""))
                    : File.Exists(candidate);
                if (exists) return candidate;
            }
            return null;
        }

        /// <summary>Packed-mode read: the script from its archive ("Build/lua32/..."), or null.</summary>
        public virtual byte[] ReadZipFile(string fileName) => PackedScripts.Read(fileName);
    }
}
