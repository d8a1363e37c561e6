using System.Diagnostics;
using System.Security.Cryptography;
using Orvel.Engine.Hosting;
using Orvel.Engine.Loop;

namespace Orvel.Assets;

/// <summary>
/// The asset package manager: its packages, the default package, and the per-frame update (inserted into the update
/// phase of the frame loop) that drives every package operation within a time slice.
/// </summary>
public static class AssetPackageManager
{
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static readonly List<AssetOperation> Operations = new();
    // Reused by every frame's step so a steady frame allocates nothing.
    private static readonly List<AssetOperation> Snapshot = new();
    private static bool _updating;
    private static readonly Stopwatch SliceWatch = new();
    private static AssetSettings? _settings;
    // One object, replaced whole, so a worker thread never sees one key's PEM with another key's id.
    private static ManifestKeyEntry? _manifestKey;
    // The operation a spent time slice did not reach; the next frame begins with it so no operation starves.
    private static AssetOperation? _resumeAt;

    /// <summary>Whether <see cref="Initialize"/> has run without a later <see cref="Destroy"/>.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The default package (used by loads that name no package), or null.</summary>
    public static AssetPackage? DefaultPackage { get; private set; }

    /// <summary>Most milliseconds the per-frame update spends on operations before it leaves the rest to the next frame.</summary>
    public static long MaxTimeSlice { get; private set; } = 30;

    /// <summary>The settings in use (read from the settings file beside the executable unless set).</summary>
    public static AssetSettings Settings => Volatile.Read(ref _settings) ?? LoadDefaultSettings();

    /// <summary>Replaces the settings; they survive <see cref="Destroy"/>.</summary>
    public static void Configure(AssetSettings settings) => Volatile.Write(ref _settings, settings ?? throw new ArgumentNullException(nameof(settings)));

