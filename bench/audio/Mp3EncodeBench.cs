// MP3 encoding of a 60 s stereo recording at 128 kbit/s ABR: AudioUtility.WavToMp3 against the `lame`
// command line with `--abr 128` on the same WAV file, in the same run. Both read the WAV from disk and write
// the MP3 to disk.
using System;
using System.Diagnostics;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellumark.Bench.Audio
{
    [ShortRunJob]
    [MemoryDiagnoser]
    public class Mp3EncodeBench
    {
        string _dir, _wav;

        [GlobalSetup]
        public void Setup()
        {
            _dir = Path.Combine(Path.GetTempPath(), "vm-bench-mp3-" + Environment.ProcessId);
            Directory.CreateDirectory(_dir);
            _wav = Path.Combine(_dir, "recording.wav");
            File.WriteAllBytes(_wav, WavUtility.FromAudioClip(Recording(60, 44100)));
        }

        [GlobalCleanup]
        public void Cleanup() => Directory.Delete(_dir, true);

        /// <summary>A voice-like signal: a gliding fundamental with harmonics, syllable envelopes and a little noise.</summary>
        static AudioClip Recording(int seconds, int rate)
        {
            int frames = seconds * rate;
            var clip = AudioClip.Create("recording", frames, 2, rate, false);
            var v = new float[frames * 2];
            var rng = new System.Random(7);
            double phase = 0;
            for (int f = 0; f < frames; f++)
            {
                double t = (double)f / rate;
                double pitch = 180 + 60 * Math.Sin(2 * Math.PI * 0.7 * t);
                phase += 2 * Math.PI * pitch / rate;
                double env = Math.Max(0, Math.Sin(2 * Math.PI * 2.5 * t));
                double s = env * (0.5 * Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase) + 0.06 * Math.Sin(5 * phase));
                s += 0.02 * (rng.NextDouble() - 0.5);
                v[2 * f] = (float)s;
                v[2 * f + 1] = (float)(0.8 * s);
            }
            clip.SetData(v, 0);
            return clip;
        }

        [Benchmark(Baseline = true, Description = "lame --abr 128")]
        public void LameCommandLine()
        {
            var psi = new ProcessStartInfo("lame", $"--quiet --abr 128 \"{_wav}\" \"{Path.Combine(_dir, "cli.mp3")}\"")
            {
                UseShellExecute = false,
            };
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("lame did not start");
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"lame exited with {p.ExitCode}");
        }

        [Benchmark(Description = "AudioUtility.WavToMp3")]
        public void WavToMp3() => AudioUtility.WavToMp3(_wav, Path.Combine(_dir, "ours.mp3"));
    }
}
