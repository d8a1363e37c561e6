namespace Orvel.Store;

/// <summary>Ends a login wait when the login fails for any reason other than a cancellation.</summary>
public sealed class StoreLoginException : Exception
{
    /// <summary>Creates the error with a fixed reason text.</summary>
    public StoreLoginException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
