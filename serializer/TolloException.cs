namespace Tollo.Core;

/// <summary>Raised when no serializer or deserializer serves a type or type id.</summary>
public sealed class TolloException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public TolloException(string message) : base(message)
    {
    }
}
