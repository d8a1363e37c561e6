using Orvel.Assets;

namespace Orvel.Tools.Packing;

/// <summary>Reads a built package folder's version file and the manifests it lists, bounded as a player reads them.</summary>
public static class BuiltReleases
{
    /// <summary>The folder's version file, or null when it has none.</summary>
    /// <exception cref="PackingException">The file is too large, unreadable or holds no valid version.</exception>
    public static PackageVersionFile? ReadVersionFile(string packageFolder, string packageName)
    {
        string path = Path.Combine(packageFolder, PackageLayout.VersionFileName(packageName));
        if (!File.Exists(path))
        {
            return null;
        }
        byte[] data = ReadBounded(path, PackageLayout.MaxVersionFileBytes);
        return PackageVersionFile.TryParse(data) ?? throw new PackingException($"'{path}' does not hold a valid package version.");
    }

    /// <summary>The verified manifest of a version in the folder.</summary>
    /// <exception cref="PackingException">The manifest is missing, too large, or does not verify with the keys as this package and version.</exception>
    public static StoredManifest ReadManifest(string packageFolder, string packageName, string version, ManifestKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        string path = Path.Combine(packageFolder, PackageLayout.ManifestFileName(packageName, version));
        if (!File.Exists(path))
        {
            throw new PackingException($"'{path}', the manifest of version {version}, does not exist.");
        }
        byte[] stored = ReadBounded(path, PackageLayout.MaxManifestFileBytes);
        var manifest = keys.TryOpen(stored);
        if (manifest == null || manifest.PackageName != packageName || manifest.PackageVersion != version)
        {
            throw new PackingException(manifest == null
                ? $"'{path}' does not verify with these keys (made with other keys, or damaged)."
                : $"'{path}' is the manifest of package '{manifest.PackageName}' version {manifest.PackageVersion}, not of '{packageName}' version {version}.");
        }
        return new StoredManifest(manifest, stored);
    }

    private static byte[] ReadBounded(string path, int limit)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > limit)
            {
                throw new PackingException($"'{path}' is larger than the {limit / 1024} KiB players read.");
            }
            byte[] data = new byte[file.Length];
            file.ReadExactly(data);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackingException($"'{path}' cannot be read: {e.Message}", e);
        }
    }
}