    /// <summary>
    /// Gets the manager's first-use costs out of the way on the calling thread, so a start finds them done: the settings
    /// and the manifest public key they name are read and imported (when a key is configured), and a release record is
    /// read from memory. It reads no package file, logs nothing and never throws; any thread may call it, beside
    /// everything else (settings configured meanwhile still win).
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            if (Settings.ManifestPublicKey != null)
            {
                _ = CurrentManifestKey();
            }
        }
        catch (Exception e) when (e is AssetPackageException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The step that needs the key reports the same problem.
        }
        ReleaseStore.WarmUp();
    }

    /// <summary>The settings file's settings, unless others were configured meanwhile (a warm-up may read them on a worker).</summary>
    private static AssetSettings LoadDefaultSettings()
    {
        var loaded = AssetSettings.LoadDefault();
        return Interlocked.CompareExchange(ref _settings, loaded, null) ?? loaded;
    }

    /// <summary>Starts the manager and inserts its update into the frame loop. Does nothing when already running.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }
        IsInitialized = true;
        var loop = FrameLoop.GetCurrentDescription();
        var update = loop.Find(typeof(FramePhase.Update));
        if (update != null && update.Find(typeof(AssetPackageManagerUpdate)) == null)
        {
            var children = update.Children ?? Array.Empty<FrameSystem>();
            update.Children = [new FrameSystem(typeof(AssetPackageManagerUpdate), Update), .. children];
            FrameLoop.Install(loop);
        }
    }

    /// <summary>Destroys every package (unloading bundles, cancelling downloads) and removes the update from the frame loop.</summary>
    public static void Destroy()
    {
        foreach (var package in Packages.Values.ToArray())
        {
            package.DestroyNow();
        }
        Packages.Clear();
        Operations.Clear();
        _resumeAt = null;
        DefaultPackage = null;
        IsInitialized = false;
        var loop = FrameLoop.GetCurrentDescription();
        var update = loop.Find(typeof(FramePhase.Update));
        if (update?.Children != null && update.Find(typeof(AssetPackageManagerUpdate)) != null)
        {
            update.Children = update.Children.Where(c => c.Key != typeof(AssetPackageManagerUpdate)).ToArray();
            FrameLoop.Install(loop);
        }
    }

    /// <summary>Creates a package.</summary>
    /// <exception cref="InvalidOperationException">The manager is not initialised or the name is taken.</exception>
    /// <exception cref="ArgumentException">The name is not a safe folder name.</exception>
    public static AssetPackage CreatePackage(string packageName)
    {
        EnsureInitialized();
        if (!PackageLayout.IsSafeFileName(packageName))
        {
            throw new ArgumentException("A package name must be a plain folder name.", nameof(packageName));
        }
        if (Packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException("A package with this name already exists.");
        }
        var package = new AssetPackage(packageName);
        Packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? TryGetPackage(string packageName) =>
        packageName != null && Packages.TryGetValue(packageName, out var p) ? p : null;

    /// <summary>Whether a package of that name exists.</summary>
    public static bool ContainsPackage(string packageName) => TryGetPackage(packageName) != null;

    /// <summary>Makes a package the default one.</summary>
    public static void SetDefaultPackage(AssetPackage package) => DefaultPackage = package ?? throw new ArgumentNullException(nameof(package));

    /// <summary>Sets <see cref="MaxTimeSlice"/> in milliseconds (at least 1).</summary>
    public static void SetMaxTimeSlice(long milliseconds) => MaxTimeSlice = Math.Max(1, milliseconds);

    internal static void Register(AssetOperation operation)
    {
        EnsureInitialized();
        int i = Operations.FindLastIndex(o => o.Priority >= operation.Priority);
        Operations.Insert(i + 1, operation);
        // Background work starts at once, so it runs while the rest of this frame is drawn and the next frame's
        // step finds it done; starting it in that step would cost every load one more frame.
        if (operation.ReadyToStart && EngineHost.IsRunning && EngineHost.IsMainThread)
        {
            operation.StartOnMainThread();
        }
    }

    internal static void Forget(AssetPackage package)
    {
        Packages.Remove(package.PackageName);
        if (DefaultPackage == package)
        {
            DefaultPackage = null;
        }
    }

    internal static ECDsa ManifestKey() => CurrentManifestKey().Key;

    /// <summary>The id of the manifest public key that release records are kept under (see <see cref="ReleaseStore"/>).</summary>
    internal static string ManifestKeyId() => CurrentManifestKey().Id;

    private static ManifestKeyEntry CurrentManifestKey()
    {
        string pem = Settings.ManifestPublicKey
            ?? throw new AssetPackageException("No manifest public key is configured; package manifests cannot be verified.");
        var entry = _manifestKey;
        if (entry == null || !string.Equals(pem, entry.Pem, StringComparison.Ordinal))
        {
            var key = ManifestSigner.ImportPublicKey(pem);
            entry = new ManifestKeyEntry(key, pem, Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()), 0, 16));
            _manifestKey = entry;
        }
        return entry;
    }

    private sealed record ManifestKeyEntry(ECDsa Key, string Pem, string Id);

    private static void EnsureInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The asset package manager is not initialised.");
        }
    }

    /// <summary>One frame of operation work on the main thread, bounded by the time slice.</summary>
    internal static void Update()
    {
        if (Operations.Count == 0)
        {
            _resumeAt = null;
            return;
        }
        if (_updating)
        {
            return;
        }
        _updating = true;
        try
        {
            StepOperations();
        }
        finally
        {
            _updating = false;
            Snapshot.Clear();
        }
    }

    private static void StepOperations()
    {
        SliceWatch.Restart();
        // A snapshot: completions and callbacks run user code that may add operations or destroy the manager.
        var snapshot = Snapshot;
        snapshot.Clear();
        snapshot.AddRange(Operations);
        int count = snapshot.Count;
        // In priority order, unless the last frame's slice ran out: then from the operation it did not reach.
        int start = _resumeAt == null ? 0 : Math.Max(0, snapshot.IndexOf(_resumeAt));
        _resumeAt = null;
        for (int k = 0; k < count; k++)
        {
            var op = snapshot[(start + k) % count];
            if (SliceWatch.ElapsedMilliseconds >= MaxTimeSlice)
            {
                _resumeAt = op;
                break;
            }
            if (!op.Started)
            {
                if (!op.ReadyToStart)
                {
                    continue;
                }
                op.StartOnMainThread();
            }
            if (!op.IsDone)
            {
                op.UpdateOnMainThread();
            }
        }
        Operations.RemoveAll(o => o.IsDone);
    }

    /// <summary>Key of the manager's system in the frame loop.</summary>
    public struct AssetPackageManagerUpdate;
}
