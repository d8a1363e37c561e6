using System.Globalization;
using Orvel.Engine.Diagnostics;

namespace Orvel.Assets;

/// <summary>The choice between the two releases of a staged roll-out.</summary>
public sealed partial class AssetPackage
{
    /// <summary>
    /// Chooses between the current release and the candidate of a version file. An install that holds the candidate
    /// already (a verified copy at or above its floor in the cache, where only a release it took is kept, or in the
    /// packaged copy) keeps it. Otherwise the candidate's manifest is fetched and verified, and the install takes it
    /// when its release is not below the floor and the install's bucket is below the signed share; the manifest is
    /// then cached for the manifest update. A candidate that cannot be fetched or verified, is older than the floor,
    /// or carries a malformed share leaves the install on the current release, with a log line: a broken candidate
    /// reaches no one. Only the signed share counts; the version file carries none.
    /// </summary>
    private async Task<string> ChooseReleaseAsync(PackageVersionFile offered, FileSystemParameters? builtin, Task<PackagedRelease>? packagedRelease, FileSystemParameters cache, int timeout)
    {
        string current = offered.Current;
        string candidate = offered.Candidate!;
        string file = PackageLayout.ManifestFileName(PackageName, candidate);
        string keyId = AssetPackageManager.ManifestKeyId();
        long installed = await ReleaseStore.HighestAsync(cache.PackageFolder(PackageName), keyId).ConfigureAwait(false);
        long floor = Math.Max(installed, (await PackagedReleaseAsync(builtin, packagedRelease, keyId).ConfigureAwait(false)).Release);
        if (await FromCacheAsync(cache, file, candidate, floor).ConfigureAwait(false) != null || await HasPackagedAsync(builtin, file, candidate).ConfigureAwait(false))
        {
            EngineLog.Info($"[Assets] Package '{PackageName}' keeps version {candidate}, the candidate this install already holds.");
            return candidate;
        }

        var remote = cache.RemoteServices!;
        byte[] stored;
        PackageManifest manifest;
        try
        {
            stored = await RemoteFetcher.GetBytesAsync(remote, file, string.Empty, timeout, PackageLayout.MaxManifestFileBytes, _life.Token).ConfigureAwait(false);
            manifest = ReadManifest((byte[])stored.Clone(), cache, candidate);
        }
        catch (AssetPackageException e)
        {
            EngineLog.Warning($"[Assets] Package '{PackageName}' stays on version {current}: its candidate {candidate} is not usable: {e.Message}");
            return current;
        }
        int? share = RolloutShare.Of(manifest);
        if (manifest.Release < floor || share == null)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                "[Assets] Package '{0}' stays on version {1}: its candidate {2} (release {3}) {4}.",
                PackageName, current, candidate, manifest.Release, share == null ? "has a malformed roll-out share" : $"is below release {floor}"));
            return current;
        }
        int bucket = InstallId.BucketOf(InstallId.Get(cache.RootFolder));
        bool takes = bucket < share;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
            "[Assets] Package '{0}' rolls out version {1} (release {2}) to {3}% of installs; this install (bucket {4}) {5}.",
            PackageName, candidate, manifest.Release, share, bucket, takes ? "takes it" : $"stays on version {current}"));
        if (!takes)
        {
            return current;
        }
        await CacheManifestAsync(cache, file, stored).ConfigureAwait(false);
        return candidate;
    }

    /// <summary>Whether the packaged copy holds a verified manifest of the version.</summary>
    private async Task<bool> HasPackagedAsync(FileSystemParameters? builtin, string file, string version)
    {
        try
        {
            return await FromPackagedCopyAsync(builtin, file, version).ConfigureAwait(false) != null;
        }
        catch (AssetPackageException e)
        {
            EngineLog.Warning($"[Assets] The packaged copy's {file} cannot be used: {e.Message}");
            return false;
        }
    }
}
