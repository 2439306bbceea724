using System;
using System.IO;
using Vellumark.App;
using Xunit;

namespace Vellumark.Tests.App
{
    // The start-up profiles steer what the program compiles and binds at every start: their folder must be the
    // user's own, never one another account made or a link it planted.
    public class ProfileFolderTests : IDisposable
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
    }
}
