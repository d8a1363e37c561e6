namespace Orvel.Core.Update;

/// <summary>The stages of a package update, reported through <see cref="PackageInitializationCallbacks.OnStatusUpdate"/>.</summary>
public enum PackageInitializationStatus
{
    /// <summary>The update starts.</summary>
    InitializingPackage = 0,

    /// <summary>The package version is requested (and, for the main package, the app version is checked first).</summary>
    GettingVersion = 1,

    /// <summary>The manifest of the new version is being updated.</summary>
    UpdatingManifest = 2,

    /// <summary>The list of files to download is being built.</summary>
    CheckingUpdate = 3,

    /// <summary>The download begins.</summary>
    DownloadingResources = 4,

    /// <summary>The package is ready.</summary>
    Completed = 5,

    /// <summary>Never reported by the update itself; for callers that track their own failures.</summary>
    Failed = 6,
}
