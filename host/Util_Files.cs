// Util: file and directory writers for scripts. Paths are used as passed ("\" becomes "/" where a row says
// so); relative paths resolve against the process's current directory. Platform file errors reach the
// caller. Choices made here: DeleteDataPathFileRelative refuses a path with a ".." step, and
// CopyDirectory strips only the leading source folder from each file's path.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Vellumark
{
    public static partial class Util
    {
        static readonly UTF8Encoding Utf8NoBom = new(false);

        /// <summary>Deletes DataPath + path when that file exists; a path with a ".." step is refused.</summary>
        public static void DeleteDataPathFileRelative(string path)
        {
            if (path == null) throw new ArgumentNullException(nameof(path));
            if (ClimbsOut(path)) throw new ArgumentException($"The path '{path}' leaves the data folder.", nameof(path));
            string full = DataPath + path;
            if (File.Exists(full)) File.Delete(full);
        }

        public static void CreateDirectory(string path)
        {
            path = path.Replace('\\', '/');
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }

        static string PrepareFile(string path)
        {
            path = path.Replace('\\', '/');
            string dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) CreateDirectory(dir);
            return path;
        }

        public static void WriteAllText(string path, string data) => File.WriteAllText(PrepareFile(path), data, Utf8NoBom);

        public static void WriteAllLines(string path, List<string> data)
        {
            var sb = new StringBuilder();
            foreach (var line in data) sb.Append(line).Append('\n');
            File.WriteAllText(PrepareFile(path), sb.ToString(), Utf8NoBom);
        }

        public static void WriteAllBytes(string path, byte[] data) => File.WriteAllBytes(PrepareFile(path), data);

        /// <summary>Moves a file, replacing an existing target; a move that cannot happen leaves the target as it was.</summary>
        public static void MoveFile(string sourceFileName, string destFileName)
        {
            if (!File.Exists(sourceFileName)) throw new FileNotFoundException("The file to move does not exist.", sourceFileName);
            string dir = Path.GetDirectoryName(destFileName);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Move(sourceFileName, destFileName, overwrite: true);
        }

        public static void CopyFile(string sourceFileName, string destFileName)
        {
            string dir = Path.GetDirectoryName(destFileName);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Copy(sourceFileName, destFileName, overwrite: true);
        }

        /// <summary>Copies every file below source into objective, keeping each file's path below source.</summary>
        public static void CopyDirectory(string source, string objective)
        {
            if (!Directory.Exists(source)) return;
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(objective, Path.GetRelativePath(source, file));
                string dir = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.Copy(file, target, overwrite: true);
            }
        }

        public static void FileReplaceAll(string filePath, string oldText, string newText)
        {
            string text = File.ReadAllText(filePath);
            File.WriteAllText(filePath, text.Replace(oldText, newText, StringComparison.Ordinal), Utf8NoBom);
        }

        /// <summary>Deletes directories bottom-up that hold nothing but ".meta" files.</summary>
        public static void DeleteEmptyDirectory(string path)
        {
            if (!Directory.Exists(path)) return;
            foreach (var sub in Directory.GetDirectories(path)) DeleteEmptyDirectory(sub);
            if (Directory.GetDirectories(path).Length > 0) return;
            var files = Directory.GetFiles(path);
            foreach (var f in files)
                if (Path.GetExtension(f).ToLowerInvariant() != ".meta") return;
            foreach (var f in files) File.Delete(f);
            Directory.Delete(path);
        }

        public static string ReplacePathToLower(string path) => path?.Replace('\\', '/').ToLowerInvariant();
    }
}
