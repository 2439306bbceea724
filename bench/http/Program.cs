// Entry of the HTTP benchmarks. "download" runs the 200 MB loopback comparison, "step" the job-manager step
// benchmark, no argument runs both. Example: dotnet run -c Release --project bench/Vellumark.Bench.Http.csproj
using System;
using BenchmarkDotNet.Running;

namespace Vellumark.Bench.Http
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            string mode = args.Length > 0 ? args[0] : "all";
            if (mode is "all" or "download") DownloadComparison.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
            if (mode is "all" or "step") BenchmarkRunner.Run<ManagerStepBenchmark>();
            return 0;
        }
    }
}
