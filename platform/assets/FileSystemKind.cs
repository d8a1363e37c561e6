namespace Orvel.Assets;

/// <summary>Where a file system's files live.</summary>
public enum FileSystemKind
{
    /// <summary>The app's packaged, read-only copy of a package.</summary>
    Builtin,

    /// <summary>The writable download cache, filled from the remote services.</summary>
    Cache,
}
