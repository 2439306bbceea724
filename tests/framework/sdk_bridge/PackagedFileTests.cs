// Packaged files through the plug-in class: what reaches the plug-in, and reads that try to leave the package.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.SdkBridge
{
    /// <summary>
    /// Reads packaged files through SDKUtil from a temporary package folder that has a secret file
    /// lying just outside it. The constructor points streamingAssetsPath at that folder and calls
    /// RecapturePaths so that Util takes up the change; Dispose does the same with the saved path
    /// before deleting the tree. A recorder notes each plug-in call with its argument types, so
    /// tests can check both the answer and the call behind it.
    /// </summary>
    public class PackagedFileTests : IDisposable
    {
        readonly string _root = Path.Combine(Path.GetTempPath(), "vellumark-pkg-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the path from before
        /// the test replaces it.
        /// </summary>
        readonly string _saved = Application.streamingAssetsPath;
        readonly List<string> _calls = new();

        public PackagedFileTests()
        {
            Application.streamingAssetsPath = Path.Combine(_root, "package");
            Util.RecapturePaths();
            Directory.CreateDirectory(Path.Combine(_root, "package", "lua"));
            File.WriteAllText(Path.Combine(_root, "package", "lua", "a.txt"), "汉字");
            File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
            PluginRegistry.Recorder = (cls, method, args) =>
                _calls.Add($"{cls}.{method}({string.Join(",", args.Select(a => a?.GetType().Name ?? "null"))})");
        }

        public void Dispose()
        {
            PluginRegistry.Recorder = null;
            Application.streamingAssetsPath = _saved;
            Util.RecapturePaths();
            Directory.Delete(_root, true);
        }

        [Fact]
        public void The_class_is_named_after_the_application_identifier()
        {
            Assert.Equal(Util.identifier + ".SDKUtil", SDKUtil.ajc.ClassName);
        }

        /// <summary>
        /// Both escaping paths lead to secret.txt, which exists, so null or false means a refusal
        /// and not a missing file. The call is still recorded in those rows: SDKUtil hands the path
        /// on and the refusal comes from behind it.
        /// </summary>
        [Theory]
        [InlineData("isExistFile", "lua/a.txt", true)]
        [InlineData("isExistFile", "lua/missing.txt", false)]
        [InlineData("readFile", "lua/a.txt", "汉字")]
        [InlineData("readText", "lua/a.txt", "汉字")]
        [InlineData("readFile", "lua/missing.txt", null)]
        [InlineData("readText", "../secret.txt", null)]
        [InlineData("readFile", "lua/../../secret.txt", null)]
        [InlineData("isExistFile", "../secret.txt", false)]
        public void Calls_pass_the_path_unchanged_and_return_the_answer(string method, string path, object expected)
        {
            // The pattern on ReadFile lets a null result stay null, where decoding it would throw.
            object got = method switch
            {
                "isExistFile" => SDKUtil.IsExistFile(path),
                "readFile" => SDKUtil.ReadFile(path) is { } b ? System.Text.Encoding.UTF8.GetString(b) : null,
                _ => SDKUtil.ReadText(path),
            };
            Assert.Equal(expected, got);
            Assert.Equal($"{Util.identifier}.SDKUtil.{method}(String)", Assert.Single(_calls));
        }

        [Fact]
        public void An_absolute_path_is_refused()
        {
            Assert.Null(SDKUtil.ReadText(Path.Combine(_root, "secret.txt")));
            Assert.False(SDKUtil.IsExistFile(Path.Combine(_root, "secret.txt")));
        }

        [Fact]
        public void GetFilePath_asks_the_plug_in_with_the_relative_path_as_given()
        {
            Assert.Equal(Util.StreamingPath + "lua/a.txt", Util.GetFilePath("lua/a.txt"));
            Assert.Equal($"{Util.identifier}.SDKUtil.isExistFile(String)", Assert.Single(_calls));
        }
    }
}
