using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvel.Engine.App;

/// <summary>
/// The app's settings, read from <see cref="FileName"/> next to the executable when present.
/// Relative folders are resolved against the executable's folder.
/// </summary>
public sealed record ApplicationSettings
{
    /// <summary>File name of the settings file beside the executable.</summary>
    public const string FileName = "app-settings.json";

    /// <summary>The application version text.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>The product name, used for the persistent data folder.</summary>
    public string ProductName { get; init; } = "Orvel";

    /// <summary>The resources folder; "Resources" beside the executable by default.</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>The packaged read-only data folder; "PackagedData" beside the executable by default.</summary>
    public string? PackagedDataPath { get; init; }

    /// <summary>The persistent data folder; a per-user folder named after the product by default.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Reads the settings file beside the executable, or the defaults when there is none.</summary>
    /// <exception cref="InvalidDataException">The file exists but is not a valid settings document.</exception>
    public static ApplicationSettings LoadDefault()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        return File.Exists(path) ? LoadFile(path) : new ApplicationSettings();
    }

    /// <summary>Reads a settings file.</summary>
    /// <exception cref="InvalidDataException">The file is not a valid settings document.</exception>
    public static ApplicationSettings LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return JsonSerializer.Deserialize<ApplicationSettings>(File.ReadAllText(path), JsonOptions)
                ?? throw new InvalidDataException($"Settings file '{path}' is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings file '{path}' is not valid: {e.Message}", e);
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };
}
