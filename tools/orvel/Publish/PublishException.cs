namespace Orvel.Tools.Publish;

/// <summary>A publish cannot go ahead or stopped: bad input, a built package that does not verify, or a target that cannot be written.</summary>
public sealed class PublishException : Exception
{
    /// <summary>Creates the error.</summary>
    public PublishException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public PublishException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
