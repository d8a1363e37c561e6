namespace Orvel.Assets;

/// <summary>
/// Downloads the missing bundle files of a package, at most <see cref="MaxConcurrency"/> at once, each failed file
/// retried, each file from the main URL and then the fallback URL. Progress is reported on the main thread.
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
        Retries = Math.Max(0, retries);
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

    /// <summary>Extra attempts per failed file.</summary>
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
        string lastError = string.Empty;
        for (int attempt = 0; attempt <= Retries; attempt++)
        {
            foreach (string url in Urls(file.FileName))
            {
                ct.ThrowIfCancellationRequested();
                try
                {
                    await FileDownload.DownloadAsync(url, file, finalPath, n => Volatile.Write(ref _received[index], n), stallSeconds, ct).ConfigureAwait(false);
                    Volatile.Write(ref _received[index], file.FileSize);
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !ct.IsCancellationRequested))
                {
                    lastError = e is OperationCanceledException ? $"'{file.FileName}' stalled for {stallSeconds} seconds." : e.Message;
                }
            }
        }
        throw new AssetPackageException($"Failed to download '{file.FileName}' after {Retries + 1} attempts: {lastError}");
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
