// The audio screen's play button says what pressing it does: pause while the melody plays, play while it is
// paused or stopped, through every control that changes the player.
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class AudioScreenTests : IDisposable
    {
        readonly ScreenScriptFixture _fx = new("AudioScreen", "ui/kit");

        public AudioScreenTests()
        {
            var w = new ArchiveWriter();
            w.Add("assets/app/sounds/melody.wav", ArchiveEntryType.AudioClip, File.ReadAllBytes(RepoPaths.Content("sounds/melody.wav")));
            w.Write(_fx.Content.PathOf("sounds.kelbra3d", true));
            _fx.Open("AudioScreen");
        }

        public void Dispose() => _fx.Dispose();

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
            ScreenScriptFixture.Click("AudioScreen/StopButton");
            Assert.False(Playing);
            Assert.StartsWith("▶ 播放", PlayLabel);
            Assert.DoesNotContain("[error]", _fx.Log);
        }
    }
}
