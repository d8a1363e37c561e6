namespace Orvel.Engine.Bundles;

/// <summary>
/// A loaded bundle. A bundle loaded from memory keeps the caller's array; one loaded from a stream keeps
/// the stream open and reads each asset from it on demand until <see cref="Unload"/> closes it.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly byte[]? _data;
    private readonly Stream? _stream;
    private readonly object _gate = new();
    private bool _unloaded;

    internal AssetBundle(string name, Dictionary<string, BundleEntry> entries, List<string> order, byte[]? data, Stream? stream)
    {
        Name = name;
        _entries = entries;
        AssetNames = order;
        _data = data;
        _stream = stream;
    }

    /// <summary>The bundle's name (for logs and lookups).</summary>
    public string Name { get; }

    /// <summary>The asset names in container order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>False once the bundle has been unloaded.</summary>
    public bool IsLoaded => !Volatile.Read(ref _unloaded);

    /// <summary>Whether the bundle holds an asset of that name.</summary>
    public bool Contains(string assetName) => assetName != null && _entries.ContainsKey(assetName);

    /// <summary>The kind of the named asset, or null when the bundle has no such asset.</summary>
    public BundleAssetKind? GetKind(string assetName) =>
        assetName != null && _entries.TryGetValue(assetName, out var e) ? e.Kind : null;

    /// <summary>The stored length of the named asset, or -1 when missing.</summary>
    public long GetLength(string assetName) =>
        assetName != null && _entries.TryGetValue(assetName, out var e) ? e.Length : -1;

    /// <summary>Reads the named asset, or null when the bundle has no such asset.</summary>
    /// <exception cref="ObjectDisposedException">The bundle was unloaded.</exception>
    /// <exception cref="BundleFormatException">The stream ended before the asset's bytes.</exception>
    public BundleAsset? LoadAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (!_entries.TryGetValue(assetName, out var entry))
        {
            return null;
        }
        return new BundleAsset(entry.Name, entry.Kind, ReadBytes(entry));
    }

    /// <summary>Unloads the bundle; a stream it was loaded from is closed. Safe to call twice.</summary>
    public void Unload()
    {
        lock (_gate)
        {
            if (_unloaded)
            {
                return;
            }
            Volatile.Write(ref _unloaded, true);
            _stream?.Dispose();
        }
    }

    /// <inheritdoc />
    public void Dispose() => Unload();

    /// <inheritdoc />
    public override string ToString() => Name;

    private byte[] ReadBytes(BundleEntry entry)
    {
        byte[] result = GC.AllocateUninitializedArray<byte>((int)entry.Length);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_unloaded, this);
            if (_data != null)
            {
                _data.AsSpan((int)entry.Offset, (int)entry.Length).CopyTo(result);
                return result;
            }
            // Straight into the result: the stream delivers exactly this asset's bytes and nothing more.
            _stream!.Position = entry.Offset;
            try
            {
                _stream.ReadExactly(result);
            }
            catch (EndOfStreamException)
            {
                throw new BundleFormatException("The bundle stream ended inside an asset.");
            }
        }
        return result;
    }
}
