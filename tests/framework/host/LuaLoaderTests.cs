// The loader's search-path rule and its loose-mode file search.
using System;
using System.IO;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// Tests how LuaLoader turns directories into search templates and finds scripts along them.
    /// Each test gets its own temporary directory with two small script files, and a new loader in
    /// loose mode. Most tests add search paths first and then ask FindFile or ReadFile for a module
    /// name. LooseFiles is static, so Dispose switches it off before deleting the directory.
    /// </summary>
    public class LuaLoaderTests : IDisposable
    {
        /// <summary>
        /// The random name keeps test instances apart. Backslashes are turned round because the
        /// loader returns paths with forward slashes and the tests compare them as text.
        /// </summary>
        readonly string _dir = Path.Combine(Path.GetTempPath(), "vellumark-loader-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        readonly LuaLoader _loader;

        public LuaLoaderTests()
        {
            LuaLoader.LooseFiles = true;    // loose-mode reads; packed reads are tested with the archives
            _loader = new LuaLoader();
            Directory.CreateDirectory(_dir + "/lua/a");
            File.WriteAllText(_dir + "/lua/Main.lua.bytes", "x");
            File.WriteAllText(_dir + "/lua/a/b.lua.bytes", "y");
        }

        public void Dispose()
        {
            LuaLoader.LooseFiles = false;
            // An IOException during the clean-up is ignored, so a file still in use does not fail
            // the test.
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }

        [Theory]
        [InlineData("/data/app/lua", "/data/app/lua/?.lua")]
        [InlineData("/data/app/lua/", "/data/app/lua/?.lua")]
        [InlineData("\\data\\app\\lua", "/data/app/lua/?.lua")]
        [InlineData("C:\\games\\lua", "C:/games/lua/?.lua")]
        [InlineData("jar:file:///base.apk!/assets/lua", "jar:file:///base.apk!/assets/lua/?.lua")]
        public void Full_paths_become_templates(string path, string template)
        {
            _loader.AddSearchPath(path);
            // Added twice on purpose: the list must still hold one template.
            _loader.AddSearchPath(path);
            Assert.Equal(new[] { template }, _loader.SearchPaths);
        }

        [Theory]
        [InlineData("lua")]
        [InlineData("relative/lua")]
        [InlineData("")]
        [InlineData("file:/x")]
        public void Other_paths_are_refused_and_nothing_is_added(string path)
        {
            var e = Assert.Throws<InvalidOperationException>(() => _loader.AddSearchPath(path));
            Assert.Equal(path + " is not a full path", e.Message);
            Assert.Empty(_loader.SearchPaths);
        }

        [Theory]
        [InlineData("Main.lua", "/lua/Main.lua.bytes")]
        [InlineData("Main", "/lua/Main.lua.bytes")]
        [InlineData("a/b", "/lua/a/b.lua.bytes")]
        [InlineData("a/b.lua", "/lua/a/b.lua.bytes")]
        [InlineData("missing", null)]
        public void Loose_files_are_found_along_the_templates(string name, string expected)
        {
            // The first directory lacks the files, so a hit proves that the search goes on to the
            // next template. Names work with or without .lua, and the file on disk has .bytes
            // added.
            _loader.AddSearchPath("/nowhere/lua");
            _loader.AddSearchPath(_dir + "/lua");
            Assert.Equal(expected == null ? null : _dir + expected, _loader.FindFile(name));
        }

        [Fact]
        public void Absolute_and_empty_names_are_not_searched()
        {
            // A rooted name is returned with .lua added where it is missing, although no such file
            // was created, so FindFile does not check that it exists.
            Assert.Equal("/abs/Main.lua", _loader.FindFile("/abs/Main"));
            Assert.Equal("/abs/Main.lua", _loader.FindFile("/abs/Main.lua"));
            Assert.Equal("", _loader.FindFile(""));
            Assert.Null(_loader.ReadFile(""));
        }

        [Fact]
        public void ReadFile_gives_the_bytes_and_the_loader_is_the_current_reader()
        {
            _loader.AddSearchPath(_dir + "/lua");
            Assert.Equal("y"u8.ToArray(), _loader.ReadFile("a/b"));
            // The test never registers the loader, so constructing it must have made it the
            // current reader.
            Assert.Same(_loader, Engine.LuaFileReader.Current);
        }
    }
}
