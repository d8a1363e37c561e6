using System.Buffers;

namespace Orvel.Engine.Bundles;

/// <summary>
/// A loaded bundle. A bundle loaded from memory keeps the caller's array; one loaded from a stream keeps
/// the stream open and reads each asset from it on demand until <see cref="Unload"/> closes it.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    // Compressed chunks are read from a stream in runs of about this many bytes.
    private const int ReadRunSize = 1 << 20;

    // A run of chunks decodes on several cores once it holds this many plain bytes: below it, waking the pool's
    // workers costs about what they would save.
    private const int ParallelDecodeMinBytes = 512 << 10;

    // The most pool workers one load takes beside its own thread.
    private const int MaxDecodeHelpers = 7;

    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly byte[]? _data;
    private readonly Stream? _stream;
    private readonly object _gate = new();
    private readonly bool _checked;
    private bool _unloaded;

    /// <summary>
    /// A bundle over its table and either its bytes in memory or the stream it reads them from. <paramref name="checked"/>
    /// says that a CRC-32 of every byte of the container has been verified, so chunks skip their own checksums.
    /// </summary>
    internal AssetBundle(string name, Dictionary<string, BundleEntry> entries, List<string> order, byte[]? data, Stream? stream, bool @checked)
    {
        Name = name;
        _entries = entries;
        AssetNames = order;
        _data = data;
        _stream = stream;
        _checked = @checked;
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

    /// <summary>The length of the named asset's bytes (as <see cref="LoadAsset"/> returns them), or -1 when missing.</summary>
    public long GetLength(string assetName) =>
        assetName != null && _entries.TryGetValue(assetName, out var e) ? e.PlainLength : -1;

    /// <summary>Reads the named asset, or null when the bundle has no such asset.</summary>
    /// <exception cref="ObjectDisposedException">The bundle was unloaded.</exception>
    /// <exception cref="BundleFormatException">The stream ended before the asset's bytes, or its compressed data is damaged.</exception>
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
        byte[] result = GC.AllocateUninitializedArray<byte>((int)entry.PlainLength);
        if (_data != null)
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _unloaded), this);
            if (entry.ChunkSizes == null)
            {
                _data.AsSpan((int)entry.Offset, (int)entry.Length).CopyTo(result);
            }
            else
            {
                DecodeChunks(entry, 0, entry.ChunkSizes.Length - 1, _data, (int)entry.Offset, result);
            }
            return result;
        }
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_unloaded, this);
            try
            {
                _stream!.Position = entry.Offset;
                if (entry.ChunkSizes == null)
                {
                    // Straight into the result: the stream delivers exactly this asset's bytes and nothing more.
                    _stream.ReadExactly(result);
                }
                else
                {
                    ReadChunks(entry, result);
                }
            }
            catch (EndOfStreamException)
            {
                throw new BundleFormatException("The bundle stream ended inside an asset.");
            }
        }
        return result;
    }

    // Decodes chunks first..last of the entry, which sit back to back in stored from storedStart, into their places in
    // plain. The chunks are independent, so a run large enough to pay for it decodes on several cores at once.
    private void DecodeChunks(BundleEntry entry, int first, int last, byte[] stored, int storedStart, byte[] plain)
    {
        int[] sizes = entry.ChunkSizes!;
        int chunk = 1 << entry.ChunkLog;
        long runPlain = Math.Min((long)(last + 1) * chunk, plain.Length) - ((long)first * chunk);
        if (first < last && runPlain >= ParallelDecodeMinBytes && Environment.ProcessorCount > 1)
        {
            ChunkDecodeJob.Run(sizes, first, last, stored, storedStart, plain, entry.ChunkLog, !_checked, Math.Min(Environment.ProcessorCount - 1, MaxDecodeHelpers));
            return;
        }
        for (int i = first, at = storedStart; i <= last; i++)
        {
            int start = i * chunk;
            ChunkCodec.Decode(stored.AsSpan(at, sizes[i]), plain.AsSpan(start, Math.Min(chunk, plain.Length - start)), !_checked);
            at += sizes[i];
        }
    }

    // The asset's chunks sit back to back from the stream's position: read them in runs that fill a pooled buffer
    // (whole chunks only), and decode each run straight into the result.
    private void ReadChunks(BundleEntry entry, byte[] result)
    {
        int[] sizes = entry.ChunkSizes!;
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(entry.Length, Math.Max(ReadRunSize, sizes.Max())));
        try
        {
            int first = 0;
            while (first < sizes.Length)
            {
                int last = first;
                int run = sizes[first];
                while (last + 1 < sizes.Length && run + sizes[last + 1] <= buffer.Length)
                {
                    run += sizes[++last];
                }
                _stream!.ReadExactly(buffer, 0, run);
                DecodeChunks(entry, first, last, buffer, 0, result);
                first = last + 1;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
