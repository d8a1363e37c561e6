namespace Orvel.Engine.Bundles;

/// <summary>
/// Where one asset's bytes sit in a bundle: <see cref="Length"/> stored bytes at <see cref="Offset"/>, which decode to
/// <see cref="PlainLength"/> bytes. <see cref="ChunkSizes"/> holds the stored size of each chunk of a zstd entry, else null.
/// </summary>
internal readonly record struct BundleEntry(string Name, BundleAssetKind Kind, long Offset, long Length, long PlainLength, int ChunkLog, int[]? ChunkSizes);
