using System.Globalization;
using System.Security.Cryptography;
using Orvel.Engine.Bundles;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scenes;
using Orvel.Engine.Web;

namespace Orvel.Assets;

/// <summary>
/// One asset package: its play mode, active manifest, downloads into the cache and the bundles it has open.
/// Operations run on the main thread through the manager's per-frame update; loads may be synchronous.
/// </summary>
public sealed partial class AssetPackage
{
    private const int StreamReadBuffer = 64 * 1024;

    private readonly object _gate = new();
    // Open bundles by their stored file (name and hash), not by bundle name: a handle taken under an earlier manifest
    // keeps that release's file while a load under the active manifest gets the file it names.
    private readonly Dictionary<ManifestBundle, LoadedBundle> _open = new(StoredFileComparer.Instance);
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    // Files whose plain bundle passed its CRC check under the active manifest: later opens skip that whole-file pass.
    private readonly HashSet<string> _plainChecked = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _life = new();
    private FileSystemParameters? _builtin;
    private FileSystemParameters? _cache;
    private bool _offline;
    private PackageManifest? _manifest;
    // Read while the package initialises and the versions travel: the packaged copy never changes under a running app.
    private Task<PackagedRelease>? _packagedRelease;

    internal AssetPackage(string packageName) => PackageName = packageName;

    /// <summary>The package name.</summary>
    public string PackageName { get; }

    /// <summary>Whether an initialisation has succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the package has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The version of the active manifest, or null before a manifest update.</summary>
    public string? ActiveVersion => _manifest?.PackageVersion;

    /// <summary>The active manifest, or null.</summary>
    public PackageManifest? ActiveManifest => _manifest;

    /// <summary>Initialises the package with a play mode.</summary>
    public AssetOperation InitializeAsync(PlayModeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        EnsureAlive();
        FileSystemParameters? builtin, cache;
        bool offline;
        switch (parameters)
        {
            case OfflinePlayModeParameters o:
                builtin = o.BuiltinFileSystemParameters;
                cache = null;
                offline = true;
                break;
            case HostPlayModeParameters h:
                builtin = h.BuiltinFileSystemParameters;
                cache = h.CacheFileSystemParameters;
                offline = false;
                break;
            default:
                throw new NotSupportedException("This play mode is not supported.");
        }
        FileSystemParameters? packaged = null;
        Task<PackagedRelease>? packagedRelease = null;
        return Register(new WorkOperation(
            () =>
            {
                if (offline && builtin == null)
                {
                    throw new AssetPackageException("Offline play needs a built-in file system.");
                }
                if (!offline && cache == null)
                {
                    throw new AssetPackageException("Host play needs a cache file system.");
                }
                packaged = builtin != null && Directory.Exists(builtin.PackageFolder(PackageName)) ? builtin : null;
                if (offline && packaged == null)
                {
                    throw new AssetPackageException($"Package '{PackageName}' has no packaged copy.");
                }
                if (cache != null)
                {
                    Directory.CreateDirectory(BundleFolder(cache));
                    Directory.CreateDirectory(ManifestFolder(cache));
                    // The floor of every manifest update from the host; its reading and checking need no version.
                    packagedRelease = ReadPackagedReleaseAsync(packaged);
                }
                return Task.CompletedTask;
            },
            () =>
            {
                _builtin = packaged;
                _cache = cache;
                _offline = offline;
                _packagedRelease = packagedRelease;
                IsInitialized = true;
            }));
    }

