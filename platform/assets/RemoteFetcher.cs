using System.Net;

namespace Orvel.Assets;

/// <summary>The one HTTP client of the package manager and the main-then-fallback fetch of small files.</summary>
internal static class RemoteFetcher
{
    public static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 64,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Fetches a whole small file from the main URL, then the fallback URL, within one time-out.</summary>
    public static async Task<byte[]> GetBytesAsync(IRemoteServices remote, string fileName, string query, int timeoutSeconds, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        string main = remote.GetRemoteMainURL(fileName) + query;
        string fallback = remote.GetRemoteFallbackURL(fileName) + query;
        string mainError;
        try
        {
            return await GetOnceAsync(main, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !timeout.IsCancellationRequested))
        {
            mainError = e.Message;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new AssetPackageException($"Request for '{fileName}' timed out after {timeoutSeconds} seconds.");
        }
        try
        {
            return await GetOnceAsync(fallback, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            throw new AssetPackageException($"Request for '{fileName}' timed out after {timeoutSeconds} seconds.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new AssetPackageException($"Failed to fetch '{fileName}': {mainError} (fallback: {e.Message})");
        }
    }

    private static async Task<byte[]> GetOnceAsync(string url, CancellationToken ct)
    {
        using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} from {url}");
        }
        byte[] data = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength is long length && length != data.Length)
        {
            throw new IOException($"Truncated response from {url}");
        }
        return data;
    }
}
