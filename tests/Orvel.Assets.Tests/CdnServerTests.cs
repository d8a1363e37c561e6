/*
 * Runs a real CdnServer on a loopback port over a temporary folder and checks its status codes,
 * lengths, content types, byte ranges, refused paths and throttling. xUnit makes a new instance
 * for each test, awaiting InitializeAsync before it and DisposeAsync after it, so a test has its
 * own folder, server and log. Ordinary requests go through HttpClient, while the path test also
 * writes raw bytes to a socket. The engine and package manager are not used, so the class stays
 * outside the Assets collection.
 */
using System.Net;
using System.Net.Http.Headers;
using Orvel.Tools.Serve;

namespace Orvel.Assets.Tests;

public sealed class CdnServerTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvel-cdn-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Filled by the server's log callback, possibly on another thread, so the callback and the
    /// test both lock the list.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly HttpClient _http = new();
    private CdnServer _server = null!;
    private byte[] _data = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Linux", "main"));
        // The range cases below are worked out against this length of 5000.
        _data = new byte[5000];
        new Random(1).NextBytes(_data);
        File.WriteAllBytes(Path.Combine(_root, "Linux", "main", "a.bundle"), _data);
        File.WriteAllText(Path.Combine(_root, "Linux", "main", "main.version"), "4");
        File.WriteAllText(Path.Combine(_root, "page.html"), "<p>");
        // Lies beside the root, in its parent folder, so /../orvel-secret.txt names a real file
        // that a server following the path would hand out.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "orvel-secret.txt"), "secret");
        _server = await CdnServer.StartAsync(new CdnServerOptions { Root = _root, Log = l => { lock (_log) { _log.Add(l); } } });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it no longer serves from the folder when that is deleted.
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task AnswersWithLengthsTypesAndRanges()
    {
        Assert.NotEqual(0, _server.Port);
        Assert.Equal($"http://127.0.0.1:{_server.Port}/", _server.BaseUrl);
        using var full = await _http.GetAsync(_server.BaseUrl + "Linux/main/a.bundle");
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(5000, full.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", full.Content.Headers.ContentType!.MediaType);
        Assert.Equal(_data, await full.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", full.Headers.AcceptRanges);

        // Start and Length give the slice of the data expected as the body. The last 20 bytes
        // start at 4980, an end of 99999 is cut to 4999, and a start of 5000 is one past the last
        // byte, hence 416 and an empty body. Two ranges in one header get the whole file with 200.
        var cases = new (string Range, HttpStatusCode Status, int Start, int Length)[]
        {
            ("bytes=100-199", HttpStatusCode.PartialContent, 100, 100),
            ("bytes=4990-", HttpStatusCode.PartialContent, 4990, 10),
            ("bytes=-20", HttpStatusCode.PartialContent, 4980, 20),
            ("bytes=4000-99999", HttpStatusCode.PartialContent, 4000, 1000),
            ("bytes=5000-", HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0),
            ("bytes=0-1,5-6", HttpStatusCode.OK, 0, 5000),
        };
        foreach (var c in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "Linux/main/a.bundle");
            // Added without validation, so the client does not parse or reject the value.
            request.Headers.TryAddWithoutValidation("Range", c.Range);
            using var response = await _http.SendAsync(request);
            Assert.Equal(c.Status, response.StatusCode);
            byte[] body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(_data.AsSpan(c.Start, c.Length).ToArray(), body);
            if (c.Status == HttpStatusCode.PartialContent)
            {
                // The end in Content-Range is inclusive: 100 bytes from 100 give 100-199 of 5000.
                Assert.Equal(new ContentRangeHeaderValue(c.Start, c.Start + c.Length - 1, 5000), response.Content.Headers.ContentRange);
            }
        }

        using var text = await _http.GetAsync(_server.BaseUrl + "Linux/main/main.version");
        Assert.Equal("text/plain", text.Content.Headers.ContentType!.MediaType);
        using var html = await _http.GetAsync(_server.BaseUrl + "page.html");
        Assert.Equal("text/html", html.Content.Headers.ContentType!.MediaType);
        // HEAD has to announce the full length although it carries no body.
        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, _server.BaseUrl + "Linux/main/a.bundle"));
        Assert.Equal(5000, head.Content.Headers.ContentLength);
        using var post = await _http.PostAsync(_server.BaseUrl + "page.html", new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        using var missing = await _http.GetAsync(_server.BaseUrl + "nope.bin");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        lock (_log)
        {
            // The logged size is that of the body sent, not of the file: the first range case
            // gives 206 and 100B. Twelve requests were made above, and at least eleven must be in
            // the log by now.
            Assert.Contains(_log, l => l.Contains("GET /Linux/main/a.bundle 206 100B"));
            Assert.True(_log.Count >= 11);
        }
    }

    [Theory]
    [InlineData("/../orvel-secret.txt")]
    [InlineData("/Linux/../../orvel-secret.txt")]
    [InlineData("/Linux/..\\..\\orvel-secret.txt")]
    [InlineData("/C:/etc/passwd")]
    public async Task RefusesPathsOutsideTheFolder(string path)
    {
        Assert.Null(_server.MapPath(path));
        // Over the wire too (the client sends the path as written).
        using var socket = new System.Net.Sockets.TcpClient();
        // HttpClient would fold the dot segments before sending, so the request is written by
        // hand. Asking for the connection to be closed lets ReadToEndAsync finish.
        await socket.ConnectAsync("127.0.0.1", _server.Port);
        var stream = socket.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        string answer = await new StreamReader(stream).ReadToEndAsync();
        // The file's name holds this word as well as its content, so an answer that echoes the
        // path fails too.
        Assert.DoesNotContain("secret", answer);
        Assert.Matches(@"^HTTP/1.1 (400|403|404)", answer);
    }

    [Fact]
    public async Task BandwidthCapSlowsTheBody()
    {
        // Faults can be set while the server runs. At 10,000 bytes a second the 5000 bytes take
        // about 500 ms; asking for 350 leaves room for timing.
        _server.Faults = new FaultOptions { BandwidthBytesPerSecond = 10_000 };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        byte[] body = await _http.GetByteArrayAsync(_server.BaseUrl + "Linux/main/a.bundle");
        Assert.Equal(_data, body);
        Assert.True(watch.ElapsedMilliseconds >= 350, $"took {watch.ElapsedMilliseconds} ms");
    }
}
