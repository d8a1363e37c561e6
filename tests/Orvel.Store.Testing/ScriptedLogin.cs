namespace Orvel.Store.Testing;

/// <summary>One scripted login outcome; a pending one is completed later by the test, from any thread.</summary>
public sealed class ScriptedLogin
{
    private readonly TaskCompletionSource<StoreAccount> _outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The scopes the login was asked for, once it has been used.</summary>
    public IReadOnlyList<string>? RequestedScopes { get; internal set; }

    /// <summary>Whether the outcome has been decided.</summary>
    public bool IsCompleted => _outcome.Task.IsCompleted;

    internal Task<StoreAccount> Task => _outcome.Task;

    /// <summary>Ends the login with this account.</summary>
    public void Succeed(StoreAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        Complete(_outcome.TrySetResult(account));
    }

    /// <summary>Ends the login as cancelled by the player.</summary>
    public void Cancel() => Complete(_outcome.TrySetException(new StoreLoginCanceledException()));

    /// <summary>Ends the login with an error.</summary>
    public void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Complete(_outcome.TrySetException(error));
    }

    private static void Complete(bool done)
    {
        if (!done)
        {
            throw new InvalidOperationException("The scripted login already has an outcome.");
        }
    }
}
