// require, dofile, loadfile and DoFile all read through the replaceable reader.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Xunit;

namespace Engine.Tests.Lua
{
    /// <summary>
    /// Runs a machine on an in-memory reader that records each name it is asked for, so the tests
    /// can check both what a script gets and how the name was formed. The constructor fills the
    /// reader and hands it to a new LuaState, and Dispose closes that state after each test. The
    /// last test uses a plain LuaFileReader and a temporary folder instead, to check search
    /// templates against real files. The shared collection keeps these tests from running in
    /// parallel with others in it.
    /// </summary>
    [Collection("lua")]
    public class LuaFileReaderTests : IDisposable
    {
        sealed class MemoryReader : LuaFileReader
        {
            public readonly Dictionary<string, string> Files = new();
            public readonly List<string> Asked = new();
            public override byte[] ReadFile(string fileName)
            {
                // The name is noted before the lookup, so failed reads are recorded too.
                Asked.Add(fileName);
                // Null means that the file doesn't exist; the callers turn it into their own error
                // or result.
                return Files.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
            }
        }

        readonly MemoryReader _reader = new();
        readonly LuaState _lua;

        public LuaFileReaderTests()
        {
            Debug.Output = null;
            _reader.Files["Main.lua"] = "ran = (ran or 0) + 1; return 'main'";
            // The key has slashes and no extension, because require turns the dots of a module
            // name into slashes and leaves the extension to the reader.
            _reader.Files["game/ui/title"] = "return { text = '你好' }";
            _reader.Files["broken.lua"] = "this is not lua";
            _reader.Files["util.lua"] = "return 7";
            _lua = new LuaState(_reader);
        }

        public void Dispose() => _lua.Dispose();

        [Fact]
        public void Every_read_goes_through_the_reader_with_the_expected_name()
        {
            Assert.Equal("main", _lua.DoFile("Main.lua")[0]);
            Assert.Equal("你好", _lua.DoString("return require('game.ui.title').text")[0]);
            // Compares the two tables by identity: require keeps the loaded module, so neither
            // call reads or runs it again.
            Assert.Equal(true, _lua.DoString("return require('game.ui.title') == require('game.ui.title')")[0]);
            Assert.Equal(7.0, _lua.DoString("return dofile('util.lua')")[0]);
            Assert.Equal(7.0, _lua.DoString("return loadfile('util.lua')()")[0]);
            // The title appears once despite three require calls, whereas util.lua appears twice
            // because dofile and loadfile read it anew each time.
            Assert.Equal(new[] { "Main.lua", "game/ui/title", "util.lua", "util.lua" }, _reader.Asked);
        }

        [Theory]
        [InlineData("require('nothing.here')", "nothing/here")]
        [InlineData("dofile('none.lua')", "cannot open none.lua")]
        [InlineData("dofile('broken.lua')", "broken.lua:1:")]
        public void Missing_or_broken_scripts_raise_in_the_asking_script(string chunk, string expected)
        {
            // The three cases fail at different stages: no module, no file, and a file that is
            // found but doesn't compile, whose message carries its name and line.
            var e = Assert.Throws<LuaException>(() => _lua.DoString(chunk));
            Assert.Contains(expected, e.Message);
        }

        [Fact]
        public void Loadfile_reports_without_raising_and_DoFile_of_a_missing_file_fails()
        {
            // In script, loadfile returns nil and a message, leaving the decision to the caller;
            // the host's DoFile throws for the same missing file.
            Assert.Equal(new object[] { null, "cannot open none.lua" }, _lua.DoString("return loadfile('none.lua')"));
            Assert.Throws<LuaException>(() => _lua.DoFile("none.lua"));
        }

        [Fact]
        public void Default_module_paths_move_into_the_reader_and_plain_reader_finds_files()
        {
            var reader = new LuaFileReader();
            using var lua = new LuaState(reader);
            Assert.Contains(reader.SearchPaths, p => p.Contains("?.lua"));
            // With package.path empty, Lua's own file searcher has no templates left, so module
            // files are found through the reader alone.
            Assert.Equal("", lua.DoString("return package.path")[0]);
            string dir = Path.Combine(Path.GetTempPath(), "lua-reader-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dir, "a"));
            File.WriteAllText(Path.Combine(dir, "a", "b.lua"), "return 'found'");
            try
            {
                Assert.True(reader.AddTemplate(dir + "/?.lua"));
                // Adding a template that is already there returns false.
                Assert.False(reader.AddTemplate(dir + "/?.lua"));
                Assert.Equal("found", lua.DoString("return require 'a.b'")[0]);
                Assert.Equal("found", lua.DoFile("a/b.lua")[0]);
            }
            finally { Directory.Delete(dir, true); }
        }
    }
}
