namespace Orvel.Tools.Publish;

/// <summary>What <see cref="PackagePublisher"/> publishes, and where.</summary>
public sealed record PublishOptions
{
    /// <summary>The built folder: what <c>orvel pack --out</c> wrote, one &lt;platform&gt;/&lt;package&gt;/ folder per package.</summary>
    public required string BuiltFolder { get; init; }

    /// <summary>The static host folder (a CDN origin, a mounted bucket) that gets the same layout.</summary>
    public required string TargetFolder { get; init; }

    /// <summary>Removes the files of each published package folder that no release its version file lists uses.</summary>
    public bool Prune { get; init; }

    /// <summary>The app's resources folder holding EncryptConfigs/, to read the manifests.</summary>
    public required string ResourcesFolder { get; init; }

    /// <summary>The app's asset-settings.json, whose ManifestPublicKey the manifests must verify with.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>Where progress lines go (one per file written or removed), or null for none.</summary>
    public TextWriter? Progress { get; init; }
}
