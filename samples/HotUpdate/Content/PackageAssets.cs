using Orvel.Assets;
using Orvel.Engine.Diagnostics;

namespace HotUpdate.Code.Content;

/// <summary>Package assets read through the package manager: each read loads the asset from its bundle and releases the handle.</summary>
public sealed class PackageAssets : IPackageAssets
{
    private readonly AssetPackage _package;

    /// <summary>Reads assets of <paramref name="package"/>.</summary>
    public PackageAssets(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        _package = package;
    }

    /// <summary>The package manager's default package (the launcher's main package), or null when there is none.</summary>
    public static PackageAssets? FromDefaultPackage() =>
        AssetPackageManager.DefaultPackage is { IsDestroyed: false } package ? new PackageAssets(package) : null;

    /// <inheritdoc/>
    public byte[]? ReadBytes(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        if (!_package.IsLocationKnown(location))
        {
            return null;
        }

        AssetHandle handle = _package.LoadAsset(location);
        try
        {
            if (handle.AssetObject is null)
            {
                EngineLog.Warning("[HotUpdate] Cannot load " + location + " from package " + _package.PackageName + ": " + handle.LastError);
                return null;
            }

            return handle.Bytes;
        }
        finally
        {
            handle.Release();
        }
    }
}
