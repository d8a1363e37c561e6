using System.Text.Json;
using Orvel.Engine.App;

namespace Orvel.App;

/// <summary>The player's own settings file beside the executable (<see cref="FileName"/>).</summary>
internal sealed record PlayerSettings
{
    /// <summary>File name beside the executable.</summary>
    public const string FileName = "player-settings.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>Host server replacing the start scene's authored one, or null.</summary>
    public string? HostServer { get; init; }

    /// <summary>Forced network reachability, or null to check the network.</summary>
    public NetworkReachability? NetworkOverride { get; init; }

    /// <summary>The app's name on the store's login panel.</summary>
    public string StoreAppName { get; init; } = "Orvel";

    /// <summary>Reads the file from a folder; defaults when it is absent.</summary>
    /// <exception cref="InvalidDataException">The file is not a valid settings document.</exception>
    public static PlayerSettings Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return new PlayerSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<PlayerSettings>(File.ReadAllText(path), JsonOptions) ?? new PlayerSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings file '{path}' is not valid: {e.Message}", e);
        }
    }
}
