namespace Orvel.Assets;

/// <summary>
/// Downloads the missing bundle files of a package, at most <see cref="MaxConcurrency"/> at once, each failed file
/// retried after a growing wait, each file from the main URL and then the fallback URL. Progress is reported on the
/// main thread. A failure names the file and host(s) in a short message; each failed request is logged in full.
/// </summary>
public sealed class PackageDownloader : BackgroundOperation
{
    private readonly AssetPackage _package;
    private readonly IReadOnlyList<ManifestBundle> _files;
    private readonly string _cacheFolder;
    private readonly IRemoteServices? _remote;
    private readonly long[] _received;
    private readonly CancellationToken _ct;
    private int _finished;
    private bool _begun;
    private DownloadProgress _lastReported;

    internal PackageDownloader(AssetPackage package, IReadOnlyList<ManifestBundle> files, string cacheFolder, IRemoteServices? remote, int maxConcurrency, int retries, CancellationToken ct)
    {
        _package = package;
        _files = files;
        _cacheFolder = cacheFolder;
        _remote = remote;
        _received = new long[files.Count];
        _ct = ct;
        MaxConcurrency = Math.Max(1, maxConcurrency);
        Retries = Math.Clamp(retries, 0, MaxRetries);
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.FileSize);
    }

    /// <summary>Files to download.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>Bytes to download.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files fetched and verified so far.</summary>
    public int CurrentDownloadCount => Volatile.Read(ref _finished);

    /// <summary>Bytes received so far.</summary>
    public long CurrentDownloadBytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < _received.Length; i++)
            {
                sum += Volatile.Read(ref _received[i]);
            }
            return sum;
        }
    }

    /// <summary>Most files fetched at once.</summary>
    public int MaxConcurrency { get; }

    /// <summary>The most extra attempts a file gets, whatever a caller asks for.</summary>
    public const int MaxRetries = 8;

    /// <summary>The longest wait before a retry.</summary>
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(8);

    /// <summary>Extra attempts per failed file (at most <see cref="MaxRetries"/>), each after an exponentially growing, jittered wait.</summary>
    public int Retries { get; }

    /// <summary>Called on the main thread whenever the progress changes; combine callables with <c>+=</c>.</summary>
    public Action<DownloadProgress>? DownloadProgressCallback { get; set; }

    /// <inheritdoc />
    public override float Progress => TotalDownloadBytes == 0 ? (IsDone ? 1f : 0f) : (float)CurrentDownloadBytes / TotalDownloadBytes;

    internal override bool ReadyToStart => _begun;

    /// <summary>Starts the download; await the downloader for its end.</summary>
    public void BeginDownload() => _begun = true;

    private protected override void OnUpdate()
    {
        Report();
        base.OnUpdate();
        if (IsDone)
        {
            Report();
        }
    }

    private void Report()
    {
        var now = new DownloadProgress(_package.PackageName, Progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
        if (now != _lastReported)
        {
            _lastReported = now;
            DownloadProgressCallback?.Invoke(now);
        }
    }

    private protected override async Task RunAsync()
    {
        if (_files.Count == 0)
        {
            return;
        }
        if (_remote == null)
        {
            throw new AssetPackageException("The package has no remote services to download from.");
        }
        Directory.CreateDirectory(_cacheFolder);
        int stall = Math.Max(1, AssetPackageManager.Settings.DownloadStallSeconds);
        using var gate = new SemaphoreSlim(MaxConcurrency);
        using var failed = CancellationTokenSource.CreateLinkedTokenSource(_ct);
        string? firstError = null;
        var tasks = new Task[_files.Count];
        for (int i = 0; i < _files.Count; i++)
        {
            int index = i;
            tasks[i] = Task.Run(async () =>
            {
                await gate.WaitAsync(failed.Token).ConfigureAwait(false);
                try
                {
                    await FetchWithRetriesAsync(index, stall, failed.Token).ConfigureAwait(false);
                    Interlocked.Increment(ref _finished);
                }
                catch (Exception e) when (e is not OperationCanceledException || !_ct.IsCancellationRequested)
                {
                    Interlocked.CompareExchange(ref firstError, e.Message, null);
                    failed.Cancel();
                }
                finally
                {
                    gate.Release();
                }
            });
        }
        try
        {
            await Task.WhenAll(tasks).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (firstError != null)
        {
        }
        _ct.ThrowIfCancellationRequested();
        if (firstError != null)
        {
            throw new AssetPackageException(firstError);
        }
    }

    private async Task FetchWithRetriesAsync(int index, int stallSeconds, CancellationToken ct)
    {
        var file = _files[index];
        string finalPath = PackageLayout.Resolve(_cacheFolder, file.FileName);
        var resume = new ResumeState();
        var failures = new List<(string Host, string Reason)>();
        for (int attempt = 0; attempt <= Retries; attempt++)
        {
            if (attempt > 0)
            {
                await Task.Delay(RetryDelay(attempt, Random.Shared.NextDouble()), ct).ConfigureAwait(false);
            }
            foreach (string url in Urls(file.FileName))
            {
                ct.ThrowIfCancellationRequested();
                try
                {
                    await FileDownload.DownloadAsync(url, file, finalPath, resume, n => Volatile.Write(ref _received[index], n), stallSeconds, ct).ConfigureAwait(false);
                    Volatile.Write(ref _received[index], file.FileSize);
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !ct.IsCancellationRequested))
                {
                    HostFailure.Log(url, e);
                    failures.Add((HostFailure.HostOf(url), e is OperationCanceledException ? $"no data for {stallSeconds} s" : HostFailure.Reason(e)));
                }
            }
        }
        throw new AssetPackageException(HostFailure.Message("download", file.FileName, failures, $" after {Retries + 1} attempts"));
    }

    /// <summary>
    /// The wait before retry <paramref name="retry"/> (1 for the first): 0.4 s doubling with each retry, spread by
    /// <paramref name="jitter"/> (0 to 1) over half to one and a half times that, and never above <see cref="MaxRetryDelay"/>.
    /// </summary>
    internal static TimeSpan RetryDelay(int retry, double jitter)
    {
        double seconds = 0.4 * Math.Pow(2, Math.Clamp(retry - 1, 0, 16)) * (0.5 + Math.Clamp(jitter, 0, 1));
        return TimeSpan.FromSeconds(Math.Min(seconds, MaxRetryDelay.TotalSeconds));
    }

    private IEnumerable<string> Urls(string fileName)
    {
        string main = _remote!.GetRemoteMainURL(fileName);
        yield return main;
        string fallback = _remote.GetRemoteFallbackURL(fileName);
        if (!string.Equals(fallback, main, StringComparison.Ordinal))
        {
            yield return fallback;
        }
    }
}
