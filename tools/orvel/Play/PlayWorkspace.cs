namespace Orvel.Tools.Play;

/// <summary>
/// The folders <c>orvel play</c> works in. Everything it writes lives under one work folder (artifacts/play by
/// default, git-ignored), so the repository's tracked files never change: the keys, the staged package content,
/// the CDN folder and the runnable player with the keys and the packaged copy laid in.
/// </summary>
public sealed class PlayWorkspace
{
    /// <summary>Describes a workspace for the repository at <paramref name="repositoryRoot"/>.</summary>
    /// <param name="repositoryRoot">The folder holding Orvel.slnx.</param>
    /// <param name="workFolder">The work folder; artifacts/play under the repository when null.</param>
    public PlayWorkspace(string repositoryRoot, string? workFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(repositoryRoot);
        RepositoryRoot = Path.GetFullPath(repositoryRoot);
        WorkFolder = Path.GetFullPath(workFolder ?? Path.Combine(RepositoryRoot, "artifacts", "play"));
    }

    /// <summary>The repository root.</summary>
    public string RepositoryRoot { get; }

    /// <summary>The work folder.</summary>
    public string WorkFolder { get; }

    /// <summary>The sample game's project folder.</summary>
    public string SampleFolder => Path.Combine(RepositoryRoot, "samples", "HotUpdate");

    /// <summary>The player app's project folder.</summary>
    public string AppFolder => Path.Combine(RepositoryRoot, "app");

    /// <summary>Keys: the app's key resources (EncryptConfigs/, HotCode/StaticSecretKey.bytes).</summary>
    public string KeyResources => Path.Combine(WorkFolder, "keys", "Resources");

    /// <summary>Keys: the asset settings carrying the public signing key.</summary>
    public string KeySettings => Path.Combine(WorkFolder, "keys", "asset-settings.json");

    /// <summary>Keys: the asset folder receiving HotUpdate/HotCode/DynamicSecretKey.bytes.</summary>
    public string KeyAssets => Path.Combine(WorkFolder, "keys", "Assets");

    /// <summary>The dynamic secret key file.</summary>
    public string DynamicKey => Path.Combine(KeyAssets, "HotUpdate", "HotCode", "DynamicSecretKey.bytes");

    /// <summary>The package signing private key (mode 0600, in a git-ignored folder).</summary>
    public string PrivateKey => Path.Combine(WorkFolder, "private", "package-signing.private.pem");

    /// <summary>The staged asset folder of the main package.</summary>
    public string MainContent => Path.Combine(WorkFolder, "content", "main");

    /// <summary>The staged asset folder of the extra package.</summary>
    public string ExtraContent => Path.Combine(WorkFolder, "content", "extra");

    /// <summary>The CDN root served to the player.</summary>
    public string Cdn => Path.Combine(WorkFolder, "cdn");

    /// <summary>The player's data home: saves, download cache and screenshots stay with this work folder.</summary>
    public string PlayerData => Path.Combine(WorkFolder, "player-data");

    /// <summary>The runnable player folder.</summary>
    public string Player => Path.Combine(WorkFolder, "player");

    /// <summary>Finds the repository root at or above <paramref name="start"/>.</summary>
    /// <exception cref="PlayException">No Orvel.slnx above the folder.</exception>
    public static string FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvel.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new PlayException("Run orvel play inside the Orvel repository: no Orvel.slnx was found above " + start + ".");
    }
}
