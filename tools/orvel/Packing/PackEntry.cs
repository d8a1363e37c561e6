/*
 * Pairs an asset's location and kind with a source that is either a file, loaded only on Read, or
 * bytes already in memory.
 */
using Orvel.Engine.Bundles;

namespace Orvel.Tools.Packing;

/// <summary>One asset going into a package: its location, kind and where its bytes come from.</summary>
internal sealed class PackEntry
{
    /// <summary>
    /// Null exactly when the in-memory bytes are set; each factory fills one of the two.
    /// </summary>
    private readonly string? _path;
    private readonly byte[]? _bytes;

    private PackEntry(string location, BundleAssetKind kind, string? path, byte[]? bytes, long length)
    {
        Location = location;
        Kind = kind;
        _path = path;
        _bytes = bytes;
        Length = length;
    }

    public string Location { get; }

    public BundleAssetKind Kind { get; }

    public long Length { get; }

    /// <summary>
    /// A missing file throws here, since its length is taken now.
    /// </summary>
    public static PackEntry FromFile(string location, BundleAssetKind kind, string path) =>
        new(location, kind, path, null, new FileInfo(path).Length);

    public static PackEntry FromBytes(string location, BundleAssetKind kind, byte[] bytes) =>
        new(location, kind, null, bytes, bytes.LongLength);

    /// <summary>
    /// Reloads a file on each call, so an edit since creation can make Length stale; in-memory
    /// bytes come back as the same array, not a copy.
    /// </summary>
    public byte[] Read() => _bytes ?? File.ReadAllBytes(_path!);
}
