using BenchmarkDotNet.Running;

namespace Lumivex.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
