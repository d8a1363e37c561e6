using System.Text.Json;

namespace Orvel.Assets;

/// <summary>
/// Settings of the package manager, read once from <see cref="FileName"/> beside the executable or set by the app.
/// </summary>
public sealed record AssetSettings
{
    /// <summary>File name of the settings file beside the executable.</summary>
    public const string FileName = "asset-settings.json";

    /// <summary>PEM text of the P-256 public key that every package manifest must be signed for.</summary>
    public string? ManifestPublicKey { get; init; }

    /// <summary>The download cache's root folder; a folder under the persistent data folder by default.</summary>
    public string? CacheRoot { get; init; }

    /// <summary>The packaged copies' root folder; a folder under the packaged data folder by default.</summary>
    public string? BuiltinRoot { get; init; }

    /// <summary>A download read that receives nothing for this long fails the attempt.</summary>
    public int DownloadStallSeconds { get; init; } = 30;

    /// <summary>Reads the settings file beside the executable, or the defaults when there is none.</summary>
    /// <exception cref="InvalidDataException">The file exists but is not a valid settings document.</exception>
    public static AssetSettings LoadDefault()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        if (!File.Exists(path))
        {
            return new AssetSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<AssetSettings>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
                ?? new AssetSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings file '{path}' is not valid: {e.Message}", e);
        }
    }
}
