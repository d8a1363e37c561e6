namespace Orvel.Engine.Bundles;

/// <summary>How <see cref="BundleWriter"/> stores assets: as they are (a plain container) or in zstd chunks (a chunked one).</summary>
public sealed record BundleCompression
{
    /// <summary>The zstd level packages use unless told otherwise: past it each level costs far more packing time than it saves bytes.</summary>
    public const int DefaultLevel = 9;

    /// <summary>The lowest zstd level.</summary>
    public const int MinLevel = 1;

    /// <summary>The highest zstd level.</summary>
    public const int MaxLevel = 22;

    /// <summary>Assets shorter than this are stored: a zstd frame would cost more than it could save.</summary>
    public const int MinCompressedAssetSize = 64;

    private BundleCompression(BundleCodec codec, int level, int chunkLog)
    {
        Codec = codec;
        Level = level;
        ChunkLog = chunkLog;
    }

    /// <summary>Every asset stored as it is, in a plain (version 1) container that every loader reads.</summary>
    public static BundleCompression None { get; } = new(BundleCodec.Stored, 0, 0);

    /// <summary>The codec of compressed assets.</summary>
    public BundleCodec Codec { get; }

    /// <summary>The zstd level (0 for <see cref="None"/>).</summary>
    public int Level { get; }

    /// <summary>The chunk size as a base-2 logarithm (0 for <see cref="None"/>).</summary>
    public int ChunkLog { get; }

    /// <summary>zstd at the given level, in a chunked (version 2) container.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is outside <see cref="MinLevel"/> to <see cref="MaxLevel"/>.</exception>
    public static BundleCompression Zstd(int level = DefaultLevel) => Zstd(level, BundleFormat.ChunkLog);

    /// <summary>zstd at the given level in chunks of 2^<paramref name="chunkLog"/> bytes, in a chunked (version 2) container.</summary>
    /// <exception cref="ArgumentOutOfRangeException">
    /// The level is outside <see cref="MinLevel"/> to <see cref="MaxLevel"/>, or the chunk size outside what a container may declare.
    /// </exception>
    public static BundleCompression Zstd(int level, int chunkLog)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, MinLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, MaxLevel);
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkLog, BundleFormat.MinChunkLog);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(chunkLog, BundleFormat.MaxChunkLog);
        return new BundleCompression(BundleCodec.Zstd, level, chunkLog);
    }

    /// <inheritdoc />
    public override string ToString() => Codec == BundleCodec.Zstd ? $"zstd level {Level}" : "no compression";
}
