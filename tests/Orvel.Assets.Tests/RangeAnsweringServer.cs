using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Orvel.Tests.Shared;

namespace Orvel.Assets.Tests;

/// <summary>
/// A small HTTP/1.1 server on loopback that serves the files of a folder and answers every range request with a
/// 206 whose range starts at <see cref="RangeStart"/>, whatever the request asked for (a host that gets resumes
/// wrong); a start at or past the file's end is answered 416. Requests without a range get the whole file with 200.
/// Each connection serves one request.
/// </summary>
public sealed class RangeAnsweringServer : LoopbackTcpServer
{
    private readonly string _root;

    public RangeAnsweringServer(string root, long rangeStart)
    {
        _root = root;
        RangeStart = rangeStart;
        Start();
    }

    public long RangeStart { get; }

    public string BaseUrl => Origin + "/";

    public int Port => new Uri(Origin).Port;

    /// <summary>"GET path" or "GET path range=N-" per request, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    protected override async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            string path = (await reader.ReadLineAsync())?.Split(' ')[1] ?? "/";
            string? range = null;
            string? line;
            while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
            {
                if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))
                {
                    range = line[6..].Trim();
                }
            }
            Requests.Enqueue(range == null ? "GET " + path : $"GET {path} {range}");
            string file = Path.Combine(_root, path.TrimStart('/').Split('?')[0]);
            if (!File.Exists(file))
            {
                // With a short page, as most hosts send one.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Type: text/plain\r\nContent-Length: 10\r\nConnection: close\r\n\r\nnot found\n"));
                return;
            }
            byte[] data = await File.ReadAllBytesAsync(file);
            if (range != null && RangeStart >= data.Length)
            {
                // A start past the end: 416, with a short page.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{data.Length}\r\nContent-Type: text/plain\r\nContent-Length: 6\r\nConnection: close\r\n\r\nrange\n"));
                return;
            }
            long start = range == null ? 0 : RangeStart;
            string head = range == null
                ? $"HTTP/1.1 200 OK\r\nContent-Length: {data.Length}\r\n"
                : $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {start}-{data.Length - 1}/{data.Length}\r\nContent-Length: {data.Length - start}\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "Connection: close\r\n\r\n"));
            await stream.WriteAsync(data.AsMemory((int)start));
        }
        catch (IOException)
        {
            // The client hung up.
        }
    }
}
