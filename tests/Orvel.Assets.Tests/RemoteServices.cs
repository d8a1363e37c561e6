namespace Orvel.Assets.Tests;

/// <summary>Main and fallback base URLs, joined to file names with "/" like the launcher's.</summary>
public sealed class RemoteServices(string main, string fallback) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
}
