using System.Security.Cryptography;

namespace Orvel.HotCode;

/// <summary>Raised when a protected value cannot be opened: another key made it, or it was altered or cut short.</summary>
public sealed class ProtectedValueException : CryptographicException
{
    /// <summary>Creates the error with a fixed reason text.</summary>
    public ProtectedValueException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
