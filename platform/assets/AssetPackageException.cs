namespace Orvel.Assets;

/// <summary>A package operation cannot go on: bad manifest, bad path, failed check or misuse.</summary>
public sealed class AssetPackageException : Exception
{
    /// <summary>Creates the exception with a fixed message.</summary>
    public AssetPackageException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a fixed message and its cause.</summary>
    public AssetPackageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
