using System.Net;
using System.Security.Cryptography;

namespace Orvel.Assets;

/// <summary>
/// Fetches one bundle file into the cache: bytes go to "&lt;name&gt;.part", are checked for size, CRC-32 and
/// SHA-256 against the manifest and only then renamed to the final name. A partial file left by an interrupted
/// attempt or run is resumed with a range request; it is never used as a bundle.
/// Resume rules: an answer to a range request counts only when it starts where the request asked; one that
/// starts at byte 0 replaces the partial file, any other drops it and the file is fetched again from byte 0.
/// A resumed file that fails its checksums goes back to the partial it was resumed from once; the second
/// failure drops the partial file too.
/// </summary>
internal static class FileDownload
{
    public const string PartSuffix = ".part";
    private const int BufferSize = 128 * 1024;

    public static async Task DownloadAsync(string url, ManifestBundle bundle, string finalPath, ResumeState resume, Action<long> setReceived, int stallSeconds, CancellationToken ct)
    {
        string partPath = finalPath + PartSuffix;
        long existing = File.Exists(partPath) ? new FileInfo(partPath).Length : 0;
        if (existing > bundle.FileSize)
        {
            File.Delete(partPath);
            existing = 0;
        }

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(TimeSpan.FromSeconds(stallSeconds));
        HttpResponseMessage response = await SendAsync(url, existing, stall.Token).ConfigureAwait(false);
        long? from = StartOf(response, existing, bundle.FileSize);
        if (from == null && existing > 0)
        {
            // The host did not resume where it was asked to: the partial file is dropped and the file starts again.
            response.Dispose();
            File.Delete(partPath);
            resume.FailedVerifications = 0;
            existing = 0;
            response = await SendAsync(url, 0, stall.Token).ConfigureAwait(false);
            from = StartOf(response, 0, bundle.FileSize);
        }
        using (response)
        {
            if (from == null)
            {
                throw new HostAnswerException($"it answered with a range that was not asked for (HTTP {(int)response.StatusCode})");
            }
            if (response.Content.Headers.ContentLength is long declared && from.Value + declared > bundle.FileSize)
            {
                throw new HostAnswerException("it is larger than the signed manifest says");
            }
            byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                await ReceiveAsync(response, partPath, from.Value, buffer, bundle, resume, setReceived, stall, stallSeconds).ConfigureAwait(false);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        File.Move(partPath, finalPath, overwrite: true);
    }

    private static async Task<HttpResponseMessage> SendAsync(string url, long existing, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (existing > 0)
        {
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(existing, null);
        }
        var response = await RemoteFetcher.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (response.StatusCode is HttpStatusCode.OK or HttpStatusCode.PartialContent or HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            return response;
        }
        response.Dispose();
        throw new HttpRequestException($"HTTP {(int)response.StatusCode} from {url}", null, response.StatusCode);
    }

    /// <summary>The file offset the answer's body starts at, or null when it cannot be used with the partial file.</summary>
    private static long? StartOf(HttpResponseMessage response, long existing, long fileSize)
    {
        switch (response.StatusCode)
        {
            case HttpStatusCode.OK:
                return 0;
            case HttpStatusCode.PartialContent:
                var range = response.Content.Headers.ContentRange;
                if (range?.From is not long start || (range.Length is long length && length != fileSize))
                {
                    return null;
                }
                return start == existing || start == 0 ? start : null;
            default:
                // 416: nothing left to send is right only when the partial file already holds every byte.
                return existing > 0 && existing == fileSize ? existing : null;
        }
    }

    private static async Task ReceiveAsync(HttpResponseMessage response, string partPath, long from, byte[] buffer, ManifestBundle bundle, ResumeState resume, Action<long> setReceived, CancellationTokenSource stall, int stallSeconds)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new System.IO.Hashing.Crc32();
        long total = 0;
        using (var file = new FileStream(partPath, from > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None))
        {
            if (from > 0)
            {
                // The hashes must cover the bytes already on disk.
                int n;
                while (total < from && (n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, from - total))) > 0)
                {
                    sha.AppendData(buffer, 0, n);
                    crc.Append(buffer.AsSpan(0, n));
                    total += n;
                }
                file.SetLength(total);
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
                        setReceived(0);
                        throw new HostAnswerException("it is larger than the signed manifest says");
                    }
                    file.Write(buffer, 0, n);
                    sha.AppendData(buffer, 0, n);
                    crc.Append(buffer.AsSpan(0, n));
                    setReceived(total);
                }
            }
            if (total != bundle.FileSize)
            {
                // Kept for a range resume on the next attempt.
                throw new IOException($"'{bundle.FileName}' was truncated ({total} of {bundle.FileSize} bytes).");
            }
            if (crc.GetCurrentHashAsUInt32() == bundle.FileCrc && CryptographicOperations.FixedTimeEquals(sha.GetHashAndReset(), bundle.FileHash))
            {
                // No fsync: a file damaged by a power loss after the rename still fails the SHA-256 check that every
                // cached bundle passes before its first load, and is then deleted and fetched again.
                file.Flush();
                return;
            }
            if (from > 0 && resume.FailedVerifications == 0)
            {
                // The bad bytes may be the ones just received: the next attempt resumes from the same partial file.
                resume.FailedVerifications = 1;
                file.SetLength(from);
                setReceived(from);
                throw new HostAnswerException("it does not match the signed manifest");
            }
        }
        File.Delete(partPath);
        resume.FailedVerifications = 0;
        setReceived(0);
        throw new HostAnswerException("it does not match the signed manifest");
    }
}
