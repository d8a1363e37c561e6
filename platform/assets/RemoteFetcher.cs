using System.Net;
using Orvel.Engine.Web;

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

    /// <summary>
    /// Fetches a whole small file from the main URL, then the fallback URL, within one time-out, reading no more than
    /// <paramref name="limit"/> bytes of any answer.
    /// </summary>
    /// <exception cref="AssetPackageException">Neither host gave the file; the message names the file, the host(s) and why.</exception>
    public static async Task<byte[]> GetBytesAsync(IRemoteServices remote, string fileName, string query, int timeoutSeconds, long limit, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        var failures = new List<(string Host, string Reason)>(2);
        foreach (string url in new[] { remote.GetRemoteMainURL(fileName) + query, remote.GetRemoteFallbackURL(fileName) + query })
        {
            try
            {
                return await GetOnceAsync(url, limit, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (timeout.IsCancellationRequested && !ct.IsCancellationRequested)
            {
                HostFailure.Log(url, e);
                failures.Add((HostFailure.HostOf(url), $"no answer within {timeoutSeconds} s"));
                break;
            }
            catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !ct.IsCancellationRequested))
            {
                HostFailure.Log(url, e);
                failures.Add((HostFailure.HostOf(url), HostFailure.Reason(e)));
            }
        }
        throw new AssetPackageException(HostFailure.Message("get", fileName, failures));
    }

    private static async Task<byte[]> GetOnceAsync(string url, long limit, CancellationToken ct)
    {
        using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} from {url}", null, response.StatusCode);
        }
        using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        return await BoundedBody.ReadAsync(body, response.Content.Headers.ContentLength, limit, ct).ConfigureAwait(false);
    }
}
