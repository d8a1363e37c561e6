namespace Orvel.Store;

/// <summary>The JSON shape of a store settings file.</summary>
internal sealed class StoreSettingsFile
{
    public string? ClientId { get; set; }

    public string? ClientToken { get; set; }
}
