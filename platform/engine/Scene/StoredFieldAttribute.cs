namespace Orvel.Engine.Scene;

/// <summary>
/// Lets scene documents, templates and data assets set a non-public instance field. Public fields and
/// properties with a public setter can be set without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class StoredFieldAttribute : Attribute
{
}
