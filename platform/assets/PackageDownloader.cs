using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Orvel.Engine.Diagnostics;

namespace Orvel.Assets;

/// <summary>
/// Downloads the missing bundle files of a package, at most <see cref="MaxConcurrency"/> at once, each failed file
/// retried after a growing wait, each file from the main URL and then the fallback URL. A bundle the package can
/// rebuild from a base it holds travels as its patch: the patch is fetched by the same rules, the bundle rebuilt and
/// checked against the signed manifest, and any failure on that route fetches the whole bundle instead. Progress is
/// reported on the main thread, in the bytes that really travel. A failure names the file and host(s) in a short
/// message; each failed request is logged in full. Once every file is in place the cache is tidied (see
/// <see cref="AssetPackage"/>); a downloader with nothing to fetch does that at once, without waiting to be begun.
/// </summary>
public sealed class PackageDownloader : BackgroundOperation
{
    // Rebuilds hold a bundle's base, patch, plain forms and result in memory at once: one at a time in the process.
    private static readonly SemaphoreSlim RebuildGate = new(1, 1);

    private readonly AssetPackage _package;
    private readonly IReadOnlyList<DownloadItem> _files;
    private readonly string _cacheFolder;
    private readonly string _patchFolder;
    private readonly IRemoteServices? _remote;
    private readonly Func<Task>? _whenComplete;
    private readonly long[] _received;
    private readonly long[] _planned;
    private readonly CancellationToken _ct;
    private int _finished;
    private bool _begun;
    private DownloadProgress _lastReported;

    internal PackageDownloader(AssetPackage package, IReadOnlyList<DownloadItem> files, string cacheFolder, string patchFolder, IRemoteServices? remote, Func<Task>? whenComplete, int maxConcurrency, int retries, CancellationToken ct)
    {
        _package = package;
        _files = files;
        _cacheFolder = cacheFolder;
        _patchFolder = patchFolder;
        _remote = remote;
        _whenComplete = whenComplete;
        _received = new long[files.Count];
        _planned = files.Select(f => f.Patch?.Patch.FileSize ?? f.Bundle.FileSize).ToArray();
        _ct = ct;
        MaxConcurrency = Math.Max(1, maxConcurrency);
        Retries = Math.Clamp(retries, 0, MaxRetries);
        TotalDownloadCount = files.Count;
    }

    /// <summary>Files to download.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>
    /// Bytes to download: a patch's size for a bundle that travels as its patch, the bundle's size otherwise. A patch
    /// that cannot be used adds the rest of its bundle's size when the bundle is fetched whole instead.
    /// </summary>
    public long TotalDownloadBytes => Sum(_planned);

    /// <summary>Bundles of <see cref="TotalDownloadCount"/> that travel as patches (as planned; a patch that fails is fetched whole).</summary>
    public int PatchedDownloadCount => _files.Count(f => f.Patch != null);

    /// <summary>Files fetched and verified so far.</summary>
    public int CurrentDownloadCount => Volatile.Read(ref _finished);

    /// <summary>Bytes received so far.</summary>
    public long CurrentDownloadBytes => Sum(_received);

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

