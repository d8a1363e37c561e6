namespace Orvel.Engine.Bundles;

/// <summary>How an asset's bytes sit in a chunked container.</summary>
public enum BundleCodec : byte
{
    /// <summary>As they are.</summary>
    Stored = 0,

    /// <summary>In independent zstd chunks.</summary>
    Zstd = 1,
}
