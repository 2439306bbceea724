// The speech bench in its own scene: start state, the question cycle, the message table (button states,
// volume, newest-first bounded log), scoring colours, refused file names and bad input, recording playback,
// and one utterance end to end through the desktop recogniser.
using System;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    /// <summary>
    /// Runs the speech bench in a freshly opened scene per test and reads its widgets and log back.
    /// Many tests hand JSON built by Msg and Result straight to OnCommonMsg, or call Score, so the
    /// outcome is there at once. Those that go through OnInit or OnBeginListening must run frames
    /// before they check, and speech has to be queued before listening begins. The data folder on
    /// disk outlives a test, which is why the constructor clears old recordings before it opens the
    /// scene.
    /// </summary>
    public class AsrDemoTests : IDisposable
    {
        readonly DemoFixture _f;
        readonly AsrDemo _bench;

        public AsrDemoTests()
        {
            // Removes recordings left by other tests, so a Record_1.wav found later was written by
            // the test that looks for it. The existence check is needed because GetFiles throws
            // when the folder is missing.
            foreach (var old in Directory.Exists(Util.DataPath) ? Directory.GetFiles(Util.DataPath, "Record_*.wav") : Array.Empty<string>()) File.Delete(old);
            _f = new DemoFixture(DemoScenes.Asr);
            _bench = Engine.Object.FindObjectOfType<AsrDemo>();
        }

        public void Dispose() => _f.Dispose();

        /// <summary>
        /// Data is serialised as a JSON string, so a Result passed in arrives as escaped JSON
        /// inside JSON and has to be parsed a second time. The sdkType key must stay first, because
        /// a test below matches the start of the logged line.
        /// </summary>
        static string Msg(int msgType, string data = "", int code = 0, int sdkType = 1) =>
            "{\"sdkType\":" + sdkType + ",\"sdkData\":{\"code\":" + code + ",\"msgType\":" + msgType + ",\"data\":" + System.Text.Json.JsonSerializer.Serialize(data) + "}}";

        static string Result(string text, bool last) => "{\"result\":" + System.Text.Json.JsonSerializer.Serialize(text) + ",\"isLast\":" + (last ? "true" : "false") + "}";

        (bool next, bool start, bool stop, bool cancel) Buttons => (_bench.btnNext.interactable, _bench.btnStart.interactable, _bench.btnStop.interactable, _bench.btnCancel.interactable);

        /// <summary>
        /// Writes a mono 16 kHz sine tone as a WAV file, creating the folder if needed. 2.2 seconds
        /// give 35200 samples.
        /// </summary>
        static void WriteWav(string path, float seconds)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            int n = (int)(16000 * seconds);
            var clip = AudioClip.Create("rec", n, 1, 16000, false);
            var data = new float[n];
            for (int i = 0; i < n; i++) data[i] = 0.2f * MathF.Sin(i * 0.1f);
            clip.SetData(data, 0);
            File.WriteAllBytes(path, WavUtility.FromAudioClip(clip));
        }

        [Fact]
        public void Starts_on_the_first_question_with_only_init_load_and_clean_usable_and_takes_the_messages()
        {
            Assert.Equal("大", _bench.questionText.text);
            Assert.Equal("Record_0", _bench.fileName.text);
            // All four listening buttons start off; the message tests below rely on this as their
            // starting point.
            Assert.Equal((false, false, false, false), Buttons);
            Assert.True(_bench.btnInit.interactable && _bench.btnLoad.interactable && _bench.btnClean.interactable);
            Assert.False(_bench.btnPlayAudio.interactable || _bench.btnStopAudio.interactable || _bench.audioSlider.interactable);
            Assert.Equal("00:00:00/00:00:00", _bench.audioTime.text);
            // The bench took the SDK manager's callback for itself.
            SingletonMono<SDKManager>.Instance.OnCommonMsg(Msg(0));
            Assert.True(_bench.btnStart.interactable);
        }

        [Fact]
        public void Thirteen_nexts_come_back_to_the_first_question()
        {
            _bench.NextQuestion();
            Assert.Equal(("大人", "Record_1"), (_bench.questionText.text, _bench.fileName.text));
            // With the call above this makes 13 steps, equal to the number of questions, so the
            // index wraps from 12 back to 0.
            for (int i = 0; i < 12; i++) _bench.NextQuestion();
            Assert.Equal(("大", "Record_0"), (_bench.questionText.text, _bench.fileName.text));
            Assert.Equal(13, AsrDemo.questions.Length);
            // Looks at indices 4 to 11 for a question containing 万, the character the similar-word
            // test searches for.
            Assert.Contains(AsrDemo.questions.Skip(4).Take(8), q => q.Contains('万'));
        }

        [Theory]
        [InlineData(0, "", true, true, false, false)]      // initialised: start and next (stop and cancel as before)
        [InlineData(1, "", false, false, true, true)]     // beginning of speech: listening
        [InlineData(2, "", true, true, false, false)]     // error: idle
        [InlineData(3, "", true, true, false, false)]     // end of speech: idle
        [InlineData(9, "", false, false, false, false)]   // unknown type: nothing
        public void Message_types_set_the_buttons(int msgType, string data, bool next, bool start, bool stop, bool cancel)
        {
            // The bench starts with the four buttons off, so the row for type 9 shows that nothing
            // was switched on, not that anything was switched off. Rows 0, 2 and 3 likewise don't
            // show whether stop and cancel would be cleared.
            _bench.OnCommonMsg(Msg(msgType, data));
            Assert.Equal((next, start, stop, cancel), Buttons);
        }

        [Fact]
        public void Volume_and_end_of_speech_move_the_level_and_the_log_is_newest_first()
        {
            _bench.OnCommonMsg(Msg(5, "17"));
            Assert.Equal((17f, "17"), (_bench.volume.value, _bench.volumeText.text));
            // End of speech carries no volume, yet it puts both the slider and its text back to
            // zero.
            _bench.OnCommonMsg(Msg(3));
            Assert.Equal((0f, "0"), (_bench.volume.value, _bench.volumeText.text));
            var lines = _bench.log.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The log holds each message as its raw text, so the expected lines can be built with
            // Msg again.
            Assert.Equal(new[] { Msg(3), Msg(5, "17") }, lines);
            _bench.OnClearLog();
            Assert.Equal("", _bench.log.text);
        }

        [Theory]
        [InlineData(1, 1)]   // code not 0
        [InlineData(0, 2)]   // sdkType not 1
        public void Messages_of_another_kind_or_with_a_failure_code_only_add_a_log_line(int code, int sdkType)
        {
            // Type 1 would switch on stop and cancel if it were accepted, so four buttons still
            // off prove that the message was ignored.
            _bench.OnCommonMsg(Msg(1, "", code, sdkType));
            Assert.Equal((false, false, false, false), Buttons);
            Assert.StartsWith("{\"sdkType\":" + sdkType, _bench.log.text);
        }

        /// <summary>
        /// The rows fail at different depths: text that is no JSON, an envelope without sdkData, a
        /// volume that is no number, and a result whose data is valid JSON but an array instead of
        /// an object.
        /// </summary>
        [Theory]
        [InlineData("not json")]
        [InlineData("{\"sdkType\":1}")]
        [InlineData("{\"sdkType\":1,\"sdkData\":{\"code\":0,\"msgType\":5,\"data\":\"loud\"}}")]
        [InlineData("{\"sdkType\":1,\"sdkData\":{\"code\":0,\"msgType\":4,\"data\":\"[1]\"}}")]
        public void Malformed_messages_are_logged_as_errors_not_thrown(string msg)
        {
            _bench.OnCommonMsg(msg);
            // The raw message reaches the log even though it can't be understood; the error goes
            // to the engine's log as a separate line.
            Assert.StartsWith(msg, _bench.log.text);
            Assert.Contains(_f.Errors, e => e.Contains("message not understood"));
        }

        [Fact]
        public void The_log_keeps_the_newest_two_hundred_lines()
        {
            // Messages 0 to 249 go in and 200 stay, so the newest is 249 and the oldest kept is
            // 50. The last check below depends on LogLines being 200.
            for (int i = 0; i < 250; i++) _bench.OnCommonMsg(Msg(5, i.ToString()));
            var lines = _bench.log.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(AsrDemo.LogLines, lines.Length);
            Assert.Equal(Msg(5, "249"), lines[0]);
            Assert.Equal(Msg(5, "50"), lines[^1]);
        }

        [Fact]
        public void A_perfect_answer_colours_every_character_red_and_scores_one_hundred()
        {
            _bench.NextQuestion(); // 大人
            // The result is marked as not the last one, and it is scored all the same.
            _bench.OnCommonMsg(Msg(4, Result("大人", false)));
            Assert.Equal("<color=#FF0000>大</color><color=#FF0000>人</color>", _bench.questionText.text);
            // Two characters at 100 each average to a total of 100.
            Assert.Equal(("100,100", "100", "大人"), (_bench.singleScoreText.text, _bench.totalScoreText.text, _bench.result.text));
            Assert.Equal(3, _f.Texts.Count(t => t.StartsWith("{")));    // the three JSON lines of the scoring
            // The next question starts clean: no scores and no answer of the last one.
            _bench.NextQuestion();
            Assert.Equal(("", "", ""), (_bench.singleScoreText.text, _bench.totalScoreText.text, _bench.result.text));
        }

        [Fact]
        public void The_similar_word_entry_scores_why_as_wan_and_punctuation_stays_plain()
        {
            while (!_bench.CurrentQuestion.Contains('万')) _bench.NextQuestion();
            string q = _bench.CurrentQuestion;
            // Swaps 万 for the English word a recogniser may hear in its place; the total of 100
            // shows that the swap costs no points.
            _bench.Score(q.Replace("万", "Why"));
            Assert.Contains("<color=#FF0000>万</color>", _bench.questionText.text);
            Assert.Equal("100", _bench.totalScoreText.text);

            while (_bench.QuestionIndex != 12) _bench.NextQuestion();
            // The answer holds the first ten of the question's twenty characters: 10 × 100 / 20 =
            // 50. If the four marks counted as well, the divisor would be 24 and the total below
            // 42.
            _bench.Score("国破山河在城春草木深");
            Assert.Contains("在</color>，<color=#FF0000>城", _bench.questionText.text);
            Assert.EndsWith("深</color>。感时花溅泪，恨别鸟惊心。", _bench.questionText.text);
            Assert.Equal(20, _bench.singleScoreText.text.Split(',').Length); // no entries for the four marks
            Assert.Equal("50", _bench.totalScoreText.text);
        }

        [Fact]
        public void Nothing_recognised_scores_minus_one()
        {
            // An empty answer gives -1, which keeps it apart from a score of zero, and the
            // question keeps its plain text without colour tags.
            _bench.Score("");
            Assert.Equal(("-1", "大"), (_bench.totalScoreText.text, _bench.questionText.text));
        }

        [Theory]
        [InlineData("../outside")]
        [InlineData("sub/Record")]
        [InlineData("sub\\Record")]
        [InlineData("")]
        public void File_names_that_leave_the_data_folder_are_refused(string name)
        {
            _bench.fileName.text = name;
            // With speech waiting, a recogniser that did start would have something to report, so
            // the missing type 1 message comes from the refused name.
            DesktopPlugin.QueueSpeech("大");
            _bench.OnBeginListening();
            FrameDriver.Run(10);
            Assert.Contains(_f.Errors, e => e.Contains("file name refused"));
            Assert.DoesNotContain(_f.Texts, t => t.Contains("\"msgType\":1")); // the recogniser never started
            Assert.False(File.Exists(Path.Combine(Util.DataPath, "..", "outside.wav")));
        }

        [Fact]
        public void Init_with_a_field_that_is_not_an_integer_sends_nothing()
        {
            _bench.asr_nbest.text = "one";
            _bench.OnInit();
            FrameDriver.Run(2);
            Assert.False(_bench.btnStart.interactable);
            Assert.Contains(_f.Errors, e => e.Contains("not a decimal integer"));
            // The same bench accepts a corrected field, so the failed attempt leaves nothing
            // behind that blocks a second init.
            _bench.asr_nbest.text = "1";
            _bench.OnInit();
            FrameDriver.Run(2);
            Assert.True(_bench.btnStart.interactable);
        }

        [Fact]
        public void A_recording_of_two_point_two_seconds_shows_three_and_plays_pauses_and_stops()
        {
            // Uses the name the bench shows for its first question, so LoadRecording finds this
            // file without any change to the name field.
            WriteWav(Util.DataPath + "Record_0.wav", 2.2f);
            _bench.LoadRecording();
            // The total length is rounded up to whole seconds, so 2.2 reads as 3, while the
            // slider's maximum keeps the exact length.
            Assert.Equal("00:00:00/00:00:03", _bench.audioTime.text);
            Assert.True(_bench.btnPlayAudio.interactable && _bench.btnStopAudio.interactable && _bench.audioSlider.interactable);
            Assert.Equal(2.2f, _bench.audioSlider.maxValue, 3);
            Assert.True(_bench.audioSource.loop);

            _bench.OnPlayOrPause();
            // The label names what the next click will do: 暂停 (pause) while playing, 播放 (play)
            // while paused or stopped.
            Assert.Equal("暂停", _bench.btnPlayAudioText.text);
            FrameDriver.Run(40);
            Assert.Equal("00:00:01/00:00:03", _bench.audioTime.text);
            Assert.True(_bench.audioSlider.value > 0.5f);
            _bench.OnPlayOrPause();
            Assert.Equal("播放", _bench.btnPlayAudioText.text);
            _bench.OnPlayOrPause();
            Assert.Equal("暂停", _bench.btnPlayAudioText.text);
            _bench.OnStopPlayback();
            // Stopping rewinds the clock and the slider to zero but keeps the clip, so the total
            // of three seconds stays on show.
            Assert.Equal(("播放", "00:00:00/00:00:03", 0f, false), (_bench.btnPlayAudioText.text, _bench.audioTime.text, _bench.audioSlider.value, _bench.IsStartPlay));
        }

        [Fact]
        public void A_recording_that_is_not_a_wav_file_is_an_error_line_and_no_clip()
        {
            // The folder may not exist yet, and WriteAllText doesn't create it.
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllText(Util.DataPath + "Record_0.wav", "not a recording");
            _bench.LoadRecording();
            Assert.Contains(_f.Errors, e => e.Contains("cannot read"));
            Assert.Equal("00:00:00/00:00:00", _bench.audioTime.text);
            Assert.False(_bench.btnPlayAudio.interactable);
            // The failed load leaves no clip on the source, so the play button has nothing to act
            // on and stays off.
            Assert.Null(_bench.audioSource.clip);
        }

        [Fact]
        public void A_spoken_answer_through_the_desktop_recogniser_is_scored_and_its_recording_loaded()
        {
            // Init comes first and gets a frame, since start is enabled by the message that
            // answers it. The question is then moved on to 大人, which also sets the recording's
            // name to Record_1.
            _bench.OnInit();
            FrameDriver.Run(1);
            _bench.NextQuestion();
            DesktopPlugin.QueueSpeech("大人");
            _bench.OnBeginListening();
            // Two frames are enough for the beginning of speech to arrive, which swaps start for
            // stop; the twelve after that cover the result, the score and the loading of the file.
            FrameDriver.Run(2);
            Assert.True(_bench.btnStop.interactable && !_bench.btnStart.interactable);
            FrameDriver.Run(12);
            Assert.Equal(("100", "大人"), (_bench.totalScoreText.text, _bench.result.text));
            Assert.True(File.Exists(Util.DataPath + "Record_1.wav"));
            Assert.True(_bench.btnPlayAudio.interactable);
            Assert.Equal("Record_1", _bench.audioName.text);
            Assert.Empty(_f.Errors);
        }
    }
}
