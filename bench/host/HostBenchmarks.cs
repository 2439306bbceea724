// One timer pass over 1,000 running timers and one tween step over 1,000 float tweens and 1,000 path tweens,
// each against a peer: a plain loop over the same number of records doing the arithmetic alone. The memory
// diagnoser shows what a pass allocates (nothing, for all of them).
// Run: dotnet run -c Release --project bench/host/Vellumark.Bench.Host.csproj -- --filter '*' --job short
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Engine;
using Vellumark;

[MemoryDiagnoser]
public class TimerPassBench
{
    TimerManager _tm;
    sealed class Plain { public float acc, tick; public Action onTick; }
    Plain[] _plain;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        new GameObject("root") { tag = "AppManager" };
        _tm = TimerManager.Instance;
        FrameLoop.Step(1f / 60, 1f / 60);
        int ticks = 0;
        Action onTick = () => ticks++;
        for (int i = 0; i < 1000; i++) _tm.TickTimer(1e6f, onTick);
        _plain = new Plain[1000];
        for (int i = 0; i < 1000; i++) _plain[i] = new Plain { tick = 1e6f, onTick = onTick };
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        float dt = Time.deltaTime;
        foreach (var p in _plain)
        {
            p.acc += dt;
            if (p.acc >= p.tick) { p.acc -= p.tick; p.onTick(); }
        }
    }

    [Benchmark]
    public void TimerPass() => _tm.RunPass();
}

[MemoryDiagnoser]
public class TweenStepBench
{
    sealed class Holder { public float value; }
    Holder[] _plain;
    float[] _from;

    [Params("float", "path")]
    public string Kind;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        TweenService.Init(true);
        _plain = new Holder[1000];
        _from = new float[1000];
        for (int i = 0; i < 1000; i++)
        {
            var h = _plain[i] = new Holder();
            if (Kind == "float") TweenService.To(() => h.value, v => h.value = v, 1, 1e9f).SetEase(Ease.Linear);
            else
            {
                var t = new GameObject("mover" + i).transform;
                TweenService.Path(t, new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(0, 100, 0) }, 1e9f)
                    .SetEase(Ease.Linear).SetAutoKill(false);
            }
        }
        TweenService.Step(0.001f, 0.001f);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        for (int i = 0; i < _plain.Length; i++) _plain[i].value = _from[i] + (1 - _from[i]) * 0.5f;
    }

    [Benchmark]
    public void TweenStep() => TweenService.Step(1e-6f, 1e-6f);
}

public static class Program
{
    public static void Main(string[] args) => Vellumark.Bench.BenchLauncher.Run(typeof(Program).Assembly, args);
}
