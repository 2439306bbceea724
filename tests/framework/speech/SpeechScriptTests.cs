// Pinyin and scoring from Lua, the way lesson scripts use them.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.Speech
{
    /// <summary>
    /// Each test gets its own instance, so the constructor and Dispose reset the frame loop around
    /// every script.
    /// </summary>
    public class SpeechScriptTests : IDisposable
    {
        readonly LuaManager _lua;

        public SpeechScriptTests()
        {
            FrameLoop.Reset();
            new GameObject("AppManager") { tag = "AppManager" };
            _lua = SingletonMono<LuaManager>.Instance;
        }

        public void Dispose() => FrameLoop.Reset();

        object[] Run(string chunk)
        {
            // Wrapping the chunk in a global function lets its return values come back through
            // CallFunction. Each call replaces the previous probe.
            _lua.DoString("function probe() " + chunk + " end", "test");
            return _lua.CallFunction("probe");
        }

        [Fact]
        public void Scripts_convert_text_with_ORed_formats()
        {
            var r = Run(@"
                local F = morvesti.qelk.PinyinFormat
                return Vellumark.PinyinManager.GetStringPinyin('你好', { F.WITH_TONE_MARK, F.LOWERCASE })");
            // Each character has its own brackets, with several readings separated by commas.
            Assert.Equal("[nǐ][hǎo,hào]", r[0]);
        }

        [Fact]
        public void Scripts_score_a_spoken_answer_and_read_the_simple_result()
        {
            var r = Run(@"
                local expected = Vellumark.SentenceInfo.New('我是大人')
                local heard = Vellumark.SentenceInfo.New('我是打人')
                expected:Compare(heard)
                local s = expected:ToSimple()
                return s.Score, s.CharCount, s.MatchedCount, s.CharInfoArray[3].Score, s.CharInfoArray[3].Text");
            // Lua numbers arrive as doubles, hence 100.0. Index 3 is 大, the third character, so
            // scripts count from one. Its 90 still counts as matched, giving 4 of 4.
            Assert.Equal(new object[] { 100.0, 4.0, 4.0, 90.0, "大" }, r);
        }
    }
}
