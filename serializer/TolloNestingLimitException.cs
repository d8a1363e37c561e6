namespace Tollo.Core;

/// <summary>Raised when data nests values deeper than a reader accepts.</summary>
public sealed class TolloNestingLimitException : TolloException
{
    /// <summary>Creates the error for data that goes past <paramref name="limit"/> levels.</summary>
    public TolloNestingLimitException(int limit, string message) : base(message) => Limit = limit;

    /// <summary>The number of nesting levels the reader accepted.</summary>
    public int Limit { get; }
}
