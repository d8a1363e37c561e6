namespace Orvel.Store;

/// <summary>
/// What actually serves the store: the local provider of the player app, or a scripted one in tests.
/// <see cref="StoreClient"/> validates calls and marshals compliance reports; providers may complete and
/// report from any thread.
/// </summary>
public interface IStoreProvider
{
    /// <summary>Prepares the provider; called once with validated options.</summary>
    void Initialize(StoreCoreOptions core, IReadOnlyList<StoreModuleOptions> modules);

    /// <summary>Logs the player in. A player cancel ends with <see cref="StoreLoginCanceledException"/>.</summary>
    Task<StoreAccount> LoginAsync(IReadOnlyList<string> scopes, CancellationToken cancellationToken);

    /// <summary>Starts the compliance service for a user; returns at once and reports outcomes through <paramref name="report"/>.</summary>
    void StartCompliance(string unionId, Action<int, string> report);
}
