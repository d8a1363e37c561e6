using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>Opens an XOR encrypted bundle from the bytes fetched over the web, decrypting them in place.</summary>
public sealed class XorWebDecryptionServices : WebDecryptionService
{
    private readonly XorConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public XorWebDecryptionServices(XorConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal XorConfig? Config => _config;

    /// <summary>XORs the downloaded array in place from position 0 and loads the bundle from that same array.</summary>
    public WebBundleLoadResult LoadAssetBundle(WebBundleFileInfo fileInfo)
    {
        byte[] data = fileInfo.FileData;
        XorUtil.XorInPlace(data, _config!.key);
        return new WebBundleLoadResult(AssetBundleLoader.LoadFromMemory(data));
    }
}
