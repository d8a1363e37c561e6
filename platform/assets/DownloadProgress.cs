namespace Orvel.Assets;

/// <summary>A downloader's progress, reported on the main thread.</summary>
/// <param name="PackageName">The package being downloaded.</param>
/// <param name="Progress">Downloaded share of the bytes, 0 to 1.</param>
/// <param name="TotalDownloadCount">Files to download.</param>
/// <param name="CurrentDownloadCount">Files finished and verified.</param>
/// <param name="TotalDownloadBytes">Bytes to download.</param>
/// <param name="CurrentDownloadBytes">Bytes received so far.</param>
public readonly record struct DownloadProgress(
    string PackageName,
    float Progress,
    int TotalDownloadCount,
    int CurrentDownloadCount,
    long TotalDownloadBytes,
    long CurrentDownloadBytes);
