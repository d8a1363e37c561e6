namespace Tollo.Core;

/// <summary>
/// Raised when no serializer or deserializer serves a type or type id, and for data the serializer cannot accept
/// where no more specific error applies.
/// </summary>
public class TolloException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public TolloException(string message) : base(message)
    {
    }
}
