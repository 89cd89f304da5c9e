using BenchmarkDotNet.Running;

namespace Quorvin.Benchmarks;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Quorvin.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
