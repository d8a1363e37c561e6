namespace Orvel.Tools.Play;

/// <summary>A step of <c>orvel play</c> failed; the message says which and why.</summary>
public sealed class PlayException : Exception
{
    /// <summary>Creates the exception.</summary>
    public PlayException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with its cause.</summary>
    public PlayException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
