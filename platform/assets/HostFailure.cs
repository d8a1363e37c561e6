using System.Net.Http;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Web;

namespace Orvel.Assets;

/// <summary>
/// The texts of failures on a host. The player's warning dialog shows an error's message as it is, so the message
/// says what failed, on which host (once), and why in a few words, with no URL query and no exception text; the
/// full detail (the URL and the exception chain) goes to the log as one warning per failed request.
/// </summary>
internal static class HostFailure
{
    /// <summary>The host and port of a URL, as the player sees it named.</summary>
    public static string HostOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Authority.Length > 0 ? uri.Authority : "the host";

    /// <summary>
    /// "Could not {action} {file} from {host}: {reason}." for one host, or with each host and its reason when the
    /// main and fallback hosts differ.
    /// </summary>
    public static string Message(string action, string fileName, IReadOnlyList<(string Host, string Reason)> failures, string? suffix = null)
    {
        var hosts = failures.GroupBy(f => f.Host, StringComparer.OrdinalIgnoreCase).Select(g => (Host: g.Key, Reason: g.Last().Reason)).ToList();
        string where = hosts.Count == 1
            ? $"{hosts[0].Host}{suffix}: {hosts[0].Reason}"
            : string.Join(" or ", hosts.Select(h => $"{h.Host} ({h.Reason})")) + suffix;
        return $"Could not {action} {fileName} from {where}.";
    }

    /// <summary>A few words on why a request failed.</summary>
    public static string Reason(Exception e) => e switch
    {
        BodyTooLargeException b => $"it is larger than the {Size(b.Limit)} limit",
        HostAnswerException h => h.Message,
        HttpRequestException { StatusCode: { } code } => $"HTTP {(int)code}",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "the host name cannot be resolved",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "the host cannot be reached",
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpRequestException { InnerException: IOException } => "the connection broke off",
        HttpRequestException => "the request failed",
        IOException => "the answer was cut short",
        OperationCanceledException => "it stopped answering",
        _ => "the request failed",
    };

    /// <summary>Logs the full detail of one failed request.</summary>
    public static void Log(string url, Exception e) => EngineLog.Warning($"[Assets] GET {url} failed: {Detail(e)}");

    /// <summary>Whole KiB or MiB where the number is one, else bytes.</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB"
        : $"{bytes} bytes";

    private static string Detail(Exception e)
    {
        var parts = new List<string>();
        for (Exception? x = e; x != null && parts.Count < 5; x = x.InnerException)
        {
            parts.Add(x.GetType().Name + ": " + x.Message);
        }
        return string.Join(" <- ", parts);
    }
}
