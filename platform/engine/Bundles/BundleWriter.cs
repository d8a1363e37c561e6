using System.Buffers.Binary;
using System.Text;

namespace Orvel.Engine.Bundles;

/// <summary>
/// Builds a bundle container from named assets (the package builder and tests use it). Without compression it writes
/// a plain container; with zstd a chunked one, in which each asset is compressed on its own in independent chunks, and
/// small assets or those that compress too little are stored as they are. The same assets and compression always give
/// the same bytes, however many cores do the work.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleAssetKind Kind, ReadOnlyMemory<byte> Data)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly BundleCompression _compression;

    /// <summary>A writer of plain containers.</summary>
    public BundleWriter()
        : this(BundleCompression.None)
    {
    }

    /// <summary>A writer with the given compression.</summary>
    public BundleWriter(BundleCompression compression) => _compression = compression ?? throw new ArgumentNullException(nameof(compression));

    /// <summary>Number of assets added.</summary>
    public int Count => _assets.Count;

    /// <summary>Adds an asset; the bytes are copied.</summary>
    /// <exception cref="ArgumentException">The name is empty, too long or already used.</exception>
    public BundleWriter Add(string name, BundleAssetKind kind, ReadOnlySpan<byte> data) => AddShared(name, kind, data.ToArray());

    /// <summary>Adds a UTF-8 text asset.</summary>
    public BundleWriter AddText(string name, string text) => Add(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds an asset whose bytes the caller leaves unchanged until the container is written; they are not copied.</summary>
    internal BundleWriter AddShared(string name, BundleAssetKind kind, ReadOnlyMemory<byte> data)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
        {
            throw new ArgumentException("Asset name must be 1 to 65535 UTF-8 bytes long.", nameof(name));
        }
        if (!_names.Add(name))
        {
            throw new ArgumentException("An asset with this name is already in the bundle.", nameof(name));
        }
        _assets.Add((name, kind, data));
        return this;
    }

    /// <summary>The finished container.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the finished container to a stream.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        bool chunked = _compression.Codec == BundleCodec.Zstd;
        var encoded = chunked ? Encode() : _assets.Select(a => new Encoded(a.Data, null)).ToArray();
        var head = new HeadEntry[_assets.Count];
        for (int i = 0; i < head.Length; i++)
        {
            head[i] = new HeadEntry(Encoding.UTF8.GetBytes(_assets[i].Name), _assets[i].Kind, encoded[i].Data.Length, _assets[i].Data.Length, encoded[i].ChunkSizes);
        }
        WriteHead(output, chunked ? _compression.ChunkLog : 0, head);
        foreach (var stored in encoded)
        {
            output.Write(stored.Data.Span);
        }
    }

    /// <summary>
    /// Writes the header and table of a container whose asset data follows them back to back in the order given. A
    /// chunk log of 0 writes a plain (version 1) container, any other a chunked one with chunks of that size.
    /// </summary>
    /// <returns>The length of what was written: the offset of the first asset's data.</returns>
    internal static int WriteHead(Stream output, int chunkLog, IReadOnlyList<HeadEntry> entries)
    {
        bool chunked = chunkLog != 0;
        int tableLength = 0;
        foreach (var e in entries)
        {
            tableLength += chunked ? 1 + 1 + 2 + e.Name.Length + 24 + (4 * (e.ChunkSizes?.Length ?? 0)) : 1 + 2 + e.Name.Length + 16;
        }
        long offset = BundleFormat.HeaderSize + tableLength;

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], chunked ? BundleFormat.ChunkedVersion : BundleFormat.PlainVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], (ushort)chunkLog);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], tableLength);
        output.Write(header);

        byte[] table = new byte[tableLength];
        int p = 0;
        foreach (var e in entries)
        {
            table[p++] = (byte)e.Kind;
            if (chunked)
            {
                table[p++] = (byte)(e.ChunkSizes != null ? BundleCodec.Zstd : BundleCodec.Stored);
            }
            BinaryPrimitives.WriteUInt16LittleEndian(table.AsSpan(p), (ushort)e.Name.Length);
            p += 2;
            e.Name.CopyTo(table, p);
            p += e.Name.Length;
            BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(p), offset);
            BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(p + 8), e.StoredLength);
            p += 16;
            if (chunked)
            {
                BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(p), e.PlainLength);
                p += 8;
                foreach (int size in e.ChunkSizes ?? [])
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(table.AsSpan(p), (uint)size);
                    p += 4;
                }
            }
            offset += e.StoredLength;
        }
        output.Write(table);
        return BundleFormat.HeaderSize + tableLength;
    }

    // Each asset compresses on its own with a single-threaded compressor, so the work spreads over the cores and the
    // result is the same whichever core takes which asset.
    private Encoded[] Encode()
    {
        var encoded = new Encoded[_assets.Count];
        int chunkLog = _compression.ChunkLog;
        Parallel.For(
            0,
            _assets.Count,
            () => ChunkCodec.CreateCompressor(_compression.Level),
            (i, _, compressor) =>
            {
                var data = _assets[i].Data;
                encoded[i] = new Encoded(data, null);
                if (data.Length >= BundleCompression.MinCompressedAssetSize
                    && ChunkCodec.Compress(data.Span, compressor, chunkLog, out int[] sizes) is { } compressed)
                {
                    encoded[i] = new Encoded(compressed, sizes);
                }
                return compressor;
            },
            compressor => compressor.Dispose());
        return encoded;
    }

    /// <summary>One table entry: the UTF-8 name, the kind, the stored and plain lengths and a zstd entry's chunk sizes.</summary>
    internal readonly record struct HeadEntry(byte[] Name, BundleAssetKind Kind, long StoredLength, long PlainLength, int[]? ChunkSizes);

    private readonly record struct Encoded(ReadOnlyMemory<byte> Data, int[]? ChunkSizes);
}
