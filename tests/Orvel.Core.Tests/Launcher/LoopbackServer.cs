/*
 * Serves canned HTTP answers to tests from background tasks. The constructor picks a port and
 * starts the ServeAsync loop, which hands each incoming request to its own Answer task. Tests fill
 * the route table through Route, before or between requests, and read back what was asked through
 * Requests. The table and the request list are each guarded by their own lock, and the stop token
 * set by Dispose ends the loop and releases held requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvel.Core.Tests.Launcher;

/// <summary>
/// A real HTTP server on a free loopback port. Each path answers with a status and a body, or never answers
/// (the request is held until the server stops). Unknown paths get 404.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string? Body)> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = new();

    public LoopbackServer()
    {
        // The port must be known before the prefix is added, and HttpListener accepts only
        // prefixes that end in a slash.
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseUrl { get; }

    public IReadOnlyList<string> Requests
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while Answer tasks add
            // more.
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>Answers the path with a status and body; a null body never answers.</summary>
    public LoopbackServer Route(string path, int status, string? body)
    {
        lock (_routes)
        {
            _routes[path] = (status, body);
        }
        return this;
    }

    public void Dispose()
    {
        // Cancel comes before Stop: stopping makes the pending GetContextAsync fail, and the
        // exception filter in ServeAsync recognises a normal shutdown by the cancelled token.
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            // Not awaited, so a request that is held open does not block the ones after it.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        string path = context.Request.Url!.AbsolutePath;
        // Recorded before the route lookup, so 404s and held requests are listed too. The query is
        // kept here although routes match on the path alone.
        lock (_requests)
        {
            _requests.Add(context.Request.Url.PathAndQuery);
        }
        (int Status, string? Body) route;
        lock (_routes)
        {
            route = _routes.TryGetValue(path, out var r) ? r : (404, "not found");
        }
        if (route.Body == null)
        {
            // Never answers: held until the server stops.
            try
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(route.Body);
            context.Response.StatusCode = route.Status;
            // The length is counted in UTF-8 bytes, which exceeds the character count for
            // non-ASCII text.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe is closed on return, so the HTTP
        // listener can bind it.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
