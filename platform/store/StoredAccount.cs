namespace Orvel.Store;

/// <summary>The JSON shape of the remembered local account.</summary>
internal sealed class StoredAccount
{
    public string? UnionId { get; set; }

    public string? OpenId { get; set; }

    public string? Name { get; set; }
}
