using System.Buffers.Binary;
using System.Text;

namespace Orvel.Engine.Bundles;

/// <summary>
/// Builds a bundle container from named assets (the package builder and tests use it). Without compression it writes
/// a plain container; with zstd a chunked one, in which each asset is compressed on its own in independent chunks, and
/// small assets or those that compress too little are stored as they are.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleAssetKind Kind, byte[] Data)> _assets = new();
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
    public BundleWriter Add(string name, BundleAssetKind kind, ReadOnlySpan<byte> data)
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
        _assets.Add((name, kind, data.ToArray()));
        return this;
    }

    /// <summary>Adds a UTF-8 text asset.</summary>
    public BundleWriter AddText(string name, string text) => Add(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));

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
        byte[][] names = _assets.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToArray();
        int tableLength = 0;
        for (int i = 0; i < names.Length; i++)
        {
            tableLength += chunked ? 1 + 1 + 2 + names[i].Length + 24 + (4 * (encoded[i].ChunkSizes?.Length ?? 0)) : 1 + 2 + names[i].Length + 16;
        }
        long offset = BundleFormat.HeaderSize + tableLength;

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], chunked ? BundleFormat.ChunkedVersion : BundleFormat.PlainVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], chunked ? (ushort)BundleFormat.ChunkLog : (ushort)0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], _assets.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], tableLength);
        output.Write(header);

        byte[] table = new byte[tableLength];
        int p = 0;
        for (int i = 0; i < _assets.Count; i++)
        {
            var stored = encoded[i];
            table[p++] = (byte)_assets[i].Kind;
            if (chunked)
            {
                table[p++] = (byte)(stored.ChunkSizes != null ? BundleCodec.Zstd : BundleCodec.Stored);
            }
            BinaryPrimitives.WriteUInt16LittleEndian(table.AsSpan(p), (ushort)names[i].Length);
            p += 2;
            names[i].CopyTo(table, p);
            p += names[i].Length;
            BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(p), offset);
            BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(p + 8), stored.Data.Length);
            p += 16;
            if (chunked)
            {
                BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(p), _assets[i].Data.Length);
                p += 8;
                foreach (int size in stored.ChunkSizes ?? [])
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(table.AsSpan(p), (uint)size);
                    p += 4;
                }
            }
            offset += stored.Data.Length;
        }
        output.Write(table);
        foreach (var stored in encoded)
        {
            output.Write(stored.Data);
        }
    }

    // Each asset compresses on its own, so the work spreads over the cores and the result stays the same.
    private Encoded[] Encode()
    {
        var encoded = new Encoded[_assets.Count];
        Parallel.For(
            0,
            _assets.Count,
            () => ChunkCodec.CreateCompressor(_compression.Level),
            (i, _, compressor) =>
            {
                byte[] data = _assets[i].Data;
                encoded[i] = new Encoded(data, null);
                if (data.Length >= BundleCompression.MinCompressedAssetSize
                    && ChunkCodec.Compress(data, compressor, BundleFormat.ChunkLog, out int[] sizes) is { } compressed)
                {
                    encoded[i] = new Encoded(compressed, sizes);
                }
                return compressor;
            },
            compressor => compressor.Dispose());
        return encoded;
    }

    private readonly record struct Encoded(byte[] Data, int[]? ChunkSizes);
}
