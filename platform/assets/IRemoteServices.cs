namespace Orvel.Assets;

/// <summary>Gives the URLs of a package's remote files: the main one and the one to try when it fails.</summary>
public interface IRemoteServices
{
    /// <summary>The main URL of the file.</summary>
    string GetRemoteMainURL(string fileName);

    /// <summary>The fallback URL of the file.</summary>
    string GetRemoteFallbackURL(string fileName);
}
