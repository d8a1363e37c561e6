namespace Tollo.Generator.Model;

/// <summary>
/// The shape of one value type in generated code. <see cref="TypeName"/> is fully qualified;
/// <see cref="PlainName"/> is the plain-data type argument of the writer's and reader's generic forms.
/// </summary>
/// <param name="Direct">
/// A nested type of this module without subtypes: its formatter may be called directly when the module
/// generates it, instead of going through the registry's dispatch.
/// </param>
/// <param name="MinSize">
/// The fewest bytes one value takes on the wire, as far as the type alone tells; structs of this module are
/// refined from their members by the emitter. It bounds a count read from the data before anything is allocated.
/// </param>
internal sealed record ValueModel(
    ValueKind Kind,
    string TypeName,
    string? PlainName = null,
    string? PlainValueName = null,
    ValueModel? Element = null,
    ValueModel? Key = null,
    bool Direct = false,
    bool ElementNullable = false,
    int MinSize = 1)
{
    /// <summary>Set for nested structs, which have no null marker.</summary>
    public bool IsStructNested { get; init; }

    /// <summary>A value of this shape may be null (a reference, or an optional value).</summary>
    public bool CanBeNull => Kind switch
    {
        ValueKind.Plain or ValueKind.Bool => false,
        ValueKind.Nested => !IsStructNested,
        _ => true,
    };
}
