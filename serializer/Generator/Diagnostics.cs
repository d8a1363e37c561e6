/*
 * Defines the generator's errors, one descriptor for each id from TOLLO001 to TOLLO010, and maps
 * an id back to its descriptor through ById. The numbered placeholders in a message are filled by
 * position, so a caller must pass the arguments in the order that message uses them.
 */
using Microsoft.CodeAnalysis;

namespace Tollo.Generator;

/// <summary>The errors the generator reports for types it cannot generate.</summary>
internal static class Diagnostics
{
    private const string Category = "Tollo";

    public static readonly DiagnosticDescriptor UnsupportedMemberType = new(
        "TOLLO001", "Unsupported member type",
        "Member '{0}' of '{1}' has type '{2}', which Tollo cannot serialize; use plain data, text, arrays, lists, dictionaries, optional plain data or a [TolloType] type, or mark the member [TolloIgnore]",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NoConstructor = new(
        "TOLLO002", "No usable constructor",
        "'{0}' has no accessible parameterless constructor and no [TolloConstructor]; add one of them",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// Containing types are included because C# lets a nested type be extended in another
    /// declaration only when every type around it is partial too.
    /// </summary>
    public static readonly DiagnosticDescriptor MustBePartial = new(
        "TOLLO003", "Type must be partial",
        "'{0}' must be declared partial (with every containing type) because its serializer needs to reach '{1}', which is not accessible from outside the type",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// A polymorphic value is recognised by its id when read, so two types sharing one could not be
    /// told apart.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateTypeId = new(
        "TOLLO004", "Duplicate type id",
        "'{0}' and '{1}' get the same type id {2}; rename one of them",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// EmitConstruct fills constructor arguments from the locals of collected members, so a
    /// parameter without a matching member would have no value to receive.
    /// </summary>
    public static readonly DiagnosticDescriptor BadConstructorParameter = new(
        "TOLLO005", "Constructor parameter does not map to a member",
        "Parameter '{0}' of the [TolloConstructor] of '{1}' does not map to a collected member of the same type",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// A read value gets its members by assignment or through the constructor; a member open to
    /// neither could be written but not restored.
    /// </summary>
    public static readonly DiagnosticDescriptor MemberNotSettable = new(
        "TOLLO006", "Member cannot be set",
        "Member '{0}' of '{1}' is collected but cannot be set and is not passed to the constructor",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor GenericType = new(
        "TOLLO007", "Generic types are not supported",
        "'{0}' is generic or nested in a generic type; Tollo generates serializers for closed, non-generic types only",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor InaccessibleType = new(
        "TOLLO008", "Type is not accessible",
        "'{0}' must be at least internal so that the module's registrations can name it",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// Collection reads check the count against the least bytes an element can take, and a
    /// zero-byte element gives that check nothing to measure.
    /// </summary>
    public static readonly DiagnosticDescriptor EmptyStruct = new(
        "TOLLO009", "Struct has nothing to serialize",
        "'{0}' is a struct with no member to serialize, so its values would take no bytes and a count of them could not be checked against the data; add a member or remove [TolloType]",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor GeneratorFailure = new(
        "TOLLO010", "Serializer generation failed",
        "The serializer generator could not handle '{0}' ({1}); nothing was generated for it. Please report this with the type's declaration.",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// Finds the descriptor for an id. The last arm serves TOLLO008 and also catches any id without
    /// an arm, so a new descriptor needs its own arm or it is reported as InaccessibleType.
    /// </summary>
    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "TOLLO001" => UnsupportedMemberType,
        "TOLLO002" => NoConstructor,
        "TOLLO003" => MustBePartial,
        "TOLLO004" => DuplicateTypeId,
        "TOLLO005" => BadConstructorParameter,
        "TOLLO006" => MemberNotSettable,
        "TOLLO007" => GenericType,
        "TOLLO009" => EmptyStruct,
        "TOLLO010" => GeneratorFailure,
        _ => InaccessibleType,
    };
}
