using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvel.Tools.Serve;

namespace Orvel.Tools.Tests;

/// <summary>orvel serve against what an attacker tries: links out of the folder, connections held open.</summary>
public sealed class ServeSafetyTests : IAsyncLifetime
{
    private readonly string _outside = Directory.CreateTempSubdirectory("orvel-serve-").FullName;
    private readonly ConcurrentQueue<string> _log = new();
    private readonly HttpClient _http = new();
    private CdnServer _server = null!;

    private string Served => Path.Combine(_outside, "cdn");

    public async Task InitializeAsync()
    {
        // The signing key sits next to the served folder, as a careless layout would have it.
        Directory.CreateDirectory(Path.Combine(_outside, "private"));
        File.WriteAllText(Path.Combine(_outside, "private", "signing.pem"), "-----BEGIN PRIVATE KEY----- secret");
        Directory.CreateDirectory(Path.Combine(Served, "Linux", "main"));
        File.WriteAllText(Path.Combine(Served, "Linux", "main", "main.version"), "4");
        Directory.CreateSymbolicLink(Path.Combine(Served, "keys"), Path.Combine(_outside, "private"));
        File.CreateSymbolicLink(Path.Combine(Served, "Linux", "key.pem"), Path.Combine(_outside, "private", "signing.pem"));
        File.CreateSymbolicLink(Path.Combine(Served, "Linux", "up.pem"), Path.Combine("..", "..", "private", "signing.pem"));
        Directory.CreateSymbolicLink(Path.Combine(Served, "loop"), Path.Combine(Served, "loop"));
        // Links that stay inside are fine.
        File.CreateSymbolicLink(Path.Combine(Served, "latest.version"), Path.Combine("Linux", "main", "main.version"));
        Directory.CreateSymbolicLink(Path.Combine(Served, "current"), Path.Combine(Served, "Linux"));
        _server = await CdnServer.StartAsync(new CdnServerOptions { Root = Served, Log = _log.Enqueue });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    [Theory]
    [InlineData("keys/signing.pem", HttpStatusCode.NotFound)] // a linked folder
    [InlineData("Linux/key.pem", HttpStatusCode.NotFound)] // a linked file, absolute target
    [InlineData("Linux/up.pem", HttpStatusCode.NotFound)] // a linked file, relative target
    [InlineData("loop/x", HttpStatusCode.NotFound)]
    [InlineData("latest.version", HttpStatusCode.OK)]
    [InlineData("current/main/main.version", HttpStatusCode.OK)]
    public async Task OnlyFilesWhoseRealPathIsInsideAreServed(string path, HttpStatusCode expected)
    {
        using var response = await _http.GetAsync(_server.BaseUrl + path);
        string body = await response.Content.ReadAsStringAsync();
        Assert.Equal(expected, response.StatusCode);
        Assert.DoesNotContain("secret", body);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("4", body);
        }
        else if (!path.StartsWith("loop", StringComparison.Ordinal))
        {
            Assert.Contains(_log, l => l.Contains($"GET /{path} 404 0B", StringComparison.Ordinal) && l.EndsWith("refused: the real path is outside the served folder", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task IdleAndHalfOpenConnectionsAreClosedWithinSeconds()
    {
        var clock = Stopwatch.StartNew();
        var connections = new List<Task<double>>();
        for (int i = 0; i < 200; i++)
        {
            // Half of them say nothing at all; the others start a request and never finish its headers.
            connections.Add(HoldOpen(i % 2 == 0 ? null : "GET /Linux/main/main.version HTTP/1.1\r\nHost: x\r\n", clock));
        }
        double[] closedAfter = await Task.WhenAll(connections).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(closedAfter.Max() < new CdnServerOptions { Root = Served }.IdleTimeout.TotalSeconds + 4, $"the last connection closed after {closedAfter.Max():F1} s");
        // The server still answers afterwards.
        Assert.Equal("4", await _http.GetStringAsync(_server.BaseUrl + "Linux/main/main.version"));
    }

    /// <summary>Connects, sends the text (if any) and waits for the server to close; the seconds until it did.</summary>
    private async Task<double> HoldOpen(string? partialRequest, Stopwatch clock)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        if (partialRequest != null)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(partialRequest));
        }
        byte[] buffer = new byte[1024];
        try
        {
            while (await stream.ReadAsync(buffer) > 0)
            {
            }
        }
        catch (IOException)
        {
            // Reset by the server: closed as well.
        }
        return clock.Elapsed.TotalSeconds;
    }
}
