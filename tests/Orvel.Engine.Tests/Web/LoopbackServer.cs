using System.Net.Sockets;
using System.Text;
using Orvel.Tests.Shared;

namespace Orvel.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on loopback that answers by path: /ok, /missing (404), /slow (answers after
/// three seconds), /truncated (promises more body than it sends, then closes), /size/N (N bytes, declared),
/// /huge (declares and sends 256 MiB) and /endless (256 MiB with no declared length).
/// </summary>
public sealed class LoopbackServer : LoopbackTcpServer
{
    private static readonly byte[] Filler = new byte[64 * 1024];

    public LoopbackServer() => Start();

    public string BaseUrl => Origin;

    protected override async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        string? requestLine = await reader.ReadLineAsync();
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
        {
        }
        string path = requestLine?.Split(' ')[1] ?? "/";
        if (path is "/huge" or "/endless" || path.StartsWith("/size/", StringComparison.Ordinal))
        {
            await StreamFiller(stream, path);
            return;
        }
        string response = path switch
        {
            "/ok" => Reply("200 OK", "\uFEFF42"),
            "/missing" => Reply("404 Not Found", "nothing here"),
            "/truncated" => "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\nonly a little",
            _ => Reply("200 OK", "late"),
        };
        if (path == "/slow")
        {
            try
            {
                await Task.Delay(3000, Stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        byte[] bytes = Encoding.UTF8.GetBytes(response);
        try
        {
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
        catch (IOException)
        {
            // The client gave up first (the time-out case).
        }
    }

    private async Task StreamFiller(NetworkStream stream, string path)
    {
        long size = path.StartsWith("/size/", StringComparison.Ordinal) ? long.Parse(path[6..]) : 256L * 1024 * 1024;
        string length = path == "/endless" ? string.Empty : $"Content-Length: {size}\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{length}Connection: close\r\n\r\n"), Stopping);
            for (long sent = 0; sent < size; sent += Filler.Length)
            {
                await stream.WriteAsync(Filler.AsMemory(0, (int)Math.Min(Filler.Length, size - sent)), Stopping);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client stopped reading, as a bounded reader does.
        }
    }

    private static string Reply(string status, string body) =>
        $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";
}
