namespace Tollo.Core;

/// <summary>Names the constructor or factory method the generated deserializer calls, and the members it passes.</summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Method)]
public sealed class TolloConstructorAttribute : Attribute
{
    /// <summary>Declares the member names passed as the constructor's arguments.</summary>
    public TolloConstructorAttribute(params string[] parameters) => Parameters = parameters;

    /// <summary>The member names passed as the constructor's arguments.</summary>
    public string[] Parameters { get; }
}
