using Orvel.Engine.Diagnostics;
using Orvel.Engine.Resources;

namespace Orvel.Core.Encrypt.Config;

/// <summary>
/// A cipher's key asset: a data asset in the app's resources at "EncryptConfigs/" + the class name, authored by the
/// key tool. <see cref="Instance"/> loads and caches it per concrete class.
/// </summary>
/// <typeparam name="T">The concrete key-asset class itself.</typeparam>
/// <typeparam name="TKey">The key's type (a byte array in every concrete class).</typeparam>
public abstract class EncryptConfig<T, TKey> : DataAsset
    where T : EncryptConfig<T, TKey>
{
    /// <summary>The resources folder of every key asset.</summary>
    public const string ResourceFolder = "EncryptConfigs/";

    private static T? _instance;

    /// <summary>The key, stored in the asset.</summary>
#pragma warning disable IDE1006 // the key assets name their fields this way
    public TKey key = default!;
#pragma warning restore IDE1006

    /// <summary>The resource path of this class's asset.</summary>
    public static string ResourcePath => ResourceFolder + typeof(T).Name;

    /// <summary>
    /// The key asset, loaded on first use and cached; null (with a logged error) when the resources hold none, in which
    /// case the next access tries again.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (_instance != null)
            {
                return _instance;
            }
            _instance = ResourceStore.Load<T>(ResourcePath);
            if (_instance == null)
            {
                EngineLog.Error("[Orvel] EncryptConfig<" + typeof(T).Name + "> not found in Resources/EncryptConfigs/. Please create it in the Editor first.");
            }
            return _instance;
        }
    }

    /// <summary>Refills the key fields with fresh random bytes (the key tool's operation; the game never calls it).</summary>
    public abstract void RegenerateKey();

    /// <summary>Forgets the cached asset so the next <see cref="Instance"/> loads again (tools and tests switch resource folders).</summary>
    internal static void ResetInstance() => _instance = null;
}
