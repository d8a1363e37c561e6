using System.Globalization;
using Orvel.Engine.Diagnostics;

namespace Orvel.Assets;

/// <summary>The cache's housekeeping after an update: it keeps the active release, the one before it and the last known good one.</summary>
public sealed partial class AssetPackage
{
    /// <summary>
    /// After every file of <paramref name="active"/> is in place: records it as the active release and the release
    /// that was active before it as the previous one (see <see cref="CachedReleases"/>), keeps both manifests in the
    /// cache (the active one copied from the packaged copy when it came from there), keeps the last known good release of
    /// the start record as well, and removes every other file of the package's cache: bundles none of them uses, other
    /// manifests, partial downloads and left-over patches.
    /// The previous release is the one the record named as active; an install whose record names none yet takes the
    /// newest cached release below the active one whose bundle files are all in place. Logs what the cache holds.
    /// </summary>
    private async Task TidyCacheAsync(FileSystemParameters cache, PackageManifest active)
    {
        string folder = cache.PackageFolder(PackageName);
        string activeFile = PackageLayout.ManifestFileName(PackageName, active.PackageVersion);
        await KeepManifestAsync(cache, activeFile).ConfigureAwait(false);

        var recorded = await ReleaseStore.InstalledAsync(folder).ConfigureAwait(false);
        var before = recorded.Active is { } last && last.Version != active.PackageVersion ? last : recorded.Previous;
        PackageManifest? previous = recorded.Active == null
            ? await NewestCompleteBelowAsync(cache, active).ConfigureAwait(false)
            : before != null && before.Version != active.PackageVersion ? await CachedManifestAsync(cache, before.Version).ConfigureAwait(false) : null;
        var activeRelease = new InstalledRelease(active.PackageVersion, active.Release);
        var previousRelease = previous != null ? new InstalledRelease(previous.PackageVersion, previous.Release) : null;
        if (recorded != new CachedReleases(activeRelease, previousRelease))
        {
            await ReleaseStore.RecordInstalledAsync(folder, activeRelease, previousRelease).ConfigureAwait(false);
        }

        // The last release that started is what a start falls back to when a newer one fails; it may be neither of them.
        var lastGood = await LastGoodToKeepAsync(cache, folder, active, previous).ConfigureAwait(false);

        // A manifest made active since this update began (a second update of the package) keeps its files too.
        var current = _manifest;
        var bundles = active.Bundles.Concat(previous?.Bundles ?? []).Concat(current?.Bundles ?? []).Concat(lastGood?.Bundles ?? [])
            .Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        var manifests = new HashSet<string>(StringComparer.Ordinal) { activeFile };
        foreach (var kept in new[] { current, previous, lastGood })
        {
            if (kept != null)
            {
                manifests.Add(PackageLayout.ManifestFileName(PackageName, kept.PackageVersion));
            }
        }
        var removed = new FileTally();
        RemoveAllBut(BundleFolder(cache), bundles, removed);
        RemoveAllBut(ManifestFolder(cache), manifests, removed);
        RemoveAllBut(PatchFolder(cache), new HashSet<string>(), removed);
        var held = new FileTally();
        Measure(BundleFolder(cache), held);
        Measure(ManifestFolder(cache), held);
        string releases = string.Format(CultureInfo.InvariantCulture, "release {0} (version {1})", active.Release, active.PackageVersion)
            + (previous != null ? string.Format(CultureInfo.InvariantCulture, " and release {0} (version {1})", previous.Release, previous.PackageVersion) : string.Empty)
            + (lastGood != null ? string.Format(CultureInfo.InvariantCulture, " and the last good release {0} (version {1})", lastGood.Release, lastGood.PackageVersion) : string.Empty);
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture,
            "[Assets] Cache of package '{0}': {1} files, {2:F2} MiB, for {3}; removed {4} files, {5:F2} MiB.",
            PackageName, held.Files, held.Bytes / 1048576.0, releases, removed.Files, removed.Bytes / 1048576.0));
    }

    /// <summary>
    /// The verified manifest of the start record's last known good release when it is neither the active nor the previous
    /// release (copied from the packaged copy into the cache when it came from there), or null.
    /// </summary>
    private async Task<PackageManifest?> LastGoodToKeepAsync(FileSystemParameters cache, string folder, PackageManifest active, PackageManifest? previous)
    {
        var good = (await ReleaseStore.StartsAsync(folder).ConfigureAwait(false)).LastGood;
        if (good == null || good.Version == active.PackageVersion || good.Version == previous?.PackageVersion || !PackageLayout.IsSafeFileName(good.Version))
        {
            return null;
        }
        await KeepManifestAsync(cache, PackageLayout.ManifestFileName(PackageName, good.Version)).ConfigureAwait(false);
        return await CachedManifestAsync(cache, good.Version).ConfigureAwait(false);
    }

    /// <summary>Copies the packaged copy's manifest into the cache when the cache has none of that name.</summary>
    private async Task KeepManifestAsync(FileSystemParameters cache, string file)
    {
        if (File.Exists(PackageLayout.Resolve(ManifestFolder(cache), file)) || _builtin == null)
        {
            return;
        }
        string packaged = PackageLayout.Resolve(_builtin.PackageFolder(PackageName), file);
        if (File.Exists(packaged))
        {
            await CacheManifestAsync(cache, file, await ReadLocalAsync(packaged, PackageLayout.MaxManifestFileBytes, "the packaged copy").ConfigureAwait(false)).ConfigureAwait(false);
        }
    }

    /// <summary>The verified cached manifest of a version, or null when the cache has none that verifies.</summary>
    private async Task<PackageManifest?> CachedManifestAsync(FileSystemParameters cache, string version)
    {
        string path = PackageLayout.Resolve(ManifestFolder(cache), PackageLayout.ManifestFileName(PackageName, version));
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return ReadManifest(await ReadLocalAsync(path, PackageLayout.MaxManifestFileBytes, "the cache").ConfigureAwait(false), cache, version);
        }
        catch (AssetPackageException e)
        {
            EngineLog.Warning($"[Assets] The cached manifest {Path.GetFileName(path)} cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>The newest verified cached release below the active one whose bundle files are all in place, or null.</summary>
    private async Task<PackageManifest?> NewestCompleteBelowAsync(FileSystemParameters cache, PackageManifest active)
    {
        string prefix = PackageName + "_";
        PackageManifest? best = null;
        foreach (string path in Directory.EnumerateFiles(ManifestFolder(cache), prefix + "*.manifest"))
        {
            string name = Path.GetFileName(path);
            string version = name[prefix.Length..^".manifest".Length];
            if (version == active.PackageVersion || !PackageLayout.IsSafeFileName(version))
            {
                continue;
            }
            var manifest = await CachedManifestAsync(cache, version).ConfigureAwait(false);
            if (manifest != null && manifest.Release < active.Release && manifest.Release > (best?.Release ?? -1)
                && manifest.Bundles.All(b => Locate(b) != null))
            {
                best = manifest;
            }
        }
        return best;
    }

    /// <summary>Deletes every file of the folder whose name is not kept; what could not be deleted stays for the next time.</summary>
    private static void RemoveAllBut(string folder, HashSet<string> keep, FileTally removed)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
        {
            if (keep.Contains(file.Name))
            {
                continue;
            }
            try
            {
                long size = file.Length;
                file.Delete();
                removed.Add(size);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"[Assets] Cannot remove {file.FullName} from the cache: {e.Message}");
            }
        }
    }

    private static void Measure(string folder, FileTally held)
    {
        if (Directory.Exists(folder))
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                held.Add(file.Length);
            }
        }
    }

    /// <summary>A count of files and their bytes.</summary>
    private sealed class FileTally
    {
        public int Files { get; private set; }

        public long Bytes { get; private set; }

        public void Add(long bytes)
        {
            Files++;
            Bytes += bytes;
        }
    }
}
