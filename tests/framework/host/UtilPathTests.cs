// Resolving a file: the data folder first, then the package, never a backslash in the result.
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// Checks how Util turns a relative name into a full path in the data, package or temporary
    /// folder. The constructor points the engine's base paths at a private root, has Util capture
    /// them again, and lays out files that exist in one folder, in the other or in both. Each test
    /// then asks for a path and compares the whole string, or null when no file is found. Dispose
    /// restores the base paths first and deletes the files afterwards.
    /// </summary>
    public class UtilPathTests : IDisposable
    {
        readonly string _root = Path.Combine(Path.GetTempPath(), "vellumark-paths-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Field initialisers run before the constructor body, so these hold the values from before
        /// the redirect.
        /// </summary>
        readonly string _savedPersistent = Application.persistentDataPath, _savedStreaming = Application.streamingAssetsPath;

        public UtilPathTests()
        {
            Application.persistentDataPath = Path.Combine(_root, "data");
            Application.streamingAssetsPath = Path.Combine(_root, "package");
            // This must follow both assignments and precede the first Put, since Util.DataPath is
            // built from the captured values and the files would otherwise land in the old folder.
            Util.RecapturePaths();
            Put(Util.DataPath + "only-data.txt");
            Put(Util.DataPath + "both.txt");
            // The same name exists in both folders, which lets the lookup order show.
            Put(Application.streamingAssetsPath + "/both.txt");
            Put(Application.streamingAssetsPath + "/only-package.txt");
            Put(Application.streamingAssetsPath + "/sub/deep.txt");
            Put(Util.TemporaryPath + "temp.txt");
        }

        /// <summary>
        /// File.WriteAllText does not create missing folders, so the parent is made first.
        /// </summary>
        static void Put(string path) { Directory.CreateDirectory(Path.GetDirectoryName(path)); File.WriteAllText(path, "x"); }

        public void Dispose()
        {
            Application.persistentDataPath = _savedPersistent;
            Application.streamingAssetsPath = _savedStreaming;
            // Capturing again after the restore also undoes the direct overwrite of
            // Util.persistentDataPath made by the last test.
            Util.RecapturePaths();
            try { Directory.Delete(_root, true); } catch (IOException) { }
            try { File.Delete(Util.TemporaryPath + "temp.txt"); } catch (IOException) { }
        }

        [Theory]
        [InlineData("only-data.txt", "data")]
        [InlineData("both.txt", "data")]
        [InlineData("only-package.txt", "package")]
        [InlineData("sub\\deep.txt", null)]        // the existence tests take the path as written
        [InlineData("sub/deep.txt", "package")]
        [InlineData("missing.txt", null)]
        [InlineData("../escape.txt", null)]
        public void GetFilePath_prefers_the_data_folder(string path, string where)
        {
            string got = Util.GetFilePath(path);
            // A null location means no file should be found, so the default arm expects null.
            string expected = where switch
            {
                "data" => (Util.DataPath + path).Replace('\\', '/'),
                "package" => (Util.StreamingPath + path).Replace('\\', '/'),
                _ => null,
            };
            Assert.Equal(expected, got);
        }

        [Fact]
        public void Paths_under_the_data_or_temporary_folder_are_not_prefixed_again()
        {
            // A second prefix would produce a path that does not exist, and the result would be
            // null instead of the input.
            Assert.Equal(Util.DataPath + "both.txt", Util.GetFilePath(Util.DataPath + "both.txt"));
            Assert.Equal(Util.TemporaryPath + "temp.txt", Util.GetFilePath(Util.TemporaryPath + "temp.txt"));
        }

        [Fact]
        public void Results_never_hold_a_backslash()
        {
            Put(Util.DataPath + "dir/file.txt");
            // The separator is that of the running system: with "/" the input is already clean,
            // while with a backslash the lookup has to convert it.
            Assert.Equal(Util.DataPath + "dir/file.txt", Util.GetFilePath("dir\\file.txt".Replace('\\', Path.DirectorySeparatorChar)));
            Assert.Equal("a/b/c", Util.ReplacePath("a\\b\\c"));
            Assert.Equal(Util.StreamingPath + "only-package.txt", Util.GetFilePathFromStreaming("only-package.txt"));
            // The file exists only in the data folder, so null shows that this lookup does not
            // fall back to it.
            Assert.Null(Util.GetFilePathFromStreaming("only-data.txt"));
        }

        [Fact]
        public void Derived_paths_follow_overwritten_base_values()
        {
            Util.persistentDataPath = "/somewhere";
            // No recapture is needed here: DataPath follows the current base value and appends
            // "/tandrivel/".
            Assert.Equal("/somewhere/tandrivel/", Util.DataPath);
        }
    }
}
