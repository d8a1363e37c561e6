namespace Orvel.Store;

/// <summary>Raised when the store settings are missing or malformed.</summary>
public sealed class StoreSettingsException : Exception
{
    /// <summary>Creates the error with a fixed reason text.</summary>
    public StoreSettingsException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
