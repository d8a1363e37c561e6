using System.Text.Json;

namespace Orvel.Store;

/// <summary>
/// The app's store credentials. They are build settings supplied by the app (a settings file in its data),
/// never constants in code. <see cref="ToString"/> never shows the token.
/// </summary>
public sealed class StoreSettings
{
    /// <summary>Length of a client id.</summary>
    public const int ClientIdLength = 18;

    /// <summary>Length of a client token.</summary>
    public const int ClientTokenLength = 40;

    /// <summary>Creates settings and validates them.</summary>
    /// <exception cref="StoreSettingsException">The id or the token is malformed.</exception>
    public StoreSettings(string clientId, string clientToken)
    {
        ValidateClientId(clientId);
        ValidateClientToken(clientToken);
        ClientId = clientId;
        ClientToken = clientToken;
    }

    /// <summary>The app's client id: 18 lowercase letters or digits.</summary>
    public string ClientId { get; }

    /// <summary>The app's client token: 40 letters or digits. Secret: never log it.</summary>
    public string ClientToken { get; }

    /// <summary>Reads settings from a JSON text: <c>{ "clientId": "...", "clientToken": "..." }</c>.</summary>
    /// <exception cref="StoreSettingsException">The text is not such an object or a value is malformed.</exception>
    public static StoreSettings FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        StoreSettingsFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, StoreSettingsJsonContext.Default.StoreSettingsFile);
        }
        catch (JsonException ex)
        {
            throw new StoreSettingsException("The store settings are not valid JSON.", ex);
        }

        if (file?.ClientId is null || file.ClientToken is null)
        {
            throw new StoreSettingsException("The store settings must name clientId and clientToken.");
        }

        return new StoreSettings(file.ClientId, file.ClientToken);
    }

    /// <summary>Reads settings from a JSON file.</summary>
    /// <exception cref="StoreSettingsException">The file is missing, unreadable or malformed.</exception>
    public static StoreSettings Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new StoreSettingsException("The store settings file was not found.", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreSettingsException("The store settings file could not be read.", ex);
        }

        return FromJson(json);
    }

    /// <summary>Checks a client id's form.</summary>
    /// <exception cref="StoreSettingsException">It is not 18 lowercase letters or digits.</exception>
    public static void ValidateClientId(string? clientId)
    {
        if (clientId is null || clientId.Length != ClientIdLength || !clientId.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9')))
        {
            throw new StoreSettingsException("The client id must be 18 lowercase letters or digits.");
        }
    }

    /// <summary>Checks a client token's form.</summary>
    /// <exception cref="StoreSettingsException">It is not 40 letters or digits.</exception>
    public static void ValidateClientToken(string? clientToken)
    {
        if (clientToken is null || clientToken.Length != ClientTokenLength || !clientToken.All(char.IsAsciiLetterOrDigit))
        {
            throw new StoreSettingsException("The client token must be 40 letters or digits.");
        }
    }

    /// <inheritdoc />
    public override string ToString() => "StoreSettings(clientId=" + ClientId + ", clientToken=***)";
}
