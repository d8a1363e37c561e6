namespace Orvel.Assets;

/// <summary>The package version request; <see cref="PackageVersion"/> holds the version text after success.</summary>
public sealed class RequestVersionOperation : BackgroundOperation
{
    private readonly Func<Task<string>> _work;
    private string? _result;

    internal RequestVersionOperation(Func<Task<string>> work) => _work = work;

    /// <summary>The package version after success, else empty.</summary>
    public string PackageVersion { get; private set; } = string.Empty;

    private protected override async Task RunAsync() => _result = await _work().ConfigureAwait(false);

    private protected override void OnSucceeded() => PackageVersion = _result ?? string.Empty;
}
