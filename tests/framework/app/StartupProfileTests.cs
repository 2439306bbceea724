using System;
using System.IO;
using Vellumark.App;
using Xunit;

namespace Vellumark.Tests.App
{
    // The start-up profiles steer what the program compiles and binds at every start: their folder must be the
    // user's own, never one another account made or a link it planted.
    public class StartupProfileTests : IDisposable
    {
        readonly string _root = Path.Combine(Path.GetTempPath(), "profile-folder-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }

        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

        [Theory]
        [InlineData("missing")]   // made, owner only
        [InlineData("open")]      // an existing folder open to all is narrowed
        [InlineData("link")]      // a link to a folder elsewhere is not used
        public void The_folder_is_made_private_and_a_link_is_refused(string state)
        {
            string cache = Path.Combine(_root, "cache");
            string product = Path.Combine(cache, "Vellumark");
            Directory.CreateDirectory(cache);
            if (state == "open")
            {
                Directory.CreateDirectory(Path.Combine(product, "startup"));
                File.SetUnixFileMode(product, OwnerOnly | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute | UnixFileMode.OtherRead);
                File.SetUnixFileMode(Path.Combine(product, "startup"), (UnixFileMode)0x1FF);
            }
            if (state == "link")
            {
                string elsewhere = Path.Combine(_root, "elsewhere");
                Directory.CreateDirectory(elsewhere);
                Directory.CreateSymbolicLink(product, elsewhere);
            }

            string folder = ProfileFolder.In(cache);

            if (state == "link") { Assert.Null(folder); return; }
            Assert.Equal(Path.Combine(product, "startup"), folder);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(product));
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(folder));
        }

        // A damaged type profile names no type; it used to throw on the start-up thread and end the program.
        [Theory]
        [InlineData("Engine.GameObject, Vellumark.Platform", true)]
        [InlineData("Engine.GameObject, Vellumark.Platform, Version=\u0007", false)]
        [InlineData("Engine.Game\u0000Object, ===", false)]
        [InlineData("No.Such.Type, No.Such.Assembly", false)]
        [InlineData("[[,", false)]
        public void A_damaged_type_profile_line_names_no_type(string line, bool found)
        {
            Assert.Equal(found, StartupTypeProfile.Resolve(line) != null);
        }

        // A profile is replaced whole or not at all: a write that fails leaves the old profile and no part file.
        [Fact]
        public void A_profile_is_replaced_whole_or_kept()
        {
            Directory.CreateDirectory(_root);
            string path = Path.Combine(_root, "p.txt");
            Assert.True(ProfileFolder.Replace(path, tmp => File.WriteAllText(tmp, "one")));
            Assert.False(ProfileFolder.Replace(path, tmp => { File.WriteAllText(tmp, "tw"); throw new IOException("disk full"); }));
            Assert.Equal("one", File.ReadAllText(path));
            Assert.Equal(new[] { path }, Directory.GetFiles(_root));
        }
    }
}
