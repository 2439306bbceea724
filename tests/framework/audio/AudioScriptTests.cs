// The audio tools as scripts see them: Vellumark.WavUtility and Vellumark.AudioUtility through the real
// script machine, on files in a temporary folder.
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Audio
{
    /// <summary>
    /// Runs Lua chunks that call the audio tools and checks from C# what the scripts got back.
    /// xUnit builds a new instance for each test, so the constructor gives each one a fresh folder
    /// with its own in.wav, a generated stereo tone. A test's chunk, run by DoString, leaves a
    /// global Lua function behind; CallFunction then calls it by name, and its return values arrive
    /// as an array in the order Lua listed them.
    /// </summary>
    public sealed class AudioScriptTests : IDisposable
    {
        readonly string _dir = Path.Combine(Path.GetTempPath(), "vm-lua-audio-" + Guid.NewGuid().ToString("N"));
        readonly LuaManager _lua;

        public AudioScriptTests()
        {
            FrameLoop.Reset();
            Directory.CreateDirectory(_dir);
            new GameObject("AppManager") { tag = "AppManager" };
            _lua = SingletonMono<LuaManager>.Instance;
            var clip = AudioClip.Create("tone", 4410, 2, 44100, false);
            // Holds both channels: 4410 samples times 2 makes 8820 floats, which at 44100 Hz last
            // 0.1 s.
            var v = new float[4410 * 2];
            for (int i = 0; i < v.Length; i++) v[i] = 0.4f * MathF.Sin(i * 0.07f);
            clip.SetData(v, 0);
            File.WriteAllBytes(Path.Combine(_dir, "in.wav"), WavUtility.FromAudioClip(clip));
        }

        public void Dispose()
        {
            FrameLoop.Reset();
            Directory.Delete(_dir, true);
        }

        [Fact]
        public void ScriptsConvertAndLoadClips()
        {
            // A backslash starts an escape inside a quoted Lua string, so the path goes in with
            // forward slashes.
            string dir = _dir.Replace('\\', '/');
            _lua.DoString($@"
                local dir = '{dir}'
                local clip = Vellumark.WavUtility.ToAudioClip(dir .. '/in.wav')
                info = clip.name .. ' ' .. clip.samples .. ' ' .. clip.channels .. ' ' .. clip.frequency
                Vellumark.AudioUtility.WavToMp3(dir .. '/in.wav', dir .. '/out.mp3')
                Vellumark.AudioUtility.Mp3ToWav(dir .. '/out.mp3', dir .. '/back.wav')
                local back = Vellumark.AudioUtility.LoadAudioClip(dir .. '/back.wav')
                backChannels = back.channels
                missing = Vellumark.AudioUtility.LoadAudioClip(dir .. '/none.ogg') == nil
                function results() return info, backChannels, missing end
            ", "test");
            var r = _lua.CallFunction("results");
            // The clip is named "wav", not "tone" as at its creation, and 4410 counts samples per
            // channel, not all 8820.
            Assert.Equal("wav 4410 2 44100", r[0]);
            // MP3 codes sound in fixed blocks, so the length can change on the round trip; only
            // the channel count is compared.
            Assert.Equal(2, Convert.ToInt32(r[1]));
            Assert.Equal(true, r[2]);
            Assert.True(File.Exists(Path.Combine(_dir, "back.wav")));
        }

        [Fact]
        public void ScriptsSaveARecordingAndGetItsPathBack()
        {
            var saved = Application.persistentDataPath;
            // This setting is static and outlives the test, so the finally block restores it even
            // when an assertion fails.
            Application.persistentDataPath = _dir;
            try
            {
                _lua.DoString(@"
                    local clip = Vellumark.WavUtility.ToAudioClip('" + _dir.Replace('\\', '/') + @"/in.wav')
                    local bytes, path = Vellumark.WavUtility.FromAudioClip(clip, true, 'recordings')
                    function saved() return #bytes, path end
                ", "test");
                var r = _lua.CallFunction("saved");
                string path = (string)r[1];
                Assert.StartsWith(_dir, path);
                Assert.Contains("/recordings/", path);
                // The script's byte count must equal the size of the file at the returned path.
                Assert.Equal(Convert.ToInt64(r[0]), new FileInfo(path).Length);
            }
            finally { Application.persistentDataPath = saved; }
        }

        [Fact]
        public void ScriptsPlayAClipOnASource()
        {
            new GameObject("player").AddComponent<AudioSource>();
            _lua.DoString(@"
                source = Engine.GameObject.Find('player'):GetComponent('AudioSource')
                source.clip = Vellumark.WavUtility.ToAudioClip('" + _dir.Replace('\\', '/') + @"/in.wav')
                source.loop = true
                source:Play()
                function state() return source.isPlaying, source.time end
            ", "test");
            FrameDriver.Run(3);
            var r = _lua.CallFunction("state");
            Assert.Equal(true, r[0]);
            // Three frames of 1/60 s give 0.05 s, half the clip, so looping has not yet wrapped
            // the time.
            Assert.Equal(0.05f, Convert.ToSingle(r[1]), 3);
        }
    }
}
