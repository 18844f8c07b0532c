using BenchmarkDotNet.Running;

namespace Lumivex.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- --filter '*'
    // dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- touch-timing [fps...] [mouse|finger|xtest...] (under Xvfb)
    // dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- import-timing [runs] (under Xvfb)
    public static int Main(string[] args)
    {
        // peak memory of one hostile read, measured in a process of its own (see HostileReadProbe)
        if (args.Length > 0 && args[0] == "--hostile-read-probe")
            return Presentation.HostileReadProbe.RunAsync(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == Gameplay.TouchTimingHarness.Command)
            return Gameplay.TouchTimingHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == Core.ImportTimingHarness.Command)
            return Core.ImportTimingHarness.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
