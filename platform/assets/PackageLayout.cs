namespace Orvel.Assets;

/// <summary>
/// File names of a built package. A package folder, on the CDN as <c>&lt;platform&gt;/&lt;package&gt;/</c>
/// and in the packaged data as <c>&lt;built-in root&gt;/&lt;package&gt;/</c>, holds
/// <c>&lt;package&gt;.version</c> (the package version text), <c>&lt;package&gt;_&lt;version&gt;.manifest</c>
/// (the signed manifest, passed through the manifest process service) and the bundle files the manifest names.
/// </summary>
public static class PackageLayout
{
    /// <summary>
    /// The most bytes a version file may hold: the package version file and the application's version.txt beside
    /// it. They carry a few characters; a host that sends more is refused without the rest being read.
    /// </summary>
    public const int MaxVersionFileBytes = 4 * 1024;

    /// <summary>
    /// The most bytes a stored manifest (signed, then passed through the manifest process service) may hold. The
    /// packer refuses to write a larger one, and the player reads no more than this from a host, the cache or the
    /// packaged copy.
    /// </summary>
    public const int MaxManifestFileBytes = 16 * 1024 * 1024;

    /// <summary>The version file's name.</summary>
    public static string VersionFileName(string packageName) => packageName + ".version";

    /// <summary>The manifest file's name for a version.</summary>
    public static string ManifestFileName(string packageName, string version) => packageName + "_" + version + ".manifest";

    /// <summary>
    /// Whether the text can be used as one file name inside a folder: not empty, no separators, not "." or "..",
    /// not rooted, no characters that are invalid in file names, and no control characters.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name == "." || name == ".." || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || c < 32 || c == 127)
            {
                return false;
            }
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !Path.IsPathRooted(name) && name.Trim() == name;
    }

    /// <summary>Joins a checked file name to a folder and makes sure the result stays inside it.</summary>
    /// <exception cref="AssetPackageException">The name would leave the folder.</exception>
    public static string Resolve(string folder, string fileName)
    {
        if (!IsSafeFileName(fileName))
        {
            throw new AssetPackageException($"The manifest names a file outside the cache folder: '{fileName}'.");
        }
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new AssetPackageException($"The manifest names a file outside the cache folder: '{fileName}'.");
        }
        return full;
    }
}
