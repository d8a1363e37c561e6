using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>Opens a ChaCha20 encrypted bundle from the bytes fetched over the web.</summary>
public sealed class ChaCha20WebDecryptionServices : WebDecryptionService
{
    private readonly ChaCha20Config? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public ChaCha20WebDecryptionServices(ChaCha20Config? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal ChaCha20Config? Config => _config;

    /// <summary>Validates key and nonce, transforms the downloaded bytes into a new array and loads the bundle from it.</summary>
    public WebBundleLoadResult LoadAssetBundle(WebBundleFileInfo fileInfo)
    {
        byte[] plain = ChaCha20Util.ChaCha20Decrypt(fileInfo.FileData, _config!.key, _config.nonce);
        return new WebBundleLoadResult(AssetBundleLoader.LoadFromMemory(plain));
    }
}
