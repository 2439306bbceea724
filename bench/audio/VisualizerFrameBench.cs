// One frame of each spectrum visualiser on a playing source: its spectrum read and its bars. The allocation
// column must stay at zero.
using System;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellumark.Bench.Audio
{
    /// <summary>
    /// Setup builds one playing source, wires the visualisers and runs some frames before anything
    /// is timed. Each benchmark then calls RaiseUpdate on a single component, without stepping the
    /// frame loop itself. AudioSpectrumUI takes its input from the shared AudioSpectrum component,
    /// whose own update is timed separately.
    /// </summary>
    [ShortRunJob]
    [MemoryDiagnoser]
    public class VisualizerFrameBench
    {
        AudioSpectrum _spectrum;
        AudioSpectrumUI _ui;
        MyAudioVisable _my;
        AudioVisualization2D _bars;
        AudioVisable _bands;
        ParamCube _cube;

        [GlobalSetup]
        public void Setup()
        {
            FrameLoop.Reset();
            var go = new GameObject("player");
            var source = go.AddComponent<AudioSource>();
            var clip = AudioClip.Create("tone", 44100, 1, 44100, false);
            var tone = new float[44100];
            // Two sines, 440 Hz and 0.9 radians per sample (about 6,317 Hz), put energy both low
            // and high in the spectrum; their sum stays within ±0.7, so nothing exceeds full
            // scale.
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f) + 0.2f * MathF.Sin(i * 0.9f);
            clip.SetData(tone, 0);
            // Looping keeps the one-second clip playing however long the run takes.
            source.clip = clip; source.loop = true;
            source.Play();

            _spectrum = go.AddComponent<AudioSpectrum>(); _spectrum.audioSource = source;
            _ui = go.AddComponent<AudioSpectrumUI>(); _ui.audioSpectrum = _spectrum;
            _ui.sticks = new Transform[8];
            for (int i = 0; i < 8; i++) _ui.sticks[i] = new GameObject("stick").transform;
            _ui.volume = new GameObject("volume").transform;
            _my = go.AddComponent<MyAudioVisable>(); _my.audioSource = source; _my.stickTemplate = new GameObject("stick");
            _bars = go.AddComponent<AudioVisualization2D>(); _bars._audio = source; _bars._barTemplate = new GameObject("bar");
            _bands = go.AddComponent<AudioVisable>();
            _cube = new GameObject("cube").AddComponent<ParamCube>();
            // The sources, templates and sticks must be assigned before these frames, which keep
            // first-frame work out of the measurements.
            FrameDriver.Run(10);
        }

        /// <summary>
        /// These methods share their names with the component types; Setup's type arguments still
        /// bind to the types, since C# ignores methods where it expects a type.
        /// </summary>
        [Benchmark] public void AudioSpectrum() => _spectrum.RaiseUpdate();
        [Benchmark] public void AudioSpectrumUI() => _ui.RaiseUpdate();
        [Benchmark] public void MyAudioVisable() => _my.RaiseUpdate();
        [Benchmark] public void AudioVisualization2D() => _bars.RaiseUpdate();
        [Benchmark] public void AudioVisable() => _bands.RaiseUpdate();
        [Benchmark] public void ParamCube() => _cube.RaiseUpdate();
    }
}
