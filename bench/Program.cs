using BenchmarkDotNet.Running;

namespace Orvel.Benchmarks;

/// <summary>Runs the benchmark suites: <c>dotnet run -c Release --project bench -- --filter '*Name*'</c>.</summary>
public static class Program
{
    /// <summary>Entry point; forwards the command line to BenchmarkDotNet's switcher.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
