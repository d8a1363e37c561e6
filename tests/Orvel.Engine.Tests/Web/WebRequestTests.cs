/*
 * Checks WebRequest against a loopback server, local files and bad addresses. Run sends one
 * request inside a headless host, pumps frames until it finishes and returns it, and the tests
 * then read its result, status code, error and body. Failures are expected as result values, not
 * as exceptions; only misuse of the object itself throws. Each test has its own server, and the
 * engine is shut down before that server is disposed.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Orvel.Engine.Async;
using Orvel.Engine.Hosting;
using Orvel.Engine.Web;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Orvel.Engine.Tests.Web;

[Collection(EngineCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public WebRequestTests() => EngineHost.Shutdown();

    public void Dispose()
    {
        EngineHost.Shutdown();
        _server.Dispose();
    }

    /// <summary>
    /// Sends one GET and returns the finished request, which the caller must dispose. A null limit
    /// leaves the request's default limit in place.
    /// </summary>
    private static WebRequest Run(string url, int timeout = 5, long? limit = null)
    {
        // Real time instead of virtual time, because the server's delay and the request's time-out
        // pass in real seconds.
        using var host = new HeadlessHost(new HeadlessHostOptions { VirtualTime = false, FrameSeconds = 0.002 });
        var request = WebRequest.Get(url);
        request.Timeout = timeout;
        if (limit is long max)
        {
            request.MaxResponseBytes = max;
        }
        bool resumedOnMain = false;
        async GameTask Send()
        {
            await request.Send();
            // Notes whether the await resumed on the main thread, within a frame and with the
            // request done. If Send throws, the flag stays false and the assertion below fails.
            resumedOnMain = EngineHost.IsMainThread && EngineHost.IsInFrame && request.IsDone;
        }
        var task = Send();
        Assert.True(host.RunUntil(() => task.IsCompleted, 20_000), "request did not finish");
        Assert.True(resumedOnMain);
        return request;
    }

    [Fact]
    public void SuccessGivesTextAndBytes()
    {
        using var request = Run(_server.BaseUrl + "/ok");
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("42", request.Text); // the byte-order mark is not part of the text
        // The raw data keeps the mark: three bytes of it in UTF-8 plus the two digits.
        Assert.Equal(5, request.Data!.Length);
    }

    [Fact]
    public void NotFoundIsAProtocolErrorWithBody()
    {
        using var request = Run(_server.BaseUrl + "/missing");
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("404", request.Error);
        // An error status does not discard the body the server sent with it.
        Assert.Equal("nothing here", request.Text);
    }

    [Fact]
    public void TimeOutIsAConnectionErrorAfterTheWholeSeconds()
    {
        var watch = Stopwatch.StartNew();
        using var request = Run(_server.BaseUrl + "/slow", timeout: 1);
        watch.Stop();
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // The server answers only after 3 seconds, so staying below 2.9 shows that the time-out
        // ended the wait. The lower bound leaves a little room for timer accuracy.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 2.9);
    }

    [Fact]
    public void RefusedConnectionAndTruncatedBodyAreReportedByKind()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, nothing listens
        // there and a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var refused = Run($"http://127.0.0.1:{closedPort}/x");
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.StartsWith("Cannot connect to destination host", refused.Error);

        using var truncated = Run(_server.BaseUrl + "/truncated");
        Assert.Equal(WebRequestResult.DataProcessingError, truncated.Result);
        // The status line arrived before the body broke off at 13 of the promised 1000 bytes, so
        // the code is still 200.
        Assert.Equal(200, truncated.ResponseCode);
    }

    /// <summary>
    /// The limit is inclusive: 4096 bytes fit and 4097 do not. /huge can be refused by its declared
    /// length, while /endless declares none and has to be stopped by counting.
    /// </summary>
    [Theory]
    [InlineData("/size/4096", true)]
    [InlineData("/size/4097", false)]
    [InlineData("/huge", false)]
    [InlineData("/endless", false)]
    public void ABodyOverTheLimitIsRefusedWithoutBeingRead(string path, bool fits)
    {
        // Counts the allocations of the whole process, server included. The server sends one
        // shared 64 KiB buffer over and over, so a large rise would point to the body being held
        // in memory.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        using var request = Run(_server.BaseUrl + path, limit: 4096);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        if (fits)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(4096, request.Data!.Length);
            return;
        }
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal($"The response from {_server.BaseUrl}{path} is larger than the limit of 4096 bytes.", request.Error);
        Assert.Null(request.Data);
        // The host offered up to 256 MiB; the reader took a few KiB of it.
        Assert.True(allocated < 16 * 1024 * 1024, $"allocated {allocated / 1024} KiB");
    }

    [Fact]
    public void AFileOverTheLimitIsRefused()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("orvel-web").FullName, "version.txt");
        try
        {
            // One byte over the limit, which applies to file addresses as it does to HTTP.
            File.WriteAllBytes(path, new byte[4097]);
            using var request = Run(new Uri(path).AbsoluteUri, limit: 4096);
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.EndsWith("version.txt is larger than the limit of 4096 bytes.", request.Error);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void BadUrlsFailAsConnectionErrors(string url)
    {
        // Neither a malformed address nor an unsupported scheme makes Get or Send throw; both end
        // as a result with an error.
        using var request = Run(url);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void FileUrlsReadLocalFiles()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-web").FullName;
        try
        {
            string path = Path.Combine(dir, "version.txt");
            File.WriteAllText(path, "17");
            using var found = Run(new Uri(path).AbsoluteUri);
            Assert.Equal(WebRequestResult.Success, found.Result);
            Assert.Equal("17", found.Text);

            using var missing = Run(new Uri(Path.Combine(dir, "nope.txt")).AbsoluteUri);
            // A missing file counts as a failed connection and leaves no text.
            Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
            Assert.Contains("nope.txt", missing.Error);
            Assert.Null(missing.Text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void RequestIsSentOnceAndTimeOutIsValidated()
    {
        using var request = WebRequest.Get("file:///nonexistent");
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxResponseBytes = -1);
        // The rejected value must leave the default limit untouched.
        Assert.Equal(WebRequest.DefaultMaxResponseBytes, request.MaxResponseBytes);
        // Not awaited, and no host runs here: starting the request is enough to lock it.
        _ = request.Send();
        // The second call has to throw at once, since nothing awaits its task.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // Once the request is sent, its limit can no longer change.
        Assert.Throws<InvalidOperationException>(() => request.MaxResponseBytes = 1);
        Assert.Throws<ArgumentNullException>(() => WebRequest.Get(null!));
    }
}
