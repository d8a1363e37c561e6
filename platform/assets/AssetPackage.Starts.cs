namespace Orvel.Assets;

/// <summary>The start record of a package with a download cache, and a start of its last known good release.</summary>
public sealed partial class AssetPackage
{
    private ReleaseStarts? _starts;

    /// <summary>
    /// The start record (see <see cref="ReleaseStarts"/>) as the last manifest update read it, or null before one and in
    /// play without a download cache (offline or from the packaged copy alone), where no start is counted.
    /// </summary>
    public ReleaseStarts? Starts => _starts;

    /// <summary>The release of the active manifest, or null before a manifest update.</summary>
    public InstalledRelease? ActiveRelease => _manifest is { } manifest ? new InstalledRelease(manifest.PackageVersion, manifest.Release) : null;

    /// <summary>
    /// Counts a start of <paramref name="release"/> in the start record before any of its code runs: one more start of
    /// the release being tried, or the first of a release not tried before. Returns the record as it now is.
    /// </summary>
    /// <exception cref="InvalidOperationException">The package has no download cache.</exception>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public Task<ReleaseStarts> CountStartAsync(InstalledRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        return ReleaseStore.CountStartAsync(RecordFolder(), release);
    }

    /// <summary>Records <paramref name="release"/> as the last known good release: its start reached the game.</summary>
    /// <exception cref="InvalidOperationException">The package has no download cache.</exception>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public Task RecordStartedAsync(InstalledRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        return ReleaseStore.RecordGoodAsync(RecordFolder(), release);
    }

    /// <summary>Records that the player was told that <paramref name="skipped"/>, the release being tried, is skipped.</summary>
    /// <exception cref="InvalidOperationException">The package has no download cache.</exception>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public Task RecordFallBackShownAsync(InstalledRelease skipped)
    {
        ArgumentNullException.ThrowIfNull(skipped);
        return ReleaseStore.RecordFallBackShownAsync(RecordFolder(), skipped);
    }

    /// <summary>
    /// Makes the last known good release of <see cref="Starts"/> active: its manifest from the cache (or the packaged
    /// copy), verified like every stored manifest (signature, package and version), with every bundle file in place at
    /// its signed size; each file's SHA-256 is checked when it is first opened, as on every start. This is the install's
    /// own earlier release, so the rollback floor does not apply to it and the record of the highest release accepted
    /// stays as it is: no host can offer an older release because of it. Fails with the reason when the release cannot
    /// be started from what this install holds.
    /// </summary>
    public AssetOperation UseLastGoodAsync()
    {
        EnsureInitialized();
        var cache = _cache;
        var builtin = _builtin;
        var good = _starts?.LastGood;
        PackageManifest? result = null;
        return Register(new WorkOperation(
            async () =>
            {
                if (cache == null || good == null)
                {
                    throw new AssetPackageException($"Package '{PackageName}' has no last known good release.");
                }
                string file = PackageLayout.ManifestFileName(PackageName, good.Version);
                var manifest = await CachedManifestAsync(cache, good.Version).ConfigureAwait(false)
                    ?? await FromPackagedCopyAsync(builtin, file, good.Version).ConfigureAwait(false)
                    ?? throw new AssetPackageException($"The manifest of release {good.Release} (version {good.Version}) of package '{PackageName}' is no longer in the cache.");
                var missing = manifest.Bundles.FirstOrDefault(b => Locate(b) == null);
                if (missing != null)
                {
                    throw new AssetPackageException($"Bundle file '{missing.FileName}' of release {good.Release} of package '{PackageName}' is no longer in the cache.");
                }
                result = manifest;
            },
            () =>
            {
                lock (_gate)
                {
                    _manifest = result;
                    ForgetChecks();
                }
            }));
    }

    private string RecordFolder() =>
        (_cache ?? throw new InvalidOperationException($"Package '{PackageName}' has no download cache to keep a start record in.")).PackageFolder(PackageName);
}
