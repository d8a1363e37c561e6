using System.Security.Cryptography;
using Orvel.Engine.Bundles;
using Orvel.Engine.Scenes;

namespace Orvel.Assets;

/// <summary>
/// One asset package: its play mode, active manifest, downloads into the cache and the bundles it has open.
/// Operations run on the main thread through the manager's per-frame update; loads may be synchronous.
/// </summary>
public sealed class AssetPackage
{
    private const int StreamReadBuffer = 64 * 1024;

    private readonly object _gate = new();
    private readonly Dictionary<string, LoadedBundle> _open = new(StringComparer.Ordinal);
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    // Files whose plain bundle passed its CRC check under the active manifest: later opens skip that whole-file pass.
    private readonly HashSet<string> _plainChecked = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _life = new();
    private FileSystemParameters? _builtin;
    private FileSystemParameters? _cache;
    private bool _offline;
    private PackageManifest? _manifest;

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
                if (offline && !Directory.Exists(builtin!.PackageFolder(PackageName)))
                {
                    throw new AssetPackageException($"Package '{PackageName}' has no packaged copy.");
                }
                if (cache != null)
                {
                    Directory.CreateDirectory(BundleFolder(cache));
                    Directory.CreateDirectory(ManifestFolder(cache));
                }
                return Task.CompletedTask;
            },
            () =>
            {
                _builtin = builtin != null && Directory.Exists(builtin.PackageFolder(PackageName)) ? builtin : null;
                _cache = cache;
                _offline = offline;
                IsInitialized = true;
            }));
    }

    /// <summary>Requests the package version: from the host, or from the packaged copy in offline play.</summary>
    /// <param name="appendTimeTicks">Adds a time value to the request so no cache in between answers it.</param>
    /// <param name="timeout">Seconds before the request fails with a time-out error.</param>
    public RequestVersionOperation RequestVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        EnsureInitialized();
        var builtin = _builtin;
        var cache = _cache;
        bool offline = _offline;
        string file = PackageLayout.VersionFileName(PackageName);
        return Register(new RequestVersionOperation(async () =>
        {
            byte[] data;
            if (offline)
            {
                data = await File.ReadAllBytesAsync(PackageLayout.Resolve(builtin!.PackageFolder(PackageName), file), _life.Token).ConfigureAwait(false);
            }
            else
            {
                string query = appendTimeTicks ? "?t=" + DateTime.UtcNow.Ticks : string.Empty;
                data = await RemoteFetcher.GetBytesAsync(cache!.RemoteServices!, file, query, timeout, _life.Token).ConfigureAwait(false);
            }
            // Tolerate a byte-order mark and surrounding white space from hand-edited files.
            string version = System.Text.Encoding.UTF8.GetString(data).Trim().TrimStart('\uFEFF').Trim();
            if (!PackageLayout.IsSafeFileName(version))
            {
                throw new AssetPackageException("The package version file is empty or not a valid version.");
            }
            return version;
        }));
    }

    /// <summary>Makes the manifest of a version active: from the cache, the packaged copy or the host, always verified.</summary>
    /// <param name="packageVersion">The version to switch to.</param>
    /// <param name="timeout">Seconds before a remote fetch fails with a time-out error.</param>
    public AssetOperation UpdateManifestAsync(string packageVersion, int timeout = 60)
    {
        ArgumentNullException.ThrowIfNull(packageVersion);
        EnsureInitialized();
        var builtin = _builtin;
        var cache = _cache;
        PackageManifest? result = null;
        return Register(new WorkOperation(
            async () =>
            {
                if (!PackageLayout.IsSafeFileName(packageVersion))
                {
                    throw new AssetPackageException("The package version is not valid.");
                }
                string file = PackageLayout.ManifestFileName(PackageName, packageVersion);
                if (cache != null)
                {
                    string cached = PackageLayout.Resolve(ManifestFolder(cache), file);
                    if (File.Exists(cached))
                    {
                        try
                        {
                            result = ReadManifest(await File.ReadAllBytesAsync(cached, _life.Token).ConfigureAwait(false), cache, packageVersion);
                            return;
                        }
                        catch (AssetPackageException)
                        {
                            File.Delete(cached);
                        }
                    }
                }
                if (builtin != null)
                {
                    string packaged = PackageLayout.Resolve(builtin.PackageFolder(PackageName), file);
                    if (File.Exists(packaged))
                    {
                        result = ReadManifest(await File.ReadAllBytesAsync(packaged, _life.Token).ConfigureAwait(false), builtin, packageVersion);
                        return;
                    }
                }
                if (cache == null)
                {
                    throw new AssetPackageException($"The packaged copy of '{PackageName}' has no manifest for version {packageVersion}.");
                }
                byte[] stored = await RemoteFetcher.GetBytesAsync(cache.RemoteServices!, file, string.Empty, timeout, _life.Token).ConfigureAwait(false);
                result = ReadManifest(stored, cache, packageVersion);
                string target = PackageLayout.Resolve(ManifestFolder(cache), file);
                await File.WriteAllBytesAsync(target + ".tmp", stored, _life.Token).ConfigureAwait(false);
                File.Move(target + ".tmp", target, overwrite: true);
            },
            () =>
            {
                lock (_gate)
                {
                    _manifest = result;
                    _verified.Clear();
                    _plainChecked.Clear();
                }
            }));
    }

    /// <summary>A downloader for every bundle file of the active manifest that neither the cache nor the packaged copy holds.</summary>
    /// <param name="maxConcurrency">Most files fetched at once.</param>
    /// <param name="retries">Extra attempts for each failed file.</param>
    public PackageDownloader CreateDownloader(int maxConcurrency, int retries)
    {
        var manifest = _manifest ?? throw new InvalidOperationException("The package has no active manifest.");
        var missing = new List<ManifestBundle>();
        if (!_offline)
        {
            foreach (var b in manifest.Bundles)
            {
                if (Locate(b) == null)
                {
                    missing.Add(b);
                }
            }
        }
        var downloader = new PackageDownloader(this, missing, _cache != null ? BundleFolder(_cache) : string.Empty, _cache?.RemoteServices, maxConcurrency, retries, _life.Token);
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
        catch (Exception e) when (e is AssetPackageException or IOException or BundleFormatException or UnauthorizedAccessException or NotImplementedException or CryptographicException)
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
                _verified.Clear();
                _plainChecked.Clear();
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
            if (_open.TryGetValue(bundle.Entry.BundleName, out var current) && current == bundle)
            {
                _open.Remove(bundle.Entry.BundleName);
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
            asset = bundle.Bundle.LoadAsset(handle.Location);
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

    private async Task<LoadedBundle> OpenBundle(ManifestBundle entry, bool async)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(entry.BundleName, out var open))
            {
                open.References++;
                return open;
            }
        }
        var (path, fs) = Locate(entry) ?? throw new AssetPackageException($"Bundle file '{entry.FileName}' of package '{PackageName}' is not available; download it first.");
        Verify(path, fs, entry);
        bool plainChecked;
        lock (_gate)
        {
            plainChecked = _plainChecked.Contains(path);
        }
        // Checked once per manifest: a bundle reopened by a later step is not read through once more for its CRC.
        var info = new BundleFileInfo(entry.BundleName, path, plainChecked ? 0 : entry.BundleCrc);
        var decryption = fs.DecryptionServices;
        BundleLoadResult result;
        if (decryption == null)
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            result = async
                ? new BundleLoadResult(null, AssetBundleLoader.LoadFromStreamAsync(stream, info.FileLoadCRC, StreamReadBuffer, entry.BundleName), stream)
                : new BundleLoadResult(AssetBundleLoader.LoadFromStream(stream, info.FileLoadCRC, StreamReadBuffer, entry.BundleName), null, stream);
        }
        else
        {
            result = async ? decryption.LoadAssetBundleAsync(info) : decryption.LoadAssetBundle(info);
        }
        var bundle = result.Result ?? (result.CreateRequest != null ? await result.CreateRequest.Completion.ConfigureAwait(false) : null);
        var managed = result.ManagedStream;
        bool checkedNow = bundle != null;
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
            if (_open.TryGetValue(entry.BundleName, out var raced))
            {
                // Another load opened it meanwhile; keep one.
                bundle.Unload();
                managed?.Dispose();
                raced.References++;
                return raced;
            }
            var loaded = new LoadedBundle(entry, bundle, managed) { References = 1 };
            _open.Add(entry.BundleName, loaded);
            if (checkedNow)
            {
                _plainChecked.Add(path);
            }
            return loaded;
        }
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
        bool ok;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            ok = file.Length == entry.FileSize && CryptographicOperations.FixedTimeEquals(SHA256.HashData(file), entry.FileHash);
        }
        if (!ok)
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

    private (string Path, FileSystemParameters Fs)? Locate(ManifestBundle entry)
    {
        if (_cache != null)
        {
            string cached = PackageLayout.Resolve(BundleFolder(_cache), entry.FileName);
            if (File.Exists(cached) && new FileInfo(cached).Length == entry.FileSize)
            {
                return (cached, _cache);
            }
        }
        if (_builtin != null)
        {
            string packaged = PackageLayout.Resolve(_builtin.PackageFolder(PackageName), entry.FileName);
            if (File.Exists(packaged) && new FileInfo(packaged).Length == entry.FileSize)
            {
                return (packaged, _builtin);
            }
        }
        return null;
    }

    private PackageManifest ReadManifest(byte[] stored, FileSystemParameters fs, string expectedVersion)
    {
        var restore = fs.ManifestRestore;
        byte[] plain = restore != null ? restore.RestoreManifest(stored) : stored;
        byte[] body = ManifestSigner.Verify(plain, AssetPackageManager.ManifestKey());
        var manifest = PackageManifest.Parse(body);
        if (manifest.PackageName != PackageName || manifest.PackageVersion != expectedVersion)
        {
            throw new AssetPackageException("The manifest belongs to another package or version.");
        }
        return manifest;
    }

    private string BundleFolder(FileSystemParameters cache) => Path.Combine(cache.PackageFolder(PackageName), "bundles");

    private string ManifestFolder(FileSystemParameters cache) => Path.Combine(cache.PackageFolder(PackageName), "manifests");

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
