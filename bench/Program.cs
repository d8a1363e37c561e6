using BenchmarkDotNet.Running;

namespace Orvel.Benchmarks;

/// <summary>Runs the benchmark suites: <c>dotnet run -c Release --project bench -- --filter '*Name*'</c>.</summary>
public static class Program
{
    /// <summary>Entry point; forwards the command line to BenchmarkDotNet's switcher.</summary>
    /// <remarks>
    /// <c>--startup-once Method</c> runs one cold-start launch in this process and prints its steps (for profiling);
    /// <c>--write-realistic-package DIR</c> writes the compression benchmarks' asset folder (for the zstd side-by-side script).
    /// </remarks>
    public static void Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--startup-once")
        {
            Startup.StartupColdStartBenchmarks.RunOnce(args[1]);
            return;
        }
        if (args.Length == 2 && args[0] == "--write-realistic-package")
        {
            Console.WriteLine(Packing.RealisticPackage.Write(Path.GetFullPath(args[1])));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
