namespace Orvel.Engine.Web;

/// <summary>A body was refused because it is, or claims to be, longer than the limit its reader set.</summary>
public sealed class BodyTooLargeException : IOException
{
    /// <summary>Creates the exception for a limit in bytes.</summary>
    public BodyTooLargeException(long limit)
        : base($"The body is larger than the limit of {limit} bytes.")
    {
        Limit = limit;
    }

    /// <summary>The limit in bytes.</summary>
    public long Limit { get; }
}
