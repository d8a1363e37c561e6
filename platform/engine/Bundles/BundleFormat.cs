namespace Orvel.Engine.Bundles;

/// <summary>
/// The bundle container layout, all integers little-endian:
/// header = magic "OVBN", format version (u16), reserved (u16), entry count (i32), table length (i32);
/// then the table, one entry per asset = kind (u8), name length (u16), UTF-8 name, data offset from the
/// file start (i64), data length (i64); then the asset data.
/// </summary>
public static class BundleFormat
{
    /// <summary>The four magic bytes at offset 0.</summary>
    public static ReadOnlySpan<byte> Magic => "OVBN"u8;

    /// <summary>The format version this loader reads and the writer writes.</summary>
    public const ushort Version = 1;

    /// <summary>Size of the fixed header in bytes.</summary>
    public const int HeaderSize = 16;

    /// <summary>Upper bound on the table length, so a corrupt header cannot make the loader allocate wildly.</summary>
    public const int MaxTableLength = 64 * 1024 * 1024;
}
