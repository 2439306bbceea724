// Runs the bridge benchmarks: dotnet run -c Release --project bench [-- --job short]
using BenchmarkDotNet.Running;

namespace Vellumark.Bench
{
    public static class Program
    {
        public static void Main(string[] args) =>
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*" } : args);
    }
}
