namespace Orvel.Assets;

/// <summary>
/// The releases of a package that the download cache keeps whole: the active one (the last whose update completed)
/// and the one active before it, which patches start from and a start can fall back to. Each one's stored manifest is
/// in <c>&lt;cache root&gt;/&lt;package&gt;/manifests/</c> and its bundle files in <c>bundles/</c> (or, for files the
/// packaged copy holds, there). Read the manifest like any cached one: it is signed and must be verified.
/// </summary>
/// <param name="Active">The active release, or null before the first completed update.</param>
/// <param name="Previous">The release before it, or null when there is none the cache keeps.</param>
public sealed record CachedReleases(InstalledRelease? Active, InstalledRelease? Previous)
{
    /// <summary>The releases recorded in <c>&lt;cache root&gt;/&lt;package&gt;/release.json</c>.</summary>
    /// <exception cref="AssetPackageException">The package name is not a plain folder name.</exception>
    public static Task<CachedReleases> ReadAsync(string cacheRoot, string packageName)
    {
        ArgumentNullException.ThrowIfNull(cacheRoot);
        return ReleaseStore.InstalledAsync(PackageLayout.Resolve(cacheRoot, packageName));
    }

    /// <summary>The path of a release's cached manifest.</summary>
    /// <exception cref="AssetPackageException">The package name or version is not a plain file name part.</exception>
    public static string ManifestPath(string cacheRoot, string packageName, InstalledRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        return PackageLayout.Resolve(Path.Combine(PackageLayout.Resolve(cacheRoot, packageName), "manifests"), PackageLayout.ManifestFileName(packageName, release.Version));
    }
}
