namespace Orvel.Tools.Commands;

/// <summary>A command line that cannot be run as given; the message says in one line what to change.</summary>
public sealed class UsageException : Exception
{
    /// <summary>Creates the error.</summary>
    public UsageException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public UsageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
