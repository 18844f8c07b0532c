using BenchmarkDotNet.Running;

namespace Lumivex.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- --filter '*'
    // dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- touch-timing [fps...] [mouse|finger|xtest...] (under Xvfb)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Gameplay.TouchTimingHarness.Command)
            return Gameplay.TouchTimingHarness.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
