namespace Orvel.HotCode;

/// <summary>Raised when a module image does not match the hash it was expected to have.</summary>
public sealed class CodeIntegrityException : Exception
{
    /// <summary>Creates the error with a fixed reason text.</summary>
    public CodeIntegrityException(string message)
        : base(message)
    {
    }
}
