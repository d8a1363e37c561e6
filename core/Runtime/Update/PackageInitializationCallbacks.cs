using Orvel.Assets;
using Orvel.Engine.Async;

namespace Orvel.Core.Update;

/// <summary>
/// The callables through which a caller observes a package update. Every one is optional: an unset one is
/// skipped, an unset <see cref="OnDownloadPrompt"/> downloads without asking, and an unset
/// <see cref="OnError"/> makes failures return false without a report.
/// </summary>
public record struct PackageInitializationCallbacks
{
    /// <summary>Stage changes.</summary>
    public Action<PackageInitializationStatus>? OnStatusUpdate { get; set; }

    /// <summary>The package version obtained from the host or the packaged manifest.</summary>
    public Action<string>? OnVersionUpdate { get; set; }

    /// <summary>Asks whether to download this many files of this many bytes in total; true downloads.</summary>
    public Func<int, long, GameTask<bool>>? OnDownloadPrompt { get; set; }

    /// <summary>Download progress: the package manager's downloader progress callback.</summary>
    public Action<DownloadProgress>? OnDownloadProgress { get; set; }

    /// <summary>The download is about to begin.</summary>
    public Action? OnDownloadStart { get; set; }

    /// <summary>The download has finished successfully.</summary>
    public Action? OnDownloadComplete { get; set; }

    /// <summary>A failure; the update waits for it to complete before returning false.</summary>
    public Func<Exception, GameTask>? OnError { get; set; }
}
