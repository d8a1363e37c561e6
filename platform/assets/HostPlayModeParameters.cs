namespace Orvel.Assets;

/// <summary>Host play: version and manifest from the remote services, bundles from the packaged copy when it has them, else downloaded into the cache.</summary>
public sealed class HostPlayModeParameters : PlayModeParameters
{
    /// <summary>The packaged file system, or null when this package has no packaged copy.</summary>
    public FileSystemParameters? BuiltinFileSystemParameters { get; set; }

    /// <summary>The cache file system (required when the package is initialised).</summary>
    public FileSystemParameters? CacheFileSystemParameters { get; set; }
}
