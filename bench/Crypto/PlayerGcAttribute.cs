using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Orvel.Benchmarks.Crypto;

/// <summary>
/// Runs a suite with the player's garbage collector settings (its runtimeconfig): arrays up to 2 MiB are allocated in
/// the young generation, so a fresh bundle-sized result is not a large-object allocation with its gen-2 collections.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class PlayerGcAttribute : Attribute, IConfigSource
{
    /// <summary>The player's large-object threshold in bytes (app/Orvel.App.csproj).</summary>
    public const int LargeObjectThreshold = 2 * 1024 * 1024;

    /// <inheritdoc />
    public IConfig Config { get; } = ManualConfig.CreateEmpty().AddJob(
        Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_GCLOHThreshold", LargeObjectThreshold.ToString("X", System.Globalization.CultureInfo.InvariantCulture))).AsDefault());
}
