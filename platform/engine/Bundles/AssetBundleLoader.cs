using System.IO.Hashing;
using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Bundles;

/// <summary>
/// Loads bundle containers. Memory loads parse the caller's array and never check a CRC. Stream loads
/// first stream the whole container through a managed buffer of the given size to check the expected
/// CRC-32 of the plain bundle, then keep the stream and read assets from it on demand. Every failure
/// yields no bundle and one logged error naming the bundle.
/// </summary>
public static class AssetBundleLoader
{
    /// <summary>The smallest managed read buffer a stream load uses.</summary>
    public const int MinReadBufferSize = 256;

    /// <summary>Loads a bundle from bytes in memory (no CRC check). The array is kept, not copied.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string? bundleName = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        string name = bundleName ?? "(memory)";
        try
        {
            var entries = BundleTable.Read(data.Length, (offset, dest) => Copy(data, offset, dest), out var order);
            return new AssetBundle(name, entries, order, data, null, @checked: false);
        }
        catch (BundleFormatException e)
        {
            LogFailure(name, e.Message);
            return null;
        }
    }

    /// <summary>Starts loading a bundle from bytes in memory on a worker thread (no CRC check).</summary>
    public static AssetBundleLoadRequest LoadFromMemoryAsync(byte[] data, string? bundleName = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new AssetBundleLoadRequest(bundleName ?? "(memory)", Task.Run(() => LoadFromMemory(data, bundleName)));
    }

    /// <summary>
    /// Loads a bundle from a readable, seekable stream, checking the CRC-32 of everything the stream delivers
    /// against <paramref name="expectedCrc"/> (0 skips the check). On success the bundle owns the stream; on
    /// failure the stream is left to the caller. After the check, compressed chunks are decoded without computing
    /// their frames' own checksums again; without it they are verified.
    /// </summary>
    public static AssetBundle? LoadFromStream(Stream stream, uint expectedCrc, int managedReadBufferSize, string? bundleName = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        string name = bundleName ?? NameOf(stream);
        if (!stream.CanRead || !stream.CanSeek)
        {
            LogFailure(name, "The stream must be readable and seekable.");
            return null;
        }
        try
        {
            int size = Math.Max(MinReadBufferSize, managedReadBufferSize);
            byte[] buffer = new byte[size];
            stream.Position = 0;
            if (expectedCrc != 0)
            {
                var crc = new Crc32();
                int n;
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, n));
                }
                uint actual = crc.GetCurrentHashAsUInt32();
                if (actual != expectedCrc)
                {
                    LogFailure(name, $"CRC mismatch (expected {expectedCrc:X8}, got {actual:X8}).");
                    return null;
                }
            }
            long length = stream.Length;
            var entries = BundleTable.Read(length, (offset, dest) => ReadAt(stream, offset, dest), out var order);
            return new AssetBundle(name, entries, order, null, stream, @checked: expectedCrc != 0);
        }
        catch (BundleFormatException e)
        {
            LogFailure(name, e.Message);
            return null;
        }
        catch (IOException e)
        {
            LogFailure(name, "The stream could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Starts a stream load on a worker thread; see <see cref="LoadFromStream"/>.</summary>
    public static AssetBundleLoadRequest LoadFromStreamAsync(Stream stream, uint expectedCrc, int managedReadBufferSize, string? bundleName = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        string name = bundleName ?? NameOf(stream);
        return new AssetBundleLoadRequest(name, Task.Run(() => LoadFromStream(stream, expectedCrc, managedReadBufferSize, name)));
    }

    private static void Copy(byte[] data, long offset, Memory<byte> dest)
    {
        if (offset + dest.Length > data.Length)
        {
            throw new BundleFormatException("The container is truncated.");
        }
        data.AsSpan((int)offset, dest.Length).CopyTo(dest.Span);
    }

    private static void ReadAt(Stream stream, long offset, Memory<byte> dest)
    {
        stream.Position = offset;
        try
        {
            stream.ReadExactly(dest.Span);
        }
        catch (EndOfStreamException)
        {
            throw new BundleFormatException("The container is truncated.");
        }
    }

    private static string NameOf(Stream stream) =>
        stream is FileStream fs ? Path.GetFileName(fs.Name) : "(stream)";

    private static void LogFailure(string name, string reason) =>
        EngineLog.Error($"Failed to load asset bundle '{name}': {reason}");
}
