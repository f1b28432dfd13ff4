using BenchmarkDotNet.Running;

namespace Corral.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Corral.Benchmarks -- --filter '*Frame*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
