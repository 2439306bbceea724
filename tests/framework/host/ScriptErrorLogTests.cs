// A script error raised deep inside nested host and script calls (a script calls a host function that calls a
// script, and so on) is logged once, where it happened, with its own message, however many levels it passes on
// its way out; an error the script turns into another text is a new error and is logged too.
using System;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    public sealed class ScriptErrorLogTests : IDisposable
    {
        readonly LogCapture _log = new();
        readonly LuaManager _lua;

        public ScriptErrorLogTests()
        {
            FrameLoop.Reset();
            new GameObject("root") { tag = "AppManager" };
            _lua = SingletonMono<LuaManager>.Instance;
            // Deep.down(n) goes n levels down through the host (Util.CallMethod) and fails at the bottom.
            _lua.DoString(@"
                Deep = {}
                function Deep.down(n, how)
                    if n == 0 then error('boom at the bottom') end
                    if how == 'rewrap' and n == 1 then
                        local ok, err = pcall(Vellumark.Util.CallMethod, 'Deep', 'down', 0)
                        error('caught and told again: ' .. tostring(err))
                    end
                    return Vellumark.Util.CallMethod('Deep', 'down', n - 1, how)
                end", "deep");
            _log.Lines.Clear();
        }

        public void Dispose() { _log.Dispose(); FrameLoop.Reset(); }

        string[] Errors() => _log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text).ToArray();

        [Theory]
        [InlineData(1, "boom at the bottom")]
        [InlineData(40, "boom at the bottom")]
        [InlineData(150, "boom at the bottom")]
        [InlineData(400, "nest more than 160 deep")]       // the bridge's own depth bound, hit on the way down
        public void A_deep_error_is_logged_once_with_its_own_message(int depth, string what)
        {
            var e = Assert.Throws<LuaException>(() => _lua.CallFunction("Deep.down", depth));
            var errors = Errors();
            Assert.Single(errors);
            Assert.Contains(what, errors[0]);
            string logged = errors[0].Split('\n')[0];
            Assert.EndsWith(e.LuaMessage, logged);         // the host sees the message that was logged
            Assert.Equal(e.LuaMessage.IndexOf(what), e.LuaMessage.LastIndexOf(what));
            Assert.True(e.LuaMessage.Length < 200, e.LuaMessage); // no position added per level passed
        }

        [Fact]
        public void An_error_turned_into_another_text_by_the_script_is_logged_as_well()
        {
            Assert.Throws<LuaException>(() => _lua.CallFunction("Deep.down", 5, "rewrap"));
            var errors = Errors();
            Assert.Equal(2, errors.Length);
            Assert.Contains("boom at the bottom", errors[0]);
            Assert.Contains("caught and told again: ", errors[1]);
        }
    }
}
