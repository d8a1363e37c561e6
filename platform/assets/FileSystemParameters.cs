using Orvel.Engine.App;

namespace Orvel.Assets;

/// <summary>One file system of a play mode: its kind, root folder, services and named parameters.</summary>
public sealed class FileSystemParameters
{
    private readonly Dictionary<string, object> _named = new(StringComparer.Ordinal);

    private FileSystemParameters(FileSystemKind kind, string rootFolder, DecryptionService? decryption, IRemoteServices? remote)
    {
        Kind = kind;
        RootFolder = rootFolder;
        DecryptionServices = decryption;
        RemoteServices = remote;
    }

    /// <summary>Built-in or cache.</summary>
    public FileSystemKind Kind { get; }

    /// <summary>The folder that holds one sub-folder per package.</summary>
    public string RootFolder { get; }

    /// <summary>The service that opens the stored bundle files (null: plain bundles).</summary>
    public DecryptionService? DecryptionServices { get; }

    /// <summary>The remote URL source (cache file systems only).</summary>
    public IRemoteServices? RemoteServices { get; }

    /// <summary>The named parameters.</summary>
    public IReadOnlyDictionary<string, object> Parameters => _named;

    /// <summary>
    /// Parameters of the packaged file system, or null when the app carries no packaged packages (the root folder,
    /// by default "Packages" in the packaged data folder, does not exist).
    /// </summary>
    public static FileSystemParameters? CreateDefaultBuiltinFileSystemParameters(DecryptionService? decryptionServices = null, string? rootFolder = null)
    {
        string root = Path.GetFullPath(rootFolder ?? AssetPackageManager.Settings.BuiltinRoot ?? Path.Combine(Application.PackagedDataPath, "Packages"));
        return Directory.Exists(root) ? new FileSystemParameters(FileSystemKind.Builtin, root, decryptionServices, null) : null;
    }

    /// <summary>Parameters of the download cache (by default "AssetCache" in the persistent data folder).</summary>
    public static FileSystemParameters CreateDefaultCacheFileSystemParameters(IRemoteServices remoteServices, DecryptionService? decryptionServices = null, string? rootFolder = null)
    {
        ArgumentNullException.ThrowIfNull(remoteServices);
        string root = Path.GetFullPath(rootFolder ?? AssetPackageManager.Settings.CacheRoot ?? Path.Combine(Application.PersistentDataPath, "AssetCache"));
        return new FileSystemParameters(FileSystemKind.Cache, root, decryptionServices, remoteServices);
    }

    /// <summary>Adds or replaces a named parameter.</summary>
    public void AddParameter(string name, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _named[name] = value;
    }

    /// <summary>The manifest restore service, or null when none was given (the stored manifest is then plain).</summary>
    /// <exception cref="AssetPackageException">The parameter holds something else.</exception>
    internal ManifestRestoreService? ManifestRestore =>
        !_named.TryGetValue(FileSystemParameterNames.ManifestServices, out object? v) ? null
        : v as ManifestRestoreService ?? throw new AssetPackageException("The parameter MANIFEST_SERVICES must be a manifest restore service.");

    /// <summary>The folder of one package.</summary>
    internal string PackageFolder(string packageName) => PackageLayout.Resolve(RootFolder, packageName);
}
