// The audio screen's play button says what pressing it does: pause while the melody plays, play while it is
// paused or stopped, through every control that changes the player.
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.App
{
    /// <summary>
    /// Both tests click the screen's named buttons, then read the label, player and status back
    /// from the scene. The constructor leaves the screen open, so a test starts with it already up.
    /// </summary>
    public sealed class AudioScreenTests : IDisposable
    {
        readonly ScreenScriptFixture _fx = new("AudioScreen", "ui/kit");

        public AudioScreenTests()
        {
            // The archive has to be written before Open, because the melody starts as the screen
            // comes up.
            var w = new ArchiveWriter();
            w.Add("assets/app/sounds/melody.wav", ArchiveEntryType.AudioClip, File.ReadAllBytes(RepoPaths.Content("sounds/melody.wav")));
            w.Write(_fx.Content.PathOf("sounds.kelbra3d", true));
            _fx.Open("AudioScreen");
        }

        public void Dispose() => _fx.Dispose();

        /// <summary>
        /// Looked up afresh at each read, so an assertion after a click sees the present state;
        /// with no screen open the lookup ends in a null reference.
        /// </summary>
        static string PlayLabel => GameObject.Find("AudioScreen/PlayButton/Label").GetComponent<Text>().text;
        static bool Playing => GameObject.Find("AudioScreen/Player").GetComponent<AudioSource>().isPlaying;

        [Fact]
        public void The_play_label_follows_the_player()
        {
            Assert.True(Playing);                                  // the melody starts with the screen
            Assert.StartsWith("‖ 暂停", PlayLabel);
            ScreenScriptFixture.Click("AudioScreen/PlayButton");
            Assert.False(Playing);
            Assert.StartsWith("▶ 播放", PlayLabel);
            ScreenScriptFixture.Click("AudioScreen/PlayButton");
            Assert.True(Playing);
            Assert.StartsWith("‖ 暂停", PlayLabel);
            // Pressed while the melody plays, so the label must change because of the stop, not an
            // earlier pause.
            ScreenScriptFixture.Click("AudioScreen/StopButton");
            Assert.False(Playing);
            Assert.StartsWith("▶ 播放", PlayLabel);
            Assert.DoesNotContain("[error]", _fx.Log);
        }

        [Fact]
        public void Convert_makes_the_files_on_a_worker_and_plays_the_clip_it_decoded()
        {
            int main = Environment.CurrentManagedThreadId;   // the frames run on this thread
            ScreenScriptFixture.Click("AudioScreen/ConvertButton");
            var job = AudioConversion.Latest;
            Assert.NotNull(job);
            Assert.True(Vellumark.Tests.Resources.ContentFixture.RunUntil(() => job.isDone), "the conversion did not finish\n" + _fx.Log);
            FrameDriver.Run(2);
            Assert.Null(job.error);
            // Zero is ruled out because an id never set would pass the next check.
            Assert.NotEqual(0, job.WorkerThreadId);
            Assert.NotEqual(main, job.WorkerThreadId);
            // Same compares references: the player must hold the very clip the job decoded.
            Assert.Same(job.clip, GameObject.Find("AudioScreen/Player").GetComponent<AudioSource>().clip);
            Assert.True(Playing);
            string dir = Util.DataPath + "recordings/";
            // Length throws when the file is missing, so these checks prove that the files exist,
            // too.
            Assert.Equal(job.mp3Bytes, new FileInfo(dir + "melody.mp3").Length);
            Assert.Equal(job.backBytes, new FileInfo(dir + "melody-back.wav").Length);
            Assert.Equal("换好了，听一听！", GameObject.Find("AudioScreen/Status").GetComponent<Text>().text);
            Assert.Contains("melody.mp3", _fx.Log);      // the file names and sizes go to the log, not to the child
            Assert.DoesNotContain("[error]", _fx.Log);
        }
    }
}
