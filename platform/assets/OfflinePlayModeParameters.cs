namespace Orvel.Assets;

/// <summary>Offline play: version, manifest and bundles all come from the packaged copy.</summary>
public sealed class OfflinePlayModeParameters : PlayModeParameters
{
    /// <summary>The packaged file system (required when the package is initialised).</summary>
    public FileSystemParameters? BuiltinFileSystemParameters { get; set; }
}
