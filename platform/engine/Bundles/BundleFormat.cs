namespace Orvel.Engine.Bundles;

/// <summary>
/// The bundle container layout, all integers little-endian.
/// <para>
/// Header (16 bytes) = magic "OVBN", format version (u16), a version-specific u16, entry count (i32), table length
/// (i32); then the table of entries; then the asset data, each asset's bytes contiguous at the offset its entry gives.
/// </para>
/// <para>
/// Version 1 (plain): the u16 is 0; entry = kind (u8), name length (u16), UTF-8 name, data offset from the file start
/// (i64), data length (i64). The data is the asset's bytes.
/// </para>
/// <para>
/// Version 2 (chunked): the u16 is the base-2 logarithm of the chunk size (<see cref="MinChunkLog"/> to
/// <see cref="MaxChunkLog"/>); entry = kind (u8), codec (u8, a <see cref="BundleCodec"/>), name length (u16), UTF-8
/// name, data offset (i64), stored length (i64), plain length (i64), then for a zstd entry one stored size (u32) per
/// chunk, ceil(plain length / chunk size) of them. A stored entry's data is its bytes (stored length = plain length).
/// A zstd entry's data is its chunks back to back: chunk i holds plain bytes [i * chunk size, (i + 1) * chunk size) as
/// one or more zstd frames that decode on their own (no shared dictionary or window), and the stored sizes add up to
/// the stored length. A chunk never claims more than <see cref="MaxExpansion"/> plain bytes per stored byte.
/// </para>
/// </summary>
public static class BundleFormat
{
    /// <summary>The four magic bytes at offset 0.</summary>
    public static ReadOnlySpan<byte> Magic => "OVBN"u8;

    /// <summary>The plain container: every asset stored as it is.</summary>
    public const ushort PlainVersion = 1;

    /// <summary>The chunked container: assets stored or compressed in independent zstd chunks.</summary>
    public const ushort ChunkedVersion = 2;

    /// <summary>Size of the fixed header in bytes.</summary>
    public const int HeaderSize = 16;

    /// <summary>Upper bound on the table length, so a corrupt header cannot make the loader allocate wildly.</summary>
    public const int MaxTableLength = 64 * 1024 * 1024;

    /// <summary>
    /// The chunk size the writer uses, as a base-2 logarithm (256 KiB). Smaller chunks store more bytes (at 64 KiB some
    /// files come out over a tenth larger than one zstd frame of the whole file) and load no faster.
    /// </summary>
    public const int ChunkLog = 18;

    /// <summary>The smallest chunk size a container may declare, as a base-2 logarithm (64 KiB).</summary>
    public const int MinChunkLog = 16;

    /// <summary>The largest chunk size a container may declare, as a base-2 logarithm (1 MiB).</summary>
    public const int MaxChunkLog = 20;

    /// <summary>
    /// Most plain bytes one stored byte of a chunk may stand for. It bounds what a container can make the loader
    /// allocate by what the container really holds; the writer pads the rare chunk that compresses better.
    /// </summary>
    public const int MaxExpansion = 1024;

    /// <summary>Largest stored size of one chunk of the given plain size: zstd's worst case for incompressible data, with room.</summary>
    internal static long MaxStoredChunk(int plainChunk) => plainChunk + (plainChunk >> 7) + 1024;

    /// <summary>Smallest stored size of one chunk of the given plain size (see <see cref="MaxExpansion"/>).</summary>
    internal static int MinStoredChunk(int plainChunk) => Math.Max(8, (plainChunk + MaxExpansion - 1) / MaxExpansion);
}
