// The reading screen with the desktop recogniser's typed speech, driven by pointer and key input: Enter
// delivers the typed answer exactly as 好了 does, the prompt closes with its recognition, and Escape closes
// the prompt first and the screen next; on the first screen Escape does nothing.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class ReadScreenTests : IDisposable
    {
        readonly ScreenScriptFixture _fx = new("ReadScreen", "ui/kit");

        public ReadScreenTests()
        {
            DesktopSpeech.TypeWithoutWindow = true;
            _fx.Open("ReadScreen");
        }

        public void Dispose() => _fx.Dispose();

        static string Status => GameObject.Find("ReadScreen/Status").GetComponent<Text>().text;
        static string Score => GameObject.Find("ReadScreen/Score").GetComponent<Text>().text;
        static string ScorePinyin => GameObject.Find("ReadScreen/ScorePinyin").GetComponent<Text>().text;

        [Theory]
        [InlineData("enter")]
        [InlineData("stop button")]
        public void A_typed_answer_ended_by_Enter_or_the_stop_button_is_heard_and_scored(string end)
        {
            ScreenScriptFixture.Click("ReadScreen/SayButton");
            Assert.NotNull(DesktopPlugin.TypedSpeechText);
            ScreenScriptFixture.Type("我是");
            ScreenScriptFixture.Type("大人");
            if (end == "enter") ScreenScriptFixture.Tap(KeyCode.Return);
            else ScreenScriptFixture.Click("ReadScreen/StopButton");
            FrameDriver.Run(15);

            Assert.Null(DesktopPlugin.TypedSpeechText);   // the prompt went with its recognition
            Assert.Equal("听到：我是大人", Status);
            Assert.Equal("得分：100", Score);
            Assert.Equal("dé fēn: 100", ScorePinyin);
            Assert.DoesNotContain("[error]", _fx.Log);
        }

        [Fact]
        public void A_wrong_tone_shows_a_score_below_one_hundred_the_mean_of_the_characters()
        {
            ScreenScriptFixture.Click("ReadScreen/SayButton");
            ScreenScriptFixture.Type("我是打人");   // 打 dǎ for 大 dà: the same syllable, another tone (90)
            ScreenScriptFixture.Tap(KeyCode.Return);
            FrameDriver.Run(15);
            Assert.Equal("得分：98", Score);        // (100 + 100 + 90 + 100) / 4, rounded
            Assert.Contains("sentence score    100", _fx.Log);   // the library's sentence score keeps its rule
            var tile = GameObject.Find("ReadScreen/Row/Char3").GetComponent<Image>().color;
            var right = GameObject.Find("ReadScreen/Row/Char1").GetComponent<Image>().color;
            Assert.NotEqual(right, tile);
        }

        [Fact]
        public void Escape_closes_the_prompt_then_the_screen_and_does_nothing_on_the_first_screen()
        {
            ScreenScriptFixture.Click("ReadScreen/SayButton");
            ScreenScriptFixture.Type("我");
            ScreenScriptFixture.Tap(KeyCode.Escape);
            Assert.Null(DesktopPlugin.TypedSpeechText);
            Assert.NotNull(GameObject.Find("ReadScreen"));          // that Escape was the prompt's
            Assert.Equal("没听清，再说一遍。", Status);

            ScreenScriptFixture.Tap(KeyCode.Escape);
            Assert.Null(GameObject.Find("ReadScreen"));
            Assert.True(ScreenScriptFixture.HomeShown);

            ScreenScriptFixture.Tap(KeyCode.Escape);
            Assert.True(ScreenScriptFixture.HomeShown);
            Assert.DoesNotContain("[error]", _fx.Log);
        }
    }
}
