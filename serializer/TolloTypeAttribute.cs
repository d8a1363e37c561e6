namespace Tollo.Core;

/// <summary>Marks a type for which the code generator produces a serializer and its registration.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class TolloTypeAttribute : Attribute
{
    /// <summary>Declares the type's generation options.</summary>
    public TolloTypeAttribute(bool autoCollect = true, bool containNonPublicMembers = false, bool allowInheritance = true)
    {
        _ = autoCollect;
        _ = containNonPublicMembers;
        _ = allowInheritance;
    }
}
