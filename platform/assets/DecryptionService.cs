namespace Orvel.Assets;

/// <summary>Opens the stored bundle and raw files of a package's built-in folder and download cache.</summary>
public interface DecryptionService
{
    /// <summary>Loads the bundle synchronously; the result holds the bundle (and possibly a stream to keep open).</summary>
    BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo);

    /// <summary>Starts an asynchronous load; the result holds the request (and possibly a stream to keep open).</summary>
    BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo);

    /// <summary>Loads the bundle synchronously by a second route, tried when the first route yields no bundle.</summary>
    BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo);

    /// <summary>The decrypted bytes of a whole raw file.</summary>
    byte[] ReadFileData(BundleFileInfo fileInfo);

    /// <summary>The decrypted raw file as text.</summary>
    string ReadFileText(BundleFileInfo fileInfo);
}
