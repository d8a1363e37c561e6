using System.Security.Cryptography;
using Orvel.Engine.Bundles;

namespace Orvel.Assets;

public sealed partial class AssetPackage
{
    /// <summary>Most bytes of assets read ahead under one manifest that are kept for their loads.</summary>
    public const long MaxReadAheadBytes = 32L * 1024 * 1024;

    // Checks of stored files running on workers (or done) ahead of their first load, under the active manifest.
    private readonly Dictionary<ManifestBundle, Task> _checksAhead = new(StoredFileComparer.Instance);
    // Assets read ahead by location, each kept for its next load under the active manifest.
    private readonly Dictionary<string, AheadRead> _readsAhead = new(StringComparer.Ordinal);
    private long _readAheadBytes;

    /// <summary>
    /// Reads an asset on a worker ahead of its load: the stored file of its bundle is checked as a first load under the
    /// active manifest would check it (size and SHA-256, then the bundle's CRC pass), and the asset's bytes are kept for
    /// its next load (up to <see cref="MaxReadAheadBytes"/> under one manifest), which then neither checks nor decodes
    /// again. A load that comes while the read runs waits for it. Nothing is opened for the package and nothing is
    /// deleted: a file that fails is left for the load to report. The task never fails; its result is the asset's
    /// bytes, or null when they could not be read ahead.
    /// </summary>
    public Task<byte[]?> ReadAhead(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        lock (_gate)
        {
            var manifest = _manifest;
            var entry = manifest?.FindBundle(location);
            if (manifest == null || entry == null || IsDestroyed)
            {
                return Task.FromResult<byte[]?>(null);
            }
            if (!_readsAhead.TryGetValue(location, out var read))
            {
                if (!_checksAhead.TryGetValue(entry, out var check))
                {
                    check = Task.Run(() => CheckAhead(manifest, entry));
                    _checksAhead.Add(entry, check);
                }
                read = new AheadRead(entry, check.ContinueWith(_ => LoadAhead(manifest, entry, location), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
                _readsAhead.Add(location, read);
            }
            return BytesOf(read.Asset);
        }

        static async Task<byte[]?> BytesOf(Task<BundleAsset?> asset) => (await Settled(asset, async: true).ConfigureAwait(false))?.Bytes;
    }

    /// <summary>Forgets every check and read made under the manifest that was active; the caller holds the gate.</summary>
    private void ForgetChecks()
    {
        _verified.Clear();
        _plainChecked.Clear();
        _checksAhead.Clear();
        _readsAhead.Clear();
        _readAheadBytes = 0;
    }

    /// <summary>Waits for a check of the stored file running ahead of this load, if there is one.</summary>
    private async Task AwaitCheckAhead(ManifestBundle entry, bool async)
    {
        Task? ahead;
        lock (_gate)
        {
            _checksAhead.TryGetValue(entry, out ahead);
        }
        if (ahead != null)
        {
            await Settled(ahead, async).ConfigureAwait(false);
        }
    }

    /// <summary>The asset read ahead for this load, taken so that it serves one load only; null when there is none.</summary>
    private async Task<BundleAsset?> TakeReadAhead(ManifestBundle entry, string location, bool async)
    {
        AheadRead? read;
        lock (_gate)
        {
            if (!_readsAhead.Remove(location, out read) || !StoredFileComparer.Instance.Equals(read.Entry, entry))
            {
                return null;
            }
        }
        return await Settled(read.Asset, async).ConfigureAwait(false);
    }

    /// <summary>
    /// Waits for work running ahead, on this thread when not <paramref name="async"/>. Its failure is not the caller's:
    /// a load that finds nothing makes its own checks and reports its own error.
    /// </summary>
    private static async Task Settled(Task ahead, bool async)
    {
        if (async)
        {
            await ahead.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            return;
        }
        try
        {
            ahead.Wait();
        }
        catch (AggregateException)
        {
            // Left to the load, as above.
        }
    }

    /// <summary><see cref="Settled(Task, bool)"/> for a read: its asset, or null when it failed.</summary>
    private static async Task<BundleAsset?> Settled(Task<BundleAsset?> read, bool async)
    {
        await Settled((Task)read, async).ConfigureAwait(false);
        return read.IsCompletedSuccessfully ? read.Result : null;
    }

    /// <summary>The checks of one stored file, recorded only while the manifest they were made under is active.</summary>
    private void CheckAhead(PackageManifest manifest, ManifestBundle entry)
    {
        try
        {
            if (Locate(entry) is not { } located)
            {
                return;
            }
            var (path, fs) = located;
            bool verified;
            bool plainChecked;
            lock (_gate)
            {
                if (_manifest != manifest || IsDestroyed)
                {
                    return;
                }
                verified = _verified.Contains(path);
                plainChecked = _plainChecked.Contains(path);
            }
            if (!verified)
            {
                if (!MatchesManifest(path, entry))
                {
                    return;
                }
                RecordAhead(manifest, _verified, path);
            }
            if (plainChecked)
            {
                return;
            }
            var (bundle, managed, crcChecked) = LoadStored(entry, path, fs, checkCrc: true, async: false).GetAwaiter().GetResult();
            bundle?.Unload();
            managed?.Dispose();
            if (crcChecked)
            {
                RecordAhead(manifest, _plainChecked, path);
            }
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            // The load that needs this file makes the same checks and reports the failure.
        }
    }

    /// <summary>One asset of a stored file that passed both checks ahead; kept while the byte budget allows.</summary>
    private BundleAsset? LoadAhead(PackageManifest manifest, ManifestBundle entry, string location)
    {
        try
        {
            if (Locate(entry) is not { } located)
            {
                return null;
            }
            var (path, fs) = located;
            lock (_gate)
            {
                if (_manifest != manifest || IsDestroyed || !_verified.Contains(path) || !_plainChecked.Contains(path))
                {
                    return null;
                }
            }
            var (bundle, managed, _) = LoadStored(entry, path, fs, checkCrc: false, async: false).GetAwaiter().GetResult();
            BundleAsset? asset;
            try
            {
                asset = bundle?.LoadAsset(location);
            }
            finally
            {
                bundle?.Unload();
                managed?.Dispose();
            }
            lock (_gate)
            {
                if (asset != null && _manifest == manifest && !IsDestroyed && _readAheadBytes + asset.Bytes.Length <= MaxReadAheadBytes)
                {
                    _readAheadBytes += asset.Bytes.Length;
                }
                else if (_readsAhead.TryGetValue(location, out var listed) && listed.Entry == entry)
                {
                    // Over the budget (or no longer current): the caller gets the bytes, the load reads its own.
                    _readsAhead.Remove(location);
                }
            }
            return asset;
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            return null;
        }
    }

    private void RecordAhead(PackageManifest manifest, HashSet<string> checkedFiles, string path)
    {
        lock (_gate)
        {
            if (_manifest == manifest && !IsDestroyed)
            {
                checkedFiles.Add(path);
            }
        }
    }

    /// <summary>The failures a load of a stored file reports as a failed handle.</summary>
    private static bool IsLoadFailure(Exception e) =>
        e is AssetPackageException or IOException or BundleFormatException or UnauthorizedAccessException or NotImplementedException or CryptographicException;

    /// <summary>An asset being read (or read) ahead from a stored file.</summary>
    private sealed record AheadRead(ManifestBundle Entry, Task<BundleAsset?> Asset);
}
