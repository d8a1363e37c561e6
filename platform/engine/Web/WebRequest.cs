using System.Net;
using System.Text;
using Orvel.Engine.Async;

namespace Orvel.Engine.Web;

/// <summary>
/// A GET request over real HTTP (one shared connection handler for all requests) or of a local
/// <c>file://</c> URL. Send it once and await it; the outcome is published on the main thread in the
/// update step, so reading <see cref="Result"/>, <see cref="Text"/> or <see cref="Data"/> after the await
/// is safe. Failures are reported through <see cref="Result"/> and <see cref="Error"/>; awaiting never throws.
/// A body is read as a stream and never past <see cref="MaxResponseBytes"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The default of <see cref="MaxResponseBytes"/>: 32 MiB.</summary>
    public const long DefaultMaxResponseBytes = 32L * 1024 * 1024;

    private readonly CancellationTokenSource _cancel = new();
    private readonly GameTaskCompletionSource _done = new();
    private long _maxResponseBytes = DefaultMaxResponseBytes;
    private int _timeout;
    private bool _sent;
    private bool _disposed;
    private string? _text;

    private WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>The requested URL.</summary>
    public string Url { get; }

    /// <summary>Time-out in whole seconds for the whole request; 0 (the default) waits forever.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (_sent)
            {
                throw new InvalidOperationException("The time-out cannot change after the request was sent.");
            }
            _timeout = value;
        }
    }

    /// <summary>
    /// The most body bytes the request accepts (<see cref="DefaultMaxResponseBytes"/> unless set). A longer body, or one
    /// that declares a longer length, ends the request with <see cref="WebRequestResult.DataProcessingError"/> and no data.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (_sent)
            {
                throw new InvalidOperationException("The body limit cannot change after the request was sent.");
            }
            _maxResponseBytes = value;
        }
    }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>Whether the request has finished.</summary>
    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>A description of the failure, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code (0 for file URLs and when no response arrived).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The downloaded bytes (also for a protocol error's body), or null.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The downloaded bytes as UTF-8 text without a leading byte-order mark, or null.</summary>
    public string? Text
    {
        get
        {
            if (_text == null && Data != null)
            {
                var bytes = Data.AsSpan();
                if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                {
                    bytes = bytes[3..];
                }
                _text = Encoding.UTF8.GetString(bytes);
            }
            return _text;
        }
    }

    /// <summary>Makes a GET request for the URL (http, https or file).</summary>
    /// <exception cref="ArgumentNullException">The URL is null.</exception>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    /// <summary>Sends the request; the task completes in an update step once the outcome is known.</summary>
    /// <exception cref="InvalidOperationException">Already sent.</exception>
    /// <exception cref="ObjectDisposedException">Disposed.</exception>
    public GameTask Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("A web request can be sent only once.");
        }
        _sent = true;
        if (_timeout > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
        }
        var task = _done.Task;
        _ = Task.Run(RunAsync);
        return task;
    }

    /// <summary>Aborts the request if it is still running and releases it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _cancel.Cancel();
        if (!_sent || IsDone)
        {
            _cancel.Dispose();
        }
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = Uri.TryCreate(Url, UriKind.Absolute, out var uri)
                ? uri.Scheme switch
                {
                    "file" => await ReadFileAsync(uri).ConfigureAwait(false),
                    "http" or "https" => await FetchAsync(uri).ConfigureAwait(false),
                    _ => Outcome.Failed(WebRequestResult.ConnectionError, "Unsupported URL scheme: " + uri.Scheme),
                }
                : Outcome.Failed(WebRequestResult.ConnectionError, "Malformed URL: " + Url);
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
        }
        MainThreadContext.Instance.Post(static state =>
        {
            var (request, result) = ((WebRequest, Outcome))state!;
            request.Publish(result);
        }, (this, outcome));
    }

    private void Publish(Outcome outcome)
    {
        Data = outcome.Data;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Result = outcome.Result;
        if (_disposed)
        {
            _cancel.Dispose();
        }
        _done.TrySetResult();
    }

    private async Task<Outcome> ReadFileAsync(Uri uri)
    {
        try
        {
            byte[] data = await BoundedBody.ReadFileAsync(uri.LocalPath, _maxResponseBytes, _cancel.Token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, null, 0, data);
        }
        catch (OperationCanceledException)
        {
            return Cancelled();
        }
        catch (BodyTooLargeException e)
        {
            return Outcome.Failed(WebRequestResult.DataProcessingError, TooLarge(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot read file " + uri.LocalPath + ": " + e.Message);
        }
    }

    private async Task<Outcome> FetchAsync(Uri uri)
    {
        HttpResponseMessage response;
        try
        {
            response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Cancelled();
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot connect to destination host: " + e.Message);
        }
        using (response)
        {
            int code = (int)response.StatusCode;
            byte[] body;
            try
            {
                using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                body = await BoundedBody.ReadAsync(stream, response.Content.Headers.ContentLength, _maxResponseBytes, _cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Cancelled() with { Code = code };
            }
            catch (BodyTooLargeException e)
            {
                return new Outcome(WebRequestResult.DataProcessingError, TooLarge(e), code, null);
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                return new Outcome(WebRequestResult.DataProcessingError, "Failed to read the response body: " + e.Message, code, null);
            }
            if (!response.IsSuccessStatusCode)
            {
                string error = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
                return new Outcome(WebRequestResult.ProtocolError, error, code, body);
            }
            return new Outcome(WebRequestResult.Success, null, code, body);
        }
    }

    private string TooLarge(BodyTooLargeException e) => $"The response from {Url} is larger than the limit of {e.Limit} bytes.";

    private Outcome Cancelled() =>
        _disposed
            ? Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted")
            : Outcome.Failed(WebRequestResult.ConnectionError, "Request timeout");

    private readonly record struct Outcome(WebRequestResult Result, string? Error, int Code, byte[]? Data)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, error, 0, null);
    }
}
