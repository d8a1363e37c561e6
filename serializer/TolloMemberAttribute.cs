namespace Tollo.Core;

/// <summary>
/// Collects a field or property into the generated serializer of a type marked
/// <c>[TolloType(autoCollect: false)]</c>, which collects only members marked this way.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TolloMemberAttribute : Attribute
{
}
