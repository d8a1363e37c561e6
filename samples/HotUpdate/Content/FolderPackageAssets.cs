namespace HotUpdate.Code.Content;

/// <summary>Package assets read from a folder that holds the package's "Assets/..." tree.</summary>
public sealed class FolderPackageAssets : IPackageAssets
{
    private readonly string _root;

    /// <summary>Reads assets below <paramref name="root"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public FolderPackageAssets(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root))
        {
            throw new DirectoryNotFoundException("The package asset folder does not exist: " + _root);
        }
    }

    /// <summary>The folder the locations are resolved against.</summary>
    public string Root => _root;

    /// <inheritdoc/>
    public byte[]? ReadBytes(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        string path = Path.GetFullPath(Path.Combine(_root, location));

        // A location is package-relative; one that climbs out of the folder names no asset of it.
        string prefix = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(location) || !path.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
