namespace Orvel.Assets;

/// <summary>What clearing a package's cache removes.</summary>
public enum CacheClearMode
{
    /// <summary>Every bundle file of the package, partial downloads included.</summary>
    AllBundleFiles,

    /// <summary>Bundle files the active manifest no longer names.</summary>
    UnusedBundleFiles,
}
