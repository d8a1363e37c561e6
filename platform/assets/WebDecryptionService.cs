namespace Orvel.Assets;

/// <summary>Opens a bundle from the bytes of a file fetched over the web.</summary>
public interface WebDecryptionService
{
    /// <summary>Loads the bundle from the downloaded bytes.</summary>
    WebBundleLoadResult LoadAssetBundle(WebBundleFileInfo fileInfo);
}
