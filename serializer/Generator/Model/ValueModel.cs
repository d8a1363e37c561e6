namespace Tollo.Generator.Model;

/// <summary>
/// The shape of one value type in generated code. <see cref="TypeName"/> is fully qualified;
/// <see cref="PlainName"/> is the plain-data type argument of the writer's and reader's generic forms.
/// </summary>
internal sealed record ValueModel(
    ValueKind Kind,
    string TypeName,
    string? PlainName = null,
    string? PlainValueName = null,
    ValueModel? Element = null,
    ValueModel? Key = null,
    string? DirectFormatter = null,
    bool ElementNullable = false)
{
    /// <summary>True when every value takes at least one byte, so a count can be checked against the remaining bytes.</summary>
    public bool TakesBytes => !IsStructNested;

    /// <summary>Set for nested structs, which have no null marker and may have no members.</summary>
    public bool IsStructNested { get; init; }
}
