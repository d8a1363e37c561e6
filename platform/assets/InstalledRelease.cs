namespace Orvel.Assets;

/// <summary>A release of a package whose files this install brought into place.</summary>
/// <param name="Version">The package version; its manifest is <c>&lt;package&gt;_&lt;version&gt;.manifest</c>.</param>
/// <param name="Release">The release number its signed manifest carries.</param>
public sealed record InstalledRelease(string Version, long Release);
