// Script reads from the script archives: the naming rule, and reads through the loader.
using System;
using System.Text;
using Engine;
using Xunit;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// Every test runs on a new instance of the class, so each starts from an empty package folder
    /// and puts the global paths back in Dispose. The tests that read scripts must call
    /// WriteScripts first.
    /// </summary>
    public class PackedScriptsTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        public void Dispose() => _fx.Dispose();

        /// <summary>
        /// The asset name is the whole script path in lower case, with ".lua.bytes" put on once
        /// even if ".lua" was given. The archive comes from the folder part: "a/b/c" lies in folder
        /// "a/b", so its archive is Build/lua32/a/b.kelbra3d, while a script without a folder goes
        /// to Build/lua32.kelbra3d. The archive name keeps its capitals, as "UI" shows.
        /// </summary>
        [Theory]
        [InlineData("Main.lua", "assets/build/lua32/main.lua.bytes", "Build/lua32.kelbra3d")]
        [InlineData("Main", "assets/build/lua32/main.lua.bytes", "Build/lua32.kelbra3d")]
        [InlineData("a/b", "assets/build/lua32/a/b.lua.bytes", "Build/lua32/a.kelbra3d")]
        [InlineData("a/b/c", "assets/build/lua32/a/b/c.lua.bytes", "Build/lua32/a/b.kelbra3d")]
        [InlineData("UI/Menu", "assets/build/lua32/ui/menu.lua.bytes", "Build/lua32/UI.kelbra3d")]
        public void ScriptNamesMapToAssetAndArchive(string script, string asset, string archive) =>
            Assert.Equal((asset, archive), PackedScripts.Names(script));

        /// <summary>
        /// Writes two archives, one for scripts without a folder and one for folder "a". The file
        /// names are in lower case, as are the keys that the loader lists them under.
        /// </summary>
        void WriteScripts()
        {
            var w = new ArchiveWriter();
            w.Add("assets/build/lua32/main.lua.bytes", ArchiveEntryType.TextAsset, Encoding.UTF8.GetBytes("-- main"));
            w.Write(_fx.PathOf("build/lua32.kelbra3d", true));
            w = new ArchiveWriter();
            w.Add("assets/build/lua32/a/b.lua.bytes", ArchiveEntryType.TextAsset, Encoding.UTF8.GetBytes("return 'a.b'"));
            w.Write(_fx.PathOf("build/lua32/a.kelbra3d", true));
        }

        [Fact]
        public void ReadsScriptsAndKeepsTheirArchivesLoaded()
        {
            WriteScripts();
            Assert.Equal("-- main", Encoding.UTF8.GetString(PackedScripts.Read("Main")));
            // Byte arrays are compared by content here, so this shows that both spellings reach
            // one script, not that one array is shared.
            Assert.Equal(PackedScripts.Read("Main"), PackedScripts.Read("MAIN.lua"));
            // require "a.b" reaches the reader as "a/b".
            Assert.Equal("return 'a.b'", Encoding.UTF8.GetString(PackedScripts.Read("a/b")));
            Assert.True(_fx.Loader.loadedABs.ContainsKey("build/lua32.kelbra3d"));
            Assert.True(_fx.Loader.loadedABs.ContainsKey("build/lua32/a.kelbra3d"));
        }

        [Fact]
        public void RequireInPackedModeReadsTheScriptArchive()
        {
            WriteScripts();
            var lua = SingletonMono<LuaManager>.Instance;     // a fresh loader: packed mode
            Assert.False(LuaLoader.LooseFiles);
            // The require sits inside a function, so the module is read when probe is called and
            // its return value comes back as the first result.
            lua.DoString("function probe() return require('a.b') end", "test");
            Assert.Equal("a.b", lua.CallFunction("probe")[0]);
        }

        [Fact]
        public void MissingScriptOrArchiveGivesNull()
        {
            WriteScripts();
            // Here the archive of folder "not" does not exist. In the next case the archive opens
            // but lacks the script, and it stays loaded all the same.
            Assert.Null(PackedScripts.Read("not/there"));
            Assert.Null(PackedScripts.Read("missing"));
            Assert.True(_fx.Loader.loadedABs.ContainsKey("build/lua32.kelbra3d"));
            Assert.Null(PackedScripts.Read(""));
        }
    }
}
