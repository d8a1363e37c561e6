namespace Orvel.Tools.Packing;

/// <summary>Where <see cref="KeyTool"/> writes the keys of a game.</summary>
public sealed record KeyOptions
{
    /// <summary>Default folder of the code-protection runtime's key files.</summary>
    public const string DefaultRuntimeFolder = "HotCode";

    /// <summary>Default private key file, outside every project folder.</summary>
    public static string DefaultPrivateKeyPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".orvel", "keys", "package-signing.private.pem");

    /// <summary>The app's resources folder: EncryptConfigs/ and &lt;runtime folder&gt;/StaticSecretKey.bytes go here.</summary>
    public required string ResourcesFolder { get; init; }

    /// <summary>The app's asset-settings.json; its ManifestPublicKey gets the public signing key.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>The game's asset folder: HotUpdate/&lt;runtime folder&gt;/DynamicSecretKey.bytes goes here (into the package).</summary>
    public required string AssetsFolder { get; init; }

    /// <summary>The signing private key file; never inside a package, the app or a tracked file.</summary>
    public string PrivateKeyPath { get; init; } = DefaultPrivateKeyPath;

    /// <summary>The folder named for the code-protection runtime.</summary>
    public string RuntimeFolder { get; init; } = DefaultRuntimeFolder;

    /// <summary>Replaces existing keys; without it nothing is written when any key already exists.</summary>
    public bool Force { get; init; }

    /// <summary>Where progress lines go, or null.</summary>
    public TextWriter? Progress { get; init; }
}