    internal override bool ReadyToStart => _begun || _files.Count == 0;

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
            await CompleteAsync().ConfigureAwait(false);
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
        await CompleteAsync().ConfigureAwait(false);
    }

    /// <summary>The work after every file is in place; its failure is logged and never fails the download.</summary>
    private async Task CompleteAsync()
    {
        if (_whenComplete == null)
        {
            return;
        }
        try
        {
            await _whenComplete().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetPackageException)
        {
            EngineLog.Warning($"[Assets] The cache of package '{_package.PackageName}' could not be tidied: {e.Message}");
        }
    }

    private async Task FetchWithRetriesAsync(int index, int stallSeconds, CancellationToken ct)
    {
        var item = _files[index];
        if (item.Patch != null)
        {
            if (await TryPatchAsync(index, item.Bundle, item.Patch, stallSeconds, ct).ConfigureAwait(false))
            {
                return;
            }
            Volatile.Write(ref _received[index], 0);
            Volatile.Write(ref _planned[index], item.Bundle.FileSize);
        }
        await FetchAsync(index, item.Bundle, PackageLayout.Resolve(_cacheFolder, item.Bundle.FileName), stallSeconds, isPatch: false, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Fetches the patch, rebuilds the bundle from its base and moves it into the cache; false (logged) when any step
    /// fails, after which the bundle is fetched whole. A host without the patch, or with a patch that does not match
    /// the signed manifest, is not asked for it again: the whole bundle is the surer way then.
    /// </summary>
    private async Task<bool> TryPatchAsync(int index, ManifestBundle bundle, PatchPlan plan, int stallSeconds, CancellationToken ct)
    {
        var patch = plan.Patch;
        string patchPath = PackageLayout.Resolve(_patchFolder, patch.FileName);
        try
        {
            if (!BaseIsIntact(plan))
            {
                throw new AssetPackageException($"the base {patch.BaseFileName} no longer matches the patch's record");
            }
            Directory.CreateDirectory(_patchFolder);
            var asFile = new ManifestBundle(bundle.BundleName, patch.FileName, patch.FileSize, patch.FileCrc, patch.FileHash, 0);
            await FetchAsync(index, asFile, patchPath, stallSeconds, isPatch: true, ct).ConfigureAwait(false);
            await RebuildGate.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                byte[] stored = BundlePatcher.Rebuild(
                    ReadExactly(plan.BasePath, patch.BaseFileSize), ReadExactly(patchPath, patch.FileSize), plan.Bundle, patch, bundle, plan.BaseCipher, plan.Cipher);
                string finalPath = PackageLayout.Resolve(_cacheFolder, bundle.FileName);
                string temp = finalPath + ".rebuilt";
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    file.Write(stored);
                }
                File.Move(temp, finalPath, overwrite: true);
            }
            finally
            {
                RebuildGate.Release();
            }
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Assets] {0} rebuilt from {1} and patch {2}: {3} bytes downloaded instead of {4}.",
                bundle.FileName, patch.BaseFileName, patch.FileName, patch.FileSize, bundle.FileSize));
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            EngineLog.Warning($"[Assets] Patch {patch.FileName} for {bundle.FileName} could not be used ({e.Message}); downloading the bundle whole.");
            return false;
        }
        finally
        {
            TryDelete(patchPath);
        }
    }

    /// <summary>Whether the base file is still the one the patch starts from (checked before the patch travels).</summary>
    private static bool BaseIsIntact(PatchPlan plan)
    {
        using var file = new FileStream(plan.BasePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return file.Length == plan.Patch.BaseFileSize
            && CryptographicOperations.FixedTimeEquals(SHA256.HashData(file), plan.Patch.BaseFileHash);
    }

    private static byte[] ReadExactly(string path, long size)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (file.Length != size || size > Array.MaxLength)
        {
            throw new AssetPackageException($"'{Path.GetFileName(path)}' is {file.Length} bytes, not the {size} its manifest gives.");
        }
        byte[] data = GC.AllocateUninitializedArray<byte>((int)size);
        file.ReadExactly(data);
        return data;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the cache's tidying after the update.
        }
    }

    private async Task FetchAsync(int index, ManifestBundle file, string finalPath, int stallSeconds, bool isPatch, CancellationToken ct)
    {
        var resume = new ResumeState();
        var failures = new List<(string Host, string Reason)>();
        for (int attempt = 0; attempt <= Retries; attempt++)
        {
            if (attempt > 0)
            {
                await Task.Delay(RetryDelay(attempt, Random.Shared.NextDouble()), ct).ConfigureAwait(false);
            }
            bool answered = false;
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
                    answered |= isPatch && IsFinalAnswer(e);
                }
            }
            if (answered)
            {
                throw new AssetPackageException(HostFailure.Message("download", file.FileName, failures));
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

    private static long Sum(long[] counts)
    {
        long sum = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            sum += Volatile.Read(ref counts[i]);
        }
        return sum;
    }

    /// <summary>An answer that asking again would only repeat: the file is not there, or it is not what the manifest signs.</summary>
    private static bool IsFinalAnswer(Exception e) =>
        e is HostAnswerException || (e is HttpRequestException { StatusCode: HttpStatusCode.NotFound or HttpStatusCode.Gone or HttpStatusCode.Forbidden });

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
