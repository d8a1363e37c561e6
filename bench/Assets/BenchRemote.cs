using Orvel.Assets;

namespace Orvel.Benchmarks.Assets;

/// <summary>One base URL for main and fallback.</summary>
internal sealed class BenchRemote(string baseUrl) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => baseUrl + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => baseUrl + "/" + fileName;
}
