// A temp folder with archive files written by the real writer, removed after the test class.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;

namespace Vellumark.Platform.Tests.Archives
{
    /// <summary>
    /// Gives each test its own temporary folder, fills it through the real ArchiveWriter and cleans
    /// up on Dispose. Write returns the full path, which Offset turns into the position where the
    /// archive proper begins. Offset looks at the path only, so it also holds for a file damaged
    /// later.
    /// </summary>
    public sealed class ArchiveFixture : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "vmk-arc-" + Guid.NewGuid().ToString("N"));

        public ArchiveFixture() { Directory.CreateDirectory(Dir); }

        public string Write(string fileName, params (string name, ArchiveEntryType type, string text)[] entries)
        {
            var w = new ArchiveWriter();
            foreach (var (name, type, text) in entries) w.Add(name, type, Encoding.UTF8.GetBytes(text));
            string path = Path.Combine(Dir, fileName);
            w.Write(path);
            return path;
        }

        public static ulong Offset(string path) => (ulong)ArchivePad.Length(path);

        public void Dispose()
        {
            // Archives are unloaded first because an open file can block the deletion.
            AssetBundle.UnloadAllAssetBundles(true);
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }
}