    /// <summary>
    /// Requests the package version: from the host, or from the packaged copy in offline play. When the host's
    /// version file offers a staged roll-out (see <see cref="PackageVersionFile"/>), the result is the candidate
    /// for an install its signed share includes, and the current release otherwise; offline play takes the current one.
    /// </summary>
    /// <param name="appendTimeTicks">Adds a time value to the request so no cache in between answers it.</param>
    /// <param name="timeout">Seconds before the request fails with a time-out error.</param>
    public RequestVersionOperation RequestVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        EnsureInitialized();
        var builtin = _builtin;
        var cache = _cache;
        bool offline = _offline;
        var packagedRelease = _packagedRelease;
        string file = PackageLayout.VersionFileName(PackageName);
        return Register(new RequestVersionOperation(async () =>
        {
            byte[] data;
            string source;
            if (offline)
            {
                source = "the packaged copy";
                data = await ReadLocalAsync(PackageLayout.Resolve(builtin!.PackageFolder(PackageName), file), PackageLayout.MaxVersionFileBytes, source).ConfigureAwait(false);
            }
            else
            {
                var remote = cache!.RemoteServices!;
                source = HostFailure.HostOf(remote.GetRemoteMainURL(file));
                string query = appendTimeTicks ? "?t=" + DateTime.UtcNow.Ticks : string.Empty;
                data = await RemoteFetcher.GetBytesAsync(remote, file, query, timeout, PackageLayout.MaxVersionFileBytes, _life.Token).ConfigureAwait(false);
            }
            var offered = PackageVersionFile.TryParse(data)
                ?? throw new AssetPackageException($"{file} from {source} does not hold a valid package version.");
            return offline || offered.Candidate == null
                ? offered.Current
                : await ChooseReleaseAsync(offered, builtin, packagedRelease, cache!, timeout).ConfigureAwait(false);
        }));
    }

    /// <summary>
    /// Makes the manifest of a version active: from the cache, the packaged copy or the host, always verified.
    /// With a cache, a manifest whose release is older than the floor (the highest release this install accepted
    /// for the package, and the packaged copy's release) is refused from the host and dropped from the cache; the
    /// packaged copy itself is always acceptable. An accepted release raises the install's record, and the start record
    /// is read for <see cref="Starts"/>.
    /// </summary>
    /// <param name="packageVersion">The version to switch to.</param>
    /// <param name="timeout">Seconds before a remote fetch fails with a time-out error.</param>
    public AssetOperation UpdateManifestAsync(string packageVersion, int timeout = 60)
    {
        ArgumentNullException.ThrowIfNull(packageVersion);
        EnsureInitialized();
        var builtin = _builtin;
        var cache = _cache;
        var packagedRelease = _packagedRelease;
        PackageManifest? result = null;
        ReleaseStarts? starts = null;
        return Register(new WorkOperation(
            async () =>
            {
                if (!PackageLayout.IsSafeFileName(packageVersion))
                {
                    throw new AssetPackageException("The package version is not valid.");
                }
                string file = PackageLayout.ManifestFileName(PackageName, packageVersion);
                if (cache == null)
                {
                    result = await FromPackagedCopyAsync(builtin, file, packageVersion).ConfigureAwait(false)
                        ?? throw new AssetPackageException($"The packaged copy of '{PackageName}' has no manifest for version {packageVersion}.");
                    return;
                }
                string keyId = AssetPackageManager.ManifestKeyId();
                string record = cache.PackageFolder(PackageName);
                long installed = await ReleaseStore.HighestAsync(record, keyId).ConfigureAwait(false);
                var copy = await PackagedReleaseAsync(builtin, packagedRelease, keyId).ConfigureAwait(false);
                long shipped = copy.Release;
                result = await FromCacheAsync(cache, file, packageVersion, Math.Max(installed, shipped)).ConfigureAwait(false)
                    ?? (copy.File == file ? copy.Manifest : null)
                    ?? await FromPackagedCopyAsync(builtin, file, packageVersion).ConfigureAwait(false)
                    ?? await FromHostAsync(cache, file, packageVersion, timeout, installed, shipped).ConfigureAwait(false);
                await ReleaseStore.RaiseAsync(record, keyId, result.Release).ConfigureAwait(false);
                starts = await ReleaseStore.StartsAsync(record).ConfigureAwait(false);
            },
            () =>
            {
                lock (_gate)
                {
                    _starts = starts;
                    _manifest = result;
                    ForgetChecks();
                }
            }));
    }

    /// <summary>
    /// The cached manifest of the version, or null; a bad one is deleted. One older than the floor is not used but kept:
    /// it may be the previous or the last known good release, and a newer release of the version from the host replaces it.
    /// </summary>
    private async Task<PackageManifest?> FromCacheAsync(FileSystemParameters cache, string file, string version, long floor)
    {
        string cached = PackageLayout.Resolve(ManifestFolder(cache), file);
        if (!File.Exists(cached))
        {
            return null;
        }
        try
        {
            var manifest = ReadManifest(await ReadLocalAsync(cached, PackageLayout.MaxManifestFileBytes, "the cache").ConfigureAwait(false), cache, version);
            if (manifest.Release >= floor)
            {
                return manifest;
            }
            // The host republished this version with a newer release (a publisher rolling back packs the old content again).
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Assets] Cached {0} is release {1}, below release {2}; fetching it again.", file, manifest.Release, floor));
            return null;
        }
        catch (AssetPackageException)
        {
        }
        File.Delete(cached);
        return null;
    }

    /// <summary>The packaged copy's manifest of the version, or null when the copy has none.</summary>
    private async Task<PackageManifest?> FromPackagedCopyAsync(FileSystemParameters? builtin, string file, string version, List<string>? warnings = null)
    {
        string? packaged = builtin != null ? PackageLayout.Resolve(builtin.PackageFolder(PackageName), file) : null;
        return packaged != null && File.Exists(packaged)
            ? ReadManifest(await ReadLocalAsync(packaged, PackageLayout.MaxManifestFileBytes, "the packaged copy", warnings).ConfigureAwait(false), builtin!, version)
            : null;
    }

    /// <summary>The host's manifest of the version, verified, not older than the floor, and then cached.</summary>
    private async Task<PackageManifest> FromHostAsync(FileSystemParameters cache, string file, string version, int timeout, long installed, long shipped)
    {
        var remote = cache.RemoteServices!;
        byte[] stored = await RemoteFetcher.GetBytesAsync(remote, file, string.Empty, timeout, PackageLayout.MaxManifestFileBytes, _life.Token).ConfigureAwait(false);
        // A restore service may transform its input in place (the XOR one does): the cache must get the stored form.
        var offered = ReadManifest((byte[])stored.Clone(), cache, version);
        if (offered.Release < Math.Max(installed, shipped))
        {
            string host = HostFailure.HostOf(remote.GetRemoteMainURL(file));
            string floor = installed >= shipped ? $"the installed release {installed}" : $"release {shipped} of the packaged copy";
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[Assets] Refused {0} from {1}: release {2}, below {3}.", file, remote.GetRemoteMainURL(file), offered.Release, floor));
            throw new AssetPackageException($"{host} offers release {offered.Release} of package '{PackageName}', older than {floor}; the update was refused.");
        }
        await CacheManifestAsync(cache, file, stored).ConfigureAwait(false);
        return offered;
    }

    /// <summary>Stores a verified manifest in the cache in the form it was fetched in.</summary>
    private async Task CacheManifestAsync(FileSystemParameters cache, string file, byte[] stored)
    {
        string target = PackageLayout.Resolve(ManifestFolder(cache), file);
        await File.WriteAllBytesAsync(target + ".tmp", stored, _life.Token).ConfigureAwait(false);
        File.Move(target + ".tmp", target, overwrite: true);
    }

    /// <summary>
    /// Starts reading the packaged copy's own version and checking its manifest on a worker: its release is the floor
    /// for the host. A copy that cannot be read gives release 0; its warnings are kept for the step that uses the
    /// release to log, so the log reads as if the copy were read there.
    /// </summary>
    private Task<PackagedRelease> ReadPackagedReleaseAsync(FileSystemParameters? builtin) => Task.Run(async () =>
    {
        string? keyId = KeyIdOrNull();
        if (builtin == null)
        {
            return PackagedRelease.None with { KeyId = keyId };
        }
        string folder = builtin.PackageFolder(PackageName);
        string versionFile = PackageLayout.Resolve(folder, PackageLayout.VersionFileName(PackageName));
        if (!File.Exists(versionFile))
        {
            return PackagedRelease.None with { KeyId = keyId };
        }
        var warnings = new List<string>();
        try
        {
            byte[] data = await ReadLocalAsync(versionFile, PackageLayout.MaxVersionFileBytes, "the packaged copy", warnings).ConfigureAwait(false);
            string version = PackageVersionFile.TryParse(data)?.Current
                ?? throw new AssetPackageException($"{Path.GetFileName(versionFile)} in the packaged copy does not hold a valid package version.");
            string file = PackageLayout.ManifestFileName(PackageName, version);
            var manifest = await FromPackagedCopyAsync(builtin, file, version, warnings).ConfigureAwait(false);
            return new PackagedRelease(manifest?.Release ?? 0, file, manifest, warnings, keyId == KeyIdOrNull() ? keyId : null);
        }
        catch (AssetPackageException e)
        {
            warnings.Add("[Assets] The packaged copy's release cannot be read: " + e.Message);
            return PackagedRelease.None with { Warnings = warnings, KeyId = keyId == KeyIdOrNull() ? keyId : null };
        }
    });

    /// <summary>
    /// The packaged copy's release as read while the package initialised (read now when that read used another key),
    /// with the warnings of reading it logged.
    /// </summary>
    private async Task<PackagedRelease> PackagedReleaseAsync(FileSystemParameters? builtin, Task<PackagedRelease>? read, string keyId)
    {
        var copy = read != null ? await read.ConfigureAwait(false) : null;
        if (copy == null || copy.KeyId != keyId)
        {
            // The settings changed since, or nothing was read: checked now under this key.
            copy = await ReadPackagedReleaseAsync(builtin).ConfigureAwait(false);
        }
        foreach (string warning in copy.Warnings)
        {
            EngineLog.Warning(warning);
        }
        return copy;
    }

    private static string? KeyIdOrNull()
    {
        try
        {
            return AssetPackageManager.ManifestKeyId();
        }
        catch (AssetPackageException)
        {
            return null;
        }
    }

    /// <summary>
    /// The packaged copy's release, its file and checked manifest (null without one), the warnings of reading it, and
    /// the id of the manifest key it was checked with (null when none was configured, or it changed meanwhile).
    /// </summary>
    private sealed record PackagedRelease(long Release, string? File, PackageManifest? Manifest, IReadOnlyList<string> Warnings, string? KeyId)
    {
        public static readonly PackagedRelease None = new(0, null, null, [], null);
    }

    /// <summary>
    /// A downloader for every bundle file of the active manifest that neither the cache nor the packaged copy holds;
    /// a bundle the manifest lists a patch for, whose base this install holds, travels as the smallest such patch when
    /// that is smaller than the bundle. When every file is in place the cache is tidied (see <see cref="TidyCacheAsync"/>).
    /// </summary>
    /// <param name="maxConcurrency">Most files fetched at once.</param>
    /// <param name="retries">Extra attempts for each failed file.</param>
    public PackageDownloader CreateDownloader(int maxConcurrency, int retries)
    {
        var manifest = _manifest ?? throw new InvalidOperationException("The package has no active manifest.");
        var missing = new List<DownloadItem>();
        if (!_offline)
        {
            var patched = PatchesOf(manifest);
            foreach (var b in manifest.Bundles)
            {
                if (Locate(b) == null)
                {
                    missing.Add(new DownloadItem(b, PlanPatch(b, patched)));
                }
            }
        }
        var cache = _cache;
        var downloader = new PackageDownloader(
            this,
            missing,
            cache != null ? BundleFolder(cache) : string.Empty,
            cache != null ? PatchFolder(cache) : string.Empty,
            cache?.RemoteServices,
            cache != null && !_offline ? () => TidyCacheAsync(cache, manifest) : null,
            maxConcurrency,
            retries,
            _life.Token);
        AssetPackageManager.Register(downloader);
        return downloader;
    }

    /// <summary>Whether the active manifest knows the location.</summary>
    public bool IsLocationKnown(string location) => _manifest?.Contains(location) == true;

    /// <summary>Loads an asset now. The handle has failed (with its error text) when the asset cannot be loaded.</summary>
    public AssetHandle LoadAsset(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var handle = new AssetHandle(this, location, null);
        try
        {
            LoadInto(handle, async: false).GetAwaiter().GetResult();
            handle.CompleteNow(null);
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            handle.CompleteNow(e.Message);
        }
        return handle;
    }

    /// <summary>Starts loading an asset; await the handle.</summary>
    /// <param name="location">The asset's location.</param>
    /// <param name="priority">Higher priorities start first.</param>
    public AssetHandle LoadAssetAsync(string location, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(location);
        return LoadAssetAsyncCore(location, priority, register: true);
    }

    /// <summary>Starts loading a scene from the package.</summary>
    /// <param name="location">The scene document's location.</param>
    /// <param name="mode">Single (replaces loaded scenes) or additive.</param>
    /// <param name="suspendLoad">Holds activation at 0.9 until <see cref="SceneHandle.ResumeActivation"/>.</param>
    /// <param name="priority">Higher priorities start first.</param>
    public SceneHandle LoadSceneAsync(string location, SceneLoadMode mode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(location);
        EnsureAlive();
        return Register(new SceneHandle(this, location, mode, suspendLoad) { Priority = priority });
    }

    /// <summary>Deletes cached files of the package.</summary>
    public AssetOperation ClearCacheAsync(CacheClearMode mode = CacheClearMode.AllBundleFiles)
    {
        if (IsDestroyed || !IsInitialized)
        {
            // Reported through the operation, so a caller's error path sees it like any other failure.
            string reason = IsDestroyed ? "The package has been destroyed." : "The package is not initialised.";
            return AssetPackageManager.IsInitialized
                ? Register(new WorkOperation(() => throw new AssetPackageException(reason)))
                : throw new InvalidOperationException("The asset package manager is not initialised.");
        }
        var cache = _cache;
        var manifest = _manifest;
        return Register(new WorkOperation(() =>
        {
            if (cache == null)
            {
                return Task.CompletedTask;
            }
            string folder = BundleFolder(cache);
            if (!Directory.Exists(folder))
            {
                return Task.CompletedTask;
            }
            var keep = mode == CacheClearMode.UnusedBundleFiles && manifest != null
                ? manifest.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal)
                : new HashSet<string>();
            foreach (string path in Directory.EnumerateFiles(folder))
            {
                if (!keep.Contains(Path.GetFileName(path)))
                {
                    File.Delete(path);
                }
            }
            lock (_gate)
            {
                ForgetChecks();
            }
            return Task.CompletedTask;
        }));
    }

    /// <summary>Destroys the package: cancels its downloads, unloads its bundles and removes it from the manager.</summary>
    public AssetOperation DestroyAsync()
    {
        DestroyNow();
        var op = new WorkOperation(() => Task.CompletedTask);
        if (AssetPackageManager.IsInitialized)
        {
            AssetPackageManager.Register(op);
        }
        else
        {
            op.Tick();
            op.Tick();
        }
        return op;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        _life.Cancel();
        lock (_gate)
        {
            foreach (var b in _open.Values)
            {
                b.Unload();
            }
            _open.Clear();
            ForgetChecks();
            _manifest = null;
        }
        AssetPackageManager.Forget(this);
    }

    internal AssetHandle LoadAssetAsyncCore(string location, int priority, bool register)
    {
        EnsureAlive();
        var handle = new AssetHandle(this, location, h => LoadInto(h, async: true)) { Priority = priority };
        return register ? Register(handle) : handle;
    }

    internal void ReleaseBundle(LoadedBundle bundle)
    {
        lock (_gate)
        {
            if (--bundle.References > 0)
            {
                return;
            }
            if (_open.TryGetValue(bundle.Entry, out var current) && current == bundle)
            {
                _open.Remove(bundle.Entry);
            }
        }
        bundle.Unload();
    }

    private async Task LoadInto(AssetHandle handle, bool async)
    {
        var manifest = _manifest ?? throw new AssetPackageException("The package has no active manifest.");
        var entry = manifest.FindBundle(handle.Location)
            ?? throw new AssetPackageException($"Location '{handle.Location}' is not in package '{PackageName}'.");
        var bundle = await OpenBundle(entry, async).ConfigureAwait(false);
        BundleAsset? asset;
        try
        {
            asset = await TakeReadAhead(entry, handle.Location, async).ConfigureAwait(false) ?? bundle.Bundle.LoadAsset(handle.Location);
        }
        catch
        {
            ReleaseBundle(bundle);
            throw;
        }
        if (asset == null)
        {
            ReleaseBundle(bundle);
            throw new AssetPackageException($"Bundle '{entry.BundleName}' does not hold '{handle.Location}'.");
        }
        handle.SetLoaded(bundle, asset);
    }

    /// <summary>Manifest entries that name the same stored file: the same file name and hash.</summary>
    private sealed class StoredFileComparer : IEqualityComparer<ManifestBundle>
    {
        public static readonly StoredFileComparer Instance = new();

        public bool Equals(ManifestBundle? x, ManifestBundle? y) =>
            ReferenceEquals(x, y) || (x != null && y != null && string.Equals(x.FileName, y.FileName, StringComparison.Ordinal) && x.FileHash.AsSpan().SequenceEqual(y.FileHash));

        public int GetHashCode(ManifestBundle obj) => StringComparer.Ordinal.GetHashCode(obj.FileName);
    }

    private async Task<LoadedBundle> OpenBundle(ManifestBundle entry, bool async)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(entry, out var open))
            {
                open.References++;
                return open;
            }
        }
        // A check of this file running on a worker is this load's check, rather than a second pass.
        await AwaitCheckAhead(entry, async).ConfigureAwait(false);
        var (path, fs) = Locate(entry) ?? throw new AssetPackageException($"Bundle file '{entry.FileName}' of package '{PackageName}' is not available; download it first.");
        Verify(path, fs, entry);
        bool plainChecked;
        lock (_gate)
        {
            plainChecked = _plainChecked.Contains(path);
        }
        // Checked once per manifest: a bundle reopened by a later step is not read through once more for its CRC.
        var (bundle, managed, checkedNow) = await LoadStored(entry, path, fs, checkCrc: !plainChecked, async).ConfigureAwait(false);
        if (bundle == null)
        {
            throw new AssetPackageException($"Failed to load bundle '{entry.BundleName}' of package '{PackageName}'.");
        }
        lock (_gate)
        {
            if (IsDestroyed)
            {
                bundle.Unload();
                managed?.Dispose();
                throw new AssetPackageException("The package was destroyed.");
            }
            if (_open.TryGetValue(entry, out var raced))
            {
                // Another load opened it meanwhile; keep one.
                bundle.Unload();
                managed?.Dispose();
                raced.References++;
                return raced;
            }
            var loaded = new LoadedBundle(entry, bundle, managed) { References = 1 };
            _open.Add(entry, loaded);
            if (checkedNow)
            {
                _plainChecked.Add(path);
            }
            return loaded;
        }
    }

    /// <summary>
    /// Loads a stored bundle file through its file system's decryption, with the bundle's CRC check when asked. Returns
    /// the bundle (null when it cannot be loaded), the stream it keeps open, and whether the CRC was checked.
    /// </summary>
    private static async Task<(AssetBundle? Bundle, Stream? Managed, bool CrcChecked)> LoadStored(ManifestBundle entry, string path, FileSystemParameters fs, bool checkCrc, bool async)
    {
        var info = new BundleFileInfo(entry.BundleName, path, checkCrc ? entry.BundleCrc : 0);
        var decryption = fs.DecryptionServices;
        BundleLoadResult result;
        if (decryption == null)
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                result = async
                    ? new BundleLoadResult(null, AssetBundleLoader.LoadFromStreamAsync(stream, info.FileLoadCRC, StreamReadBuffer, entry.BundleName), stream)
                    : new BundleLoadResult(AssetBundleLoader.LoadFromStream(stream, info.FileLoadCRC, StreamReadBuffer, entry.BundleName), null, stream);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        else
        {
            result = async ? decryption.LoadAssetBundleAsync(info) : decryption.LoadAssetBundle(info);
        }
        var managed = result.ManagedStream;
        AssetBundle? bundle;
        try
        {
            bundle = result.Result ?? (result.CreateRequest != null ? await result.CreateRequest.Completion.ConfigureAwait(false) : null);
        }
        catch
        {
            // The stream is ours from the moment the service hands it over, also when its load throws.
            managed?.Dispose();
            throw;
        }
        bool checkedNow = bundle != null && checkCrc;
        if (bundle == null && decryption != null)
        {
            managed?.Dispose();
            var fallback = decryption.LoadAssetBundleFallback(info);
            bundle = fallback.Result;
            managed = fallback.ManagedStream;
        }
        if (bundle == null)
        {
            managed?.Dispose();
            managed = null;
        }
        return (bundle, managed, checkedNow);
    }

    /// <summary>Checks a stored file once per manifest against its size and SHA-256; a bad cache file is deleted.</summary>
    private void Verify(string path, FileSystemParameters fs, ManifestBundle entry)
    {
        lock (_gate)
        {
            if (_verified.Contains(path))
            {
                return;
            }
        }
        if (!MatchesManifest(path, entry))
        {
            if (fs.Kind == FileSystemKind.Cache)
            {
                File.Delete(path);
            }
            throw new AssetPackageException($"Bundle file '{entry.FileName}' does not match its manifest hash; it was not loaded.");
        }
        lock (_gate)
        {
            _verified.Add(path);
        }
    }

    /// <summary>Whether a stored file has the size and SHA-256 its manifest entry gives.</summary>
    private static bool MatchesManifest(string path, ManifestBundle entry)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return file.Length == entry.FileSize && CryptographicOperations.FixedTimeEquals(SHA256.HashData(file), entry.FileHash);
    }

    private (string Path, FileSystemParameters Fs)? Locate(ManifestBundle entry) => Locate(entry.FileName, entry.FileSize);

    /// <summary>A bundle file of that name and size in the cache, else in the packaged copy, or null.</summary>
    private (string Path, FileSystemParameters Fs)? Locate(string fileName, long fileSize)
    {
        if (_cache != null)
        {
            string cached = PackageLayout.Resolve(BundleFolder(_cache), fileName);
            if (File.Exists(cached) && new FileInfo(cached).Length == fileSize)
            {
                return (cached, _cache);
            }
        }
        if (_builtin != null)
        {
            string packaged = PackageLayout.Resolve(_builtin.PackageFolder(PackageName), fileName);
            if (File.Exists(packaged) && new FileInfo(packaged).Length == fileSize)
            {
                return (packaged, _builtin);
            }
        }
        return null;
    }

    private PackageManifest ReadManifest(byte[] stored, FileSystemParameters fs, string expectedVersion)
    {
        var restore = fs.ManifestRestore;
        byte[] plain;
        try
        {
            plain = restore != null ? restore.RestoreManifest(stored) : stored;
        }
        catch (CryptographicException e)
        {
            // A block cipher refuses a file cut short or damaged (no whole blocks, bad padding): the file is bad, like
            // one whose signature fails, so a cached copy is dropped and fetched again instead of failing every start.
            throw new AssetPackageException("The package manifest cannot be decrypted.", e);
        }
        byte[] body = ManifestSigner.Verify(plain, AssetPackageManager.ManifestKey());
        var manifest = PackageManifest.Parse(body);
        if (manifest.PackageName != PackageName || manifest.PackageVersion != expectedVersion)
        {
            throw new AssetPackageException("The manifest belongs to another package or version.");
        }
        return manifest;
    }

    /// <summary>Reads a local package file of at most <paramref name="limit"/> bytes; failures name the file and where it lies.</summary>
    /// <param name="path">The file.</param>
    /// <param name="limit">Most bytes read.</param>
    /// <param name="source">Where the file lies, as errors name it.</param>
    /// <param name="warnings">Collects the warning of a failed read instead of logging it now.</param>
    private async Task<byte[]> ReadLocalAsync(string path, long limit, string source, List<string>? warnings = null)
    {
        try
        {
            return await BoundedBody.ReadFileAsync(path, limit, _life.Token).ConfigureAwait(false);
        }
        catch (BodyTooLargeException e)
        {
            throw new AssetPackageException($"{Path.GetFileName(path)} in {source} is larger than the {HostFailure.Size(e.Limit)} limit.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string warning = $"[Assets] Cannot read {path}: {e.Message}";
            if (warnings != null)
            {
                warnings.Add(warning);
            }
            else
            {
                EngineLog.Warning(warning);
            }
            throw new AssetPackageException($"Could not read {Path.GetFileName(path)} from {source}.");
        }
    }

    private string BundleFolder(FileSystemParameters cache) => Path.Combine(cache.PackageFolder(PackageName), "bundles");

    private string ManifestFolder(FileSystemParameters cache) => Path.Combine(cache.PackageFolder(PackageName), "manifests");

    private string PatchFolder(FileSystemParameters cache) => Path.Combine(cache.PackageFolder(PackageName), "patches");

    private T Register<T>(T operation)
        where T : AssetOperation
    {
        AssetPackageManager.Register(operation);
        return operation;
    }

    private void EnsureAlive()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("The package has been destroyed.");
        }
    }

    private void EnsureInitialized()
    {
        EnsureAlive();
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The package is not initialised.");
        }
    }
}
