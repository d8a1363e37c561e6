using System.Buffers;

namespace Orvel.Engine.Web;

/// <summary>
/// Reads a response body (or a local file) into memory, never past a limit. A body whose declared length is over
/// the limit is refused before any byte is read; one without a declared length is read until the limit and then
/// refused. Memory grows with the bytes that actually arrive, never with what a sender claims.
/// </summary>
public static class BoundedBody
{
    private const int ChunkSize = 16 * 1024;

    /// <summary>Reads the whole stream.</summary>
    /// <param name="body">The body stream.</param>
    /// <param name="declaredLength">The length the sender declared, or null.</param>
    /// <param name="limit">The most bytes accepted.</param>
    /// <param name="cancellationToken">Stops the read.</param>
    /// <exception cref="BodyTooLargeException">The body is, or claims to be, longer than the limit.</exception>
    /// <exception cref="IOException">The body ended before its declared length, or could not be read.</exception>
    public static async Task<byte[]> ReadAsync(Stream body, long? declaredLength, long limit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        if (declaredLength > limit)
        {
            throw new BodyTooLargeException(limit);
        }
        // The first allocation trusts a declared length only up to one chunk; the rest grows as bytes arrive.
        using var gathered = new MemoryStream((int)Math.Min(declaredLength ?? ChunkSize, ChunkSize));
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                // One byte more than the limit allows tells an exact fit from an overrun.
                int want = (int)Math.Min(chunk.Length, limit - gathered.Length + 1);
                int n = await body.ReadAsync(chunk.AsMemory(0, want), cancellationToken).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                if (gathered.Length + n > limit)
                {
                    throw new BodyTooLargeException(limit);
                }
                gathered.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        if (declaredLength is long declared && gathered.Length != declared)
        {
            throw new IOException($"The body ended after {gathered.Length} of its {declared} bytes.");
        }
        return gathered.ToArray();
    }

    /// <summary>Reads a whole local file that may hold no more than the limit.</summary>
    /// <exception cref="BodyTooLargeException">The file is longer than the limit.</exception>
    /// <exception cref="IOException">The file cannot be read (missing files included).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static async Task<byte[]> ReadFileAsync(string path, long limit, CancellationToken cancellationToken)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        // The length is only a first check: a file that grows while it is read still stops at the limit.
        if (file.Length > limit)
        {
            throw new BodyTooLargeException(limit);
        }
        return await ReadAsync(file, null, limit, cancellationToken).ConfigureAwait(false);
    }
}
