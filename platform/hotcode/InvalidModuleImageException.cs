namespace Orvel.HotCode;

/// <summary>Raised when bytes are not a managed module image (no PE headers, no metadata, or unreadable metadata).</summary>
public sealed class InvalidModuleImageException : BadImageFormatException
{
    /// <summary>Creates the error with a fixed reason text.</summary>
    public InvalidModuleImageException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
