// Entry of the audio benchmarks: `dotnet run -c Release -- --filter '*'` (BenchmarkDotNet's switches).
using BenchmarkDotNet.Running;

namespace Vellumark.Bench.Audio
{
    public static class Program
    {
        public static void Main(string[] args) => Vellumark.Bench.BenchLauncher.Run(typeof(Program).Assembly, args);
    }
}
