namespace Orvel.Store;

/// <summary>Ends a login wait when the player cancels the login; a kind of <see cref="OperationCanceledException"/>.</summary>
public sealed class StoreLoginCanceledException : OperationCanceledException
{
    /// <summary>Creates the error with its fixed text.</summary>
    public StoreLoginCanceledException()
        : base("The player cancelled the store login.")
    {
    }
}
