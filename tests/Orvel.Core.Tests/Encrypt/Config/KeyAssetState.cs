using Orvel.Core.Encrypt.Config;
using Orvel.Engine.App;
using Orvel.Engine.Resources;

namespace Orvel.Core.Tests.Encrypt.Config;

/// <summary>Tests that point the app's resources folder at a temporary folder share process-wide state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KeyAssetState
{
    public const string Name = "Key assets";

    /// <summary>A fresh resources folder with the given key assets, made current; the caches are cleared.</summary>
    public static string UseResources(AesConfig? aes = null, ChaCha20Config? chacha = null, XorConfig? xor = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "orvel-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "EncryptConfigs"));
        if (aes != null)
        {
            Write(root, "AesConfig", $"\"key\": \"{Convert.ToBase64String(aes.key)}\", \"iv\": \"{Convert.ToBase64String(aes.iv)}\"");
        }
        if (chacha != null)
        {
            Write(root, "ChaCha20Config", $"\"key\": \"{Convert.ToBase64String(chacha.key)}\", \"nonce\": \"{Convert.ToBase64String(chacha.nonce)}\"");
        }
        if (xor != null)
        {
            Write(root, "XorConfig", $"\"key\": \"{Convert.ToBase64String(xor.key)}\"");
        }
        Application.Configure(new ApplicationSettings { ResourcesPath = root });
        Reset();
        return root;
    }

    public static void Write(string root, string className, string fields) =>
        File.WriteAllText(Path.Combine(root, "EncryptConfigs", className + ".asset.json"),
            $"{{ \"type\": \"Orvel.Core.Encrypt.Config.{className}\", \"fields\": {{ {fields} }} }}");

    public static void Reset()
    {
        ResourceStore.ClearCache();
        AesConfig.ResetInstance();
        ChaCha20Config.ResetInstance();
        XorConfig.ResetInstance();
    }
}
