using BenchmarkDotNet.Running;

namespace Lumivex.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- --filter '*'
    public static int Main(string[] args)
    {
        // peak memory of one hostile read, measured in a process of its own (see HostileReadProbe)
        if (args.Length > 0 && args[0] == "--hostile-read-probe")
            return Presentation.HostileReadProbe.RunAsync(args).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
