using System.Buffers.Binary;
using System.Text;

namespace Orvel.Engine.Bundles;

/// <summary>Builds a bundle container from named assets (the package builder and tests use it).</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleAssetKind Kind, byte[] Data)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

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
        byte[][] names = _assets.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToArray();
        int tableLength = names.Sum(n => 1 + 2 + n.Length + 8 + 8);
        long offset = BundleFormat.HeaderSize + tableLength;

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], _assets.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], tableLength);
        output.Write(header);

        byte[] table = new byte[tableLength];
        int p = 0;
        for (int i = 0; i < _assets.Count; i++)
        {
            table[p++] = (byte)_assets[i].Kind;
            BinaryPrimitives.WriteUInt16LittleEndian(table.AsSpan(p), (ushort)names[i].Length);
            p += 2;
            names[i].CopyTo(table, p);
            p += names[i].Length;
            BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(p), offset);
            p += 8;
            BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(p), _assets[i].Data.Length);
            p += 8;
            offset += _assets[i].Data.Length;
        }
        output.Write(table);
        foreach (var asset in _assets)
        {
            output.Write(asset.Data);
        }
    }
}
