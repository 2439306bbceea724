// The attack on downloaded code, made on the real program with the real content: a changed Main.lua, packed
// with the content builder into the top script archive and copied into the app's data folder, where it
// shadows the packaged archive. The program is started as a user starts it (its own process under Xvfb, the
// package built by the builder with its key file beside it) and its log is read: without the app's key the
// change never runs and the packaged Main.lua does, with one warning; signed with the app's key it runs.
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Vellumark.Content;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class SignedScriptsAppTests : IDisposable
    {
        const string Marker = "the changed Main.lua runs";
        const string Scripts = "build/lua32.kelbra3d";

        readonly string _root = Path.Combine(Path.GetTempPath(), "vmk-signed-app-" + Guid.NewGuid().ToString("N"));
        readonly string _package, _xdg;

        public SignedScriptsAppTests()
        {
            _package = Path.Combine(_root, "pkg");
            _xdg = Path.Combine(_root, "xdg");
            using var signer = ContentSigner.FromFile(TestEnvironment.SigningKeyPath);
            ContentBuilder.Build(RepoPaths.Content(""), _package, ContentSettings.ManifestKey, signer);
        }

        public void Dispose()
        {
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }

        static string AppDll()
        {
            string config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
            string dll = Path.Combine(RepoPaths.Root, "app", "bin", config, "net10.0", "Vellumark.App.dll");
            Assert.True(File.Exists(dll), dll + " missing: build the solution first");
            return dll;
        }

        /// <summary>The sample scripts with a first line added to Main.lua, built by the content builder with
        /// <paramref name="signingKey"/>; the folder the builder wrote.</summary>
        string BuildChangedScripts(string signingKey)
        {
            string content = Path.Combine(_root, "changed"), output = Path.Combine(_root, "changed-out");
            foreach (var f in Directory.GetFiles(RepoPaths.Content("lua"), "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(content, "lua", Path.GetRelativePath(RepoPaths.Content("lua"), f));
                Directory.CreateDirectory(Path.GetDirectoryName(to));
                File.Copy(f, to);
            }
            string main = Path.Combine(content, "lua", "Main.lua");
            File.WriteAllText(main, $"logWarning(\"{Marker}\")\n" + File.ReadAllText(main));
            using var signer = ContentSigner.FromFile(signingKey);
            ContentBuilder.Build(content, output, ContentSettings.ManifestKey, signer);
            return output;
        }

        /// <summary>Starts the program under Xvfb for a few frames and gives its log.</summary>
        string RunApp()
        {
            var start = new ProcessStartInfo("xvfb-run")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet", AppDll(), "--frames", "40" }) start.ArgumentList.Add(a);
            start.Environment["XDG_DATA_HOME"] = _xdg;
            start.Environment["TMPDIR"] = Path.Combine(_root, "tmp");
            start.Environment["VELLUMARK_PACKAGE"] = _package;
            start.Environment["VELLUMARK_AUDIO"] = "null";
            start.Environment["VELLUMARK_LOG_LEVEL"] = "2";
            start.Environment["VELLUMARK_JIT_PROFILE"] = "0";
            // The program takes its key from the package, as it ships; nothing of the test run's settings.
            start.Environment.Remove(ContentTrust.KeyVariable);
            start.Environment.Remove(ContentSigner.KeyVariable);
            Directory.CreateDirectory(start.Environment["TMPDIR"]);
            using var p = Process.Start(start);
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the program did not end\n" + output.Result);
            }
            string log = output.Result + errors.Result;
            Assert.True(p.ExitCode == 0, "the program failed:\n" + log);
            return log;
        }

        [Theory]
        [InlineData("built with another key", "signed by another key")]
        [InlineData("copied without its signature", "not signed")]
        [InlineData("built with the app's key", null)]
        public void A_changed_Main_lua_in_the_data_folder_runs_only_when_signed_with_the_apps_key(string how, string reason)
        {
            string key = TestEnvironment.SigningKeyPath;
            if (how == "built with another key")
            {
                key = Path.Combine(_root, "someone-else.pem");
                ContentSigner.MakeKey(key);
            }
            string built = BuildChangedScripts(key);
            string data = Path.Combine(_xdg, "Vellumark", "tandrivel", Scripts);
            Directory.CreateDirectory(Path.GetDirectoryName(data));
            File.Copy(Path.Combine(built, Scripts), data);
            if (how != "copied without its signature") File.Copy(Path.Combine(built, Scripts + ".sig"), data + ".sig");

            string log = RunApp();
            Assert.Contains("Main.lua: start", log);
            var refusals = log.Split('\n').Where(l => l.Contains("content refused:")).ToArray();
            if (reason == null)
            {
                Assert.Contains(Marker, log);
                Assert.Empty(refusals);
                return;
            }
            Assert.DoesNotContain(Marker, log);
            var warning = Assert.Single(refusals);
            Assert.StartsWith("[warn]", warning);
            Assert.Contains(data + ": " + reason, warning);
            Assert.Contains("the packaged " + Scripts + " is used instead", warning);
            Assert.DoesNotContain("[error]", log);
        }
    }
}
