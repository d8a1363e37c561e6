namespace Orvel.Assets;

/// <summary>One bundle file a downloader brings into the cache, whole or, when <see cref="Patch"/> is set, as a patch.</summary>
/// <param name="Bundle">The manifest's entry of the bundle.</param>
/// <param name="Patch">The patch route, or null to fetch the bundle whole.</param>
internal sealed record DownloadItem(ManifestBundle Bundle, PatchPlan? Patch);
