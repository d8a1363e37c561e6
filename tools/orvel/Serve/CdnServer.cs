/*
 * Serves one folder over HTTP and can spoil answers on purpose, so that download code can be tried
 * against a bad network. StartAsync is the way in: it resolves the folder, builds the host around
 * HandleAsync and fills in the port and base URL once the host has started. A request passes the
 * method check, MapPath on its text, the real path check and then Roll, which picks a fault;
 * SendFileAsync writes the body. Requests run concurrently, so the dice and the per-path fault
 * counts are used only under one lock, and the request counter through Interlocked.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Orvel.Tools.Serve;

/// <summary>
/// A static file server for built packages on Kestrel: GET and HEAD, single byte ranges, content lengths and types,
/// no access outside its folder (every path is resolved, symbolic links included, and a file whose real path lies
/// outside is answered 404), idle connections closed after a few seconds, one log line per request, and optional
/// fault injection. Tests start it in-process.
/// </summary>
public sealed class CdnServer : IAsyncDisposable
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = CreateContentTypes();

    private readonly WebApplication _app;
    private readonly string _root;
    /// <summary>
    /// The folder with its own links resolved. Real file paths are compared with this and not with
    /// _root, or a folder reached through a link would have its files refused.
    /// </summary>
    private readonly string _realRoot;
    private readonly Action<string>? _log;
    /// <summary>
    /// Faults dealt so far by request path, for MaxFaultsPerPath. Case matters, so /a and /A have
    /// separate counts.
    /// </summary>
    private readonly Dictionary<string, int> _faultsByPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards _random and _faultsByPath: Random is not thread-safe, and a count must be read and
    /// raised in one step.
    /// </summary>
    private readonly object _dice = new();
    private Random _random;
    private FaultOptions _faults;
    private long _requests;

    private CdnServer(WebApplication app, string root, string realRoot, FaultOptions faults, Action<string>? log)
    {
        _app = app;
        _root = root;
        _realRoot = realRoot;
        _faults = faults;
        _random = new Random(faults.Seed);
        _log = log;
    }

    /// <summary>The bound port.</summary>
    public int Port { get; private set; }

    /// <summary>The base URL, ending in "/".</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Requests answered or dropped so far.</summary>
    public long RequestCount => Interlocked.Read(ref _requests);

    /// <summary>The faults in force; can be changed while the server runs.</summary>
    public FaultOptions Faults
    {
        get => _faults;
        set
        {
            // Options, dice and counts change together, so Roll never mixes new dice with old
            // counts. Setting the same options again restarts the sequence from the seed.
            lock (_dice)
            {
                _faults = value ?? FaultOptions.None;
                _random = new Random(_faults.Seed);
                _faultsByPath.Clear();
            }
        }
    }

    /// <summary>Starts a server.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static async Task<CdnServer> StartAsync(CdnServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Folder '{root}' does not exist.");
        }
        // Resolve gives null for a link loop, reported here as the same exception type as a
        // missing folder.
        string realRoot = RealPath.Resolve(root) ?? throw new DirectoryNotFoundException($"Folder '{root}' cannot be resolved.");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            // Host must be a literal IP address; a name such as localhost does not parse.
            k.Listen(IPAddress.Parse(options.Host), options.Port);
            k.AddServerHeader = false;
            // A connection that sends nothing, or its headers too slowly, is closed instead of held open.
            k.Limits.KeepAliveTimeout = options.IdleTimeout;
            k.Limits.RequestHeadersTimeout = options.IdleTimeout;
        });
        var app = builder.Build();
        // The server has to exist before the host starts, because its HandleAsync is the handler.
        // Port and BaseUrl can only be set after the start.
        var server = new CdnServer(app, root, realRoot, options.Faults, options.Log);
        app.Run(server.HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // With port 0 the system picks the port while binding, so the real one is read back from
        // the started server's address list.
        string address = app.Services.GetService(typeof(Microsoft.AspNetCore.Hosting.Server.IServer)) is Microsoft.AspNetCore.Hosting.Server.IServer s
            ? s.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? string.Empty
            : string.Empty;
        var uri = new Uri(address);
        server.Port = uri.Port;
        server.BaseUrl = $"http://{options.Host}:{uri.Port}/";
        return server;
    }

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Answers one request. Each early return still passes through the finally block, so refused
    /// and dropped requests get their log line too.
    /// </summary>
    private async Task HandleAsync(HttpContext ctx)
    {
        Interlocked.Increment(ref _requests);
        var watch = Stopwatch.StartNew();
        string path = ctx.Request.Path.Value ?? "/";
        string note = string.Empty;
        long sent = 0;
        try
        {
            // One snapshot serves the whole request, so latency, shares and bandwidth come from
            // the same options even if Faults is set meanwhile.
            var faults = _faults;
            if (faults.LatencyMs > 0)
            {
                await Task.Delay(faults.LatencyMs, ctx.RequestAborted).ConfigureAwait(false);
            }
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            {
                ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                ctx.Response.Headers.Allow = "GET, HEAD";
                return;
            }
            string? file = MapPath(path);
            if (file == null)
            {
                ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                note = " refused";
                return;
            }
            // False for a folder as well, so a folder path gets 404 and no listing.
            if (!File.Exists(file))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // A symbolic link inside the folder may point anywhere: only what really lies inside is served.
            string? real = RealPath.Resolve(file);
            if (real == null || !RealPath.IsInside(real, _realRoot))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                note = " refused: the real path is outside the served folder";
                return;
            }
            // From here on the resolved path is used, so the file opened is the one that was
            // checked, and the content type follows the link target's extension.
            file = real;
            // Rolled only once a servable file is found, so 403, 404 and 405 answers neither use
            // up dice nor count towards a path's cap.
            var fault = Roll(path, faults);
            if (fault == Fault.Drop)
            {
                note = " fault=drop";
                ctx.Abort();
                return;
            }
            if (fault == Fault.Error)
            {
                note = " fault=503";
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            sent = await SendFileAsync(ctx, file, faults, fault).ConfigureAwait(false);
            if (fault != Fault.None)
            {
                note = " fault=" + fault.ToString().ToLowerInvariant();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client left or reading or writing failed. The log then shows 0B even if part of
            // the body went out, because sent is assigned only when SendFileAsync returns.
            note += " aborted";
        }
        finally
        {
            _log?.Invoke($"{DateTime.UtcNow:HH:mm:ss.fff} {ctx.Request.Method} {path}{ctx.Request.QueryString} {ctx.Response.StatusCode} {sent}B {watch.ElapsedMilliseconds}ms{note}");
        }
    }

    /// <summary>
    /// Sends the file or the requested range and returns the body bytes written, which is 0 for
    /// HEAD and for 416.
    /// </summary>
    private async Task<long> SendFileAsync(HttpContext ctx, string file, FaultOptions faults, Fault fault)
    {
        long length = new FileInfo(file).Length;
        var response = ctx.Response;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = ContentTypes.TryGetContentType(file, out string? type) ? type : "application/octet-stream";
        long start = 0, count = length;
        // False means there is no usable range and the whole file goes out with 200. For a
        // 1000-byte file, "bytes=900-" gives start 900 and count 100, answered as "bytes
        // 900-999/1000".
        if (ByteRange.TryParse(ctx.Request.Headers.Range, length, out var range, out bool satisfiable))
        {
            if (!satisfiable)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                return 0;
            }
            start = range.Start;
            count = range.Length;
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {start}-{start + count - 1}/{length}";
        }
        // The full count is announced even when the body will be truncated, which lets the client
        // notice that bytes are missing.
        response.ContentLength = count;
        if (HttpMethods.IsHead(ctx.Request.Method))
        {
            return 0;
        }
        if (fault == Fault.None && faults.BandwidthBytesPerSecond <= 0)
        {
            await response.SendFileAsync(file, start, count, ctx.RequestAborted).ConfigureAwait(false);
            return count;
        }
        // Both positions count from the start of the range, not of the file. A count of 1001 is
        // cut after 500 bytes, or has the byte at offset 500 flipped.
        long limit = fault == Fault.Truncate ? count / 2 : count;
        long flipAt = fault == Fault.Corrupt ? count / 2 : -1;
        byte[] buffer = new byte[64 * 1024];
        long done = 0;
        var clock = Stopwatch.StartNew();
        // Buffer size 1 turns off FileStream's own buffering, since the loop already reads in
        // large blocks.
        using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        source.Position = start;
        while (done < limit)
        {
            int want = (int)Math.Min(buffer.Length, limit - done);
            if (faults.BandwidthBytesPerSecond > 0)
            {
                // Throttled chunks hold about a twentieth of a second of data, but at least 1024
                // bytes: at 100000 bytes per second, 5000 bytes every 50 ms.
                want = (int)Math.Min(want, Math.Max(1024, faults.BandwidthBytesPerSecond / 20));
            }
            int n = await source.ReadAsync(buffer.AsMemory(0, want), ctx.RequestAborted).ConfigureAwait(false);
            // The file became shorter after its length was read.
            if (n == 0)
            {
                break;
            }
            // True only for the chunk that holds the chosen byte. With flipAt 100000 and done
            // 65536, index 34464 of the buffer changes; XOR with 0xFF inverts all its bits, so the
            // byte always differs.
            if (flipAt >= done && flipAt < done + n)
            {
                buffer[flipAt - done] ^= 0xFF;
            }
            await response.Body.WriteAsync(buffer.AsMemory(0, n), ctx.RequestAborted).ConfigureAwait(false);
            done += n;
            if (faults.BandwidthBytesPerSecond > 0)
            {
                // The due time comes from the total sent, not from this chunk, so a slow write is
                // made up for later. After 5000 bytes at 100000 per second, 50 ms are due; if 12
                // have passed, it waits 38.
                double due = done * 1000.0 / faults.BandwidthBytesPerSecond;
                double wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait > 1)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(wait), ctx.RequestAborted).ConfigureAwait(false);
                }
            }
        }
        if (fault == Fault.Truncate)
        {
            // Flushed first so the half body is pushed out before the abort cuts the connection.
            await response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            ctx.Abort();
        }
        return done;
    }

    /// <summary>The file for a request path, or null when the path would leave the folder.</summary>
    internal string? MapPath(string requestPath)
    {
        // Leading slashes must go, because Path.Combine drops _root when the second part is
        // rooted.
        string relative = requestPath.TrimStart('/');
        foreach (string segment in relative.Split('/'))
        {
            // Backslash and colon can act as separator, drive or stream marks on Windows and are
            // refused on every platform. Whole segments are compared with "..", so a name like
            // "a..b" passes.
            if (segment is "." or ".." || segment.Contains('\\') || segment.Contains(':') || segment.Contains('\0'))
            {
                return null;
            }
        }
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        // The trailing separator keeps a sibling out: /srv/cdn must not match /srv/cdn-old/x.
        string rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    private Fault Roll(string path, FaultOptions faults)
    {
        // Leaves before the lock, so paths outside the filter do not shift the dice sequence for
        // the others.
        if (!faults.AnyShare || (faults.PathFilter != null && !path.Contains(faults.PathFilter, StringComparison.Ordinal)))
        {
            return Fault.None;
        }
        lock (_dice)
        {
            _faultsByPath.TryGetValue(path, out int used);
            if (faults.MaxFaultsPerPath is int max && used >= max)
            {
                return Fault.None;
            }
            // Each share gets its own draw, and only if the earlier ones missed. With DropShare
            // and ErrorShare both 0.5, half the requests are dropped and a quarter get 503. A run
            // repeats only if requests arrive in the same order.
            var fault = _random.NextDouble() < faults.DropShare ? Fault.Drop
                : _random.NextDouble() < faults.ErrorShare ? Fault.Error
                : _random.NextDouble() < faults.TruncateShare ? Fault.Truncate
                : _random.NextDouble() < faults.CorruptShare ? Fault.Corrupt
                : Fault.None;
            if (fault != Fault.None)
            {
                _faultsByPath[path] = used + 1;
            }
            return fault;
        }
    }

    /// <summary>
    /// Built once and only read afterwards. Extensions without a mapping fall back to
    /// application/octet-stream in SendFileAsync.
    /// </summary>
    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".bundle"] = "application/octet-stream";
        provider.Mappings[".manifest"] = "application/octet-stream";
        provider.Mappings[".version"] = "text/plain; charset=utf-8";
        provider.Mappings[".txt"] = "text/plain; charset=utf-8";
        provider.Mappings[".part"] = "application/octet-stream";
        return provider;
    }

    /// <summary>
    /// Drop and Error end the request in HandleAsync before the file is opened; Truncate and
    /// Corrupt are carried out by SendFileAsync while it writes the body.
    /// </summary>
    private enum Fault
    {
        None,
        Drop,
        Error,
        Truncate,
        Corrupt,
    }
}
