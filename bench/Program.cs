using BenchmarkDotNet.Running;

namespace Ulvra.Bench;

public static class Program
{
    // Pick benchmarks by name: dotnet run -c Release --project bench -- --filter '*Nav*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
