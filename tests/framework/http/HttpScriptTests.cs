// Scripts drive transfers: a download started from Lua reports progress and finishes into its file.
using System;
using System.IO;
using System.Linq;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Http
{
    /// <summary>
    /// Starts a download from a Lua script, polls the script's own state until its finish callback
    /// has run, and compares the written file with the bytes served.
    /// </summary>
    public class HttpScriptTests : HttpFixture
    {
        [Fact]
        public void A_Lua_download_reports_progress_then_success_and_writes_the_file()
        {
            // The pattern wraps at 256 (i = 37 gives 259, stored as 3), so a lost or misplaced
            // piece shows up in the comparison.
            var body = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", body));
            var lua = SingletonMono<LuaManager>.Instance;
            // A backslash would start an escape inside the quoted Lua string.
            string target = Path.Combine(dir, "book.bin").Replace('\\', '/');
            lua.DoString($@"
                progress, finished = {{}}, nil
                Vellumark.HttpManager.Instance:Download('{s.Url("/book")}', '{target}',
                    function(code, msg) finished = code end,
                    function(f, done, total) progress[#progress + 1] = f end)
                function state() return finished, #progress, progress[#progress] end
            ", "test");
            // finished stays nil until the callback runs, so a null first result means the
            // download is still going.
            Assert.True(Pump(() => lua.CallFunction("state")?[0] != null));
            var state = lua.CallFunction("state");
            Assert.Equal(0.0, state[0]);
            Assert.True(Convert.ToInt32(state[1]) >= 1);
            Assert.Equal(1.0, state[2]);
            Assert.Equal(body, File.ReadAllBytes(target));
        }
    }
}
