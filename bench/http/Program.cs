// Entry of the HTTP benchmarks. "download [MiB]" runs the 200 MiB loopback comparison, "step" the job-manager
// step benchmark, no argument runs both. "fetch URL FILE" is the comparison's whole-process peer: one Download
// through the job manager in a fresh process, as a program would run it. Example: dotnet run -c Release --project bench/http/Vellumark.Bench.Http.csproj
using System;
using BenchmarkDotNet.Running;

namespace Vellumark.Bench.Http
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            string mode = args.Length > 0 ? args[0] : "all";
            if (mode == "fetch") return DownloadComparison.FetchOnce(args[1], args[2]);
            if (mode is "all" or "download") DownloadComparison.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
            if (mode is "all" or "step") BenchmarkRunner.Run<ManagerStepBenchmark>();
            return 0;
        }
    }
}
