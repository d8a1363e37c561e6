namespace Orvel.Tools.Packing;

/// <summary>A key or package build cannot go ahead: bad input, missing keys, or files that would be overwritten.</summary>
public sealed class PackingException : Exception
{
    /// <summary>Creates the error.</summary>
    public PackingException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public PackingException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
