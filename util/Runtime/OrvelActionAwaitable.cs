namespace Orvel.Util;

/// <summary>Something to await that completes when its chain stops executing.</summary>
public readonly struct OrvelActionAwaitable
{
    /// <summary>The chain, or null for an awaitable that is already complete.</summary>
    public readonly OrvelAction? Action;

    /// <summary>Wraps a chain.</summary>
    public OrvelActionAwaitable(OrvelAction? action) => Action = action;

    /// <summary>Returns an awaiter for the same chain.</summary>
    public OrvelActionAwaiter GetAwaiter() => new(Action);
}
