namespace Orvel.Store;

/// <summary>The process's store client: the app installs it at start-up and the launcher uses it.</summary>
public static class StoreSdk
{
    private static StoreClient? _current;

    /// <summary>Whether a client is installed.</summary>
    public static bool IsInstalled => Volatile.Read(ref _current) is not null;

    /// <summary>The installed client.</summary>
    /// <exception cref="InvalidOperationException">No client is installed.</exception>
    public static StoreClient Current =>
        Volatile.Read(ref _current) ?? throw new InvalidOperationException("No store client is installed.");

    /// <summary>Installs the process's client, replacing any earlier one.</summary>
    public static void Install(StoreClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        Volatile.Write(ref _current, client);
    }

    /// <summary>Removes the client (tests and shutdown).</summary>
    public static void Reset() => Volatile.Write(ref _current, null);
}
