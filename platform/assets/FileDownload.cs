using System.Net;
using System.Security.Cryptography;

namespace Orvel.Assets;

/// <summary>
/// Fetches one bundle file into the cache: bytes go to "&lt;name&gt;.part", are checked for size, CRC-32 and
/// SHA-256 against the manifest and only then renamed to the final name. A partial file left by an
/// interrupted run is resumed with a range request when the server honours it; it is never used as a bundle.
/// </summary>
internal static class FileDownload
{
    public const string PartSuffix = ".part";
    private const int BufferSize = 128 * 1024;

    /// <summary>Benchmarks only: measures the cost of the checks by leaving them out. Never set in the player.</summary>
    internal static bool SkipChecksForBenchmark;

    public static async Task DownloadAsync(string url, ManifestBundle bundle, string finalPath, Action<long> setReceived, int stallSeconds, CancellationToken ct)
    {
        string partPath = finalPath + PartSuffix;
        long existing = File.Exists(partPath) ? new FileInfo(partPath).Length : 0;
        if (existing > bundle.FileSize)
        {
            File.Delete(partPath);
            existing = 0;
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (existing > 0)
        {
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(existing, null);
        }
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(TimeSpan.FromSeconds(stallSeconds));
        using var response = await RemoteFetcher.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);

        bool append;
        if (existing > 0 && response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == existing)
        {
            append = true;
        }
        else if (existing > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && existing == bundle.FileSize)
        {
            append = true;
        }
        else if (response.StatusCode == HttpStatusCode.OK)
        {
            append = false;
        }
        else
        {
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} from {url}");
        }

        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await ReceiveAsync(response, partPath, append, buffer, bundle, setReceived, stall, stallSeconds).ConfigureAwait(false);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        File.Move(partPath, finalPath, overwrite: true);
    }

    private static async Task ReceiveAsync(HttpResponseMessage response, string partPath, bool append, byte[] buffer, ManifestBundle bundle, Action<long> setReceived, CancellationTokenSource stall, int stallSeconds)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new System.IO.Hashing.Crc32();
        long total = 0;
        using (var file = new FileStream(partPath, append ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None))
        {
            if (append)
            {
                // The hashes must cover the bytes already on disk.
                int n;
                while ((n = file.Read(buffer, 0, buffer.Length)) > 0)
                {
                    sha.AppendData(buffer, 0, n);
                    crc.Append(buffer.AsSpan(0, n));
                    total += n;
                }
                setReceived(total);
            }
            if (response.StatusCode != HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                while (true)
                {
                    stall.CancelAfter(TimeSpan.FromSeconds(stallSeconds));
                    int n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }
                    total += n;
                    if (total > bundle.FileSize)
                    {
                        file.Dispose();
                        File.Delete(partPath);
                        throw new IOException($"'{bundle.FileName}' is larger than its manifest entry.");
                    }
                    file.Write(buffer, 0, n);
                    if (!SkipChecksForBenchmark)
                    {
                        sha.AppendData(buffer, 0, n);
                        crc.Append(buffer.AsSpan(0, n));
                    }
                    setReceived(total);
                }
            }
            if (total != bundle.FileSize)
            {
                // Kept for a range resume on the next attempt.
                throw new IOException($"'{bundle.FileName}' was truncated ({total} of {bundle.FileSize} bytes).");
            }
            // No fsync: a file damaged by a power loss after the rename still fails the SHA-256 check that every
            // cached bundle passes before its first load, and is then deleted and fetched again.
            file.Flush();
        }
        if (!SkipChecksForBenchmark
            && (crc.GetCurrentHashAsUInt32() != bundle.FileCrc || !CryptographicOperations.FixedTimeEquals(sha.GetHashAndReset(), bundle.FileHash)))
        {
            File.Delete(partPath);
            setReceived(0);
            throw new IOException($"'{bundle.FileName}' does not match its manifest checksums.");
        }
    }
}
