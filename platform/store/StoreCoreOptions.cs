namespace Orvel.Store;

/// <summary>Core options of the store SDK. Unset options keep the SDK's defaults.</summary>
public sealed class StoreCoreOptions
{
    /// <summary>The app's client id (from <see cref="StoreSettings"/>).</summary>
    public required string ClientId { get; init; }

    /// <summary>The app's client token (from <see cref="StoreSettings"/>). Secret: never log it.</summary>
    public required string ClientToken { get; init; }

    /// <summary>The store region; mainland China by default.</summary>
    public StoreRegion Region { get; init; } = StoreRegion.MainlandChina;

    /// <summary>The language of the store's panels.</summary>
    public StoreLanguage PreferredLanguage { get; init; } = StoreLanguage.Default;

    /// <summary>Whether the SDK writes diagnostic lines to <see cref="StoreClient.Log"/>.</summary>
    public bool EnableLog { get; init; }

    /// <summary>Core options carrying the credentials of <paramref name="settings"/>; other options at their defaults.</summary>
    public static StoreCoreOptions FromSettings(StoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new StoreCoreOptions { ClientId = settings.ClientId, ClientToken = settings.ClientToken };
    }

    /// <inheritdoc />
    public override string ToString() =>
        $"StoreCoreOptions(clientId={ClientId}, clientToken=***, region={Region}, language={PreferredLanguage}, log={EnableLog})";
}
