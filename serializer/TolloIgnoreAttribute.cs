namespace Tollo.Core;

/// <summary>Leaves a field or property out of the generated serializer.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TolloIgnoreAttribute : Attribute
{
}
