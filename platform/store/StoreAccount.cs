namespace Orvel.Store;

/// <summary>A logged-in store account.</summary>
/// <param name="UnionId">The player's identifier across the publisher's games; the compliance service is started with it.</param>
/// <param name="OpenId">The player's identifier within this app.</param>
/// <param name="Name">The display name.</param>
/// <param name="Scopes">The scopes the player granted.</param>
public sealed record StoreAccount(string UnionId, string OpenId, string Name, IReadOnlyList<string> Scopes);
