namespace HotUpdate.Code.Content;

/// <summary>A package asset the game needs is missing or malformed.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Creates the error with a message naming the asset.</summary>
    public ContentException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
