using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>Opens an AES-256-CBC encrypted bundle from the bytes fetched over the web.</summary>
public sealed class AesWebDecryptionServices : WebDecryptionService
{
    private readonly AesConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public AesWebDecryptionServices(AesConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal AesConfig? Config => _config;

    /// <summary>Decrypts the downloaded bytes into a new array and loads the bundle from it.</summary>
    public WebBundleLoadResult LoadAssetBundle(WebBundleFileInfo fileInfo)
    {
        byte[] plain = AesUtil.AesDecrypt(fileInfo.FileData, _config!.key, _config.iv);
        return new WebBundleLoadResult(AssetBundleLoader.LoadFromMemory(plain));
    }
}
