namespace Orvel.Engine.Bundles;

/// <summary>A bundle container is malformed or fails its checksum.</summary>
public sealed class BundleFormatException : Exception
{
    /// <summary>Creates the exception with a fixed message.</summary>
    public BundleFormatException(string message)
        : base(message)
    {
    }
}
