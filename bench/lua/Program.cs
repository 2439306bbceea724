// Runs the bridge benchmarks: dotnet run -c Release --project bench [-- --job short]
using BenchmarkDotNet.Running;

namespace Vellumark.Bench
{
    public static class Program
    {
        public static void Main(string[] args) =>
            BenchLauncher.Run(typeof(Program).Assembly, args.Length == 0 ? new[] { "--filter", "*" } : args);
    }
}
