// One job-manager step with 20 running jobs (their workers parked) and 10,000 queued behind them: what the
// main thread pays each frame for the HTTP subsystem under load. Progress callbacks are set, as a download's are.
using System.Threading;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellumark.Bench.Http
{
    [InProcess]
    [MemoryDiagnoser]
    public class ManagerStepBenchmark
    {
        readonly ManualResetEventSlim _gate = new(false);
        GameObject _root;
        HttpManager _http;
        long _sink;

        [GlobalSetup]
        public void Setup()
        {
            Engine.Debug.Output = null;
            FrameLoop.Reset();
            _root = new GameObject("root") { tag = "AppManager" };
            _http = SingletonMono<HttpManager>.Instance;
            HttpManager.MAX_WORKING = 20;
            for (int i = 0; i < 10_020; i++)
                _http.AddJob(job => { _gate.Wait(); job.Success(); }, null, job => _sink += job.completedSize);
        }

        [Benchmark(Description = "Step, 20 running + 10,000 queued")]
        public void Step() => _http.Step();

        [GlobalCleanup]
        public void Cleanup()
        {
            _http.StopAll();
            _gate.Set();
            Engine.Object.DestroyImmediate(_root);
        }
    }
}
