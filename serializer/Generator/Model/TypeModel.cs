namespace Tollo.Generator.Model;

/// <summary>Everything the emitter needs about one <c>[TolloType]</c> type.</summary>
internal sealed record TypeModel
{
    /// <summary>Fully qualified name for code (global::...).</summary>
    public string FullName { get; init; } = "";

    /// <summary>Namespace-qualified metadata name; the type id is derived from it.</summary>
    public string MetadataName { get; init; } = "";

    /// <summary>A readable identifier made from the metadata name; the emitter keeps it unique within the module.</summary>
    public string Identifier { get; init; } = "";

    /// <summary>The type's own simple name.</summary>
    public string Name { get; init; } = "";

    public bool IsValueType { get; init; }

    /// <summary>A struct of plain data only: written as its raw image, as the registry does.</summary>
    public bool IsUnmanaged { get; init; }

    /// <summary>Abstract class or interface: never constructed by the deserializer.</summary>
    public bool IsAbstract { get; init; }

    public bool IsSealed { get; init; }

    /// <summary>Takes part in inheritance: written with its type id first.</summary>
    public bool IsPolymorphic { get; init; }

    public int TypeId { get; init; } = -1;

    /// <summary>Derives from a polymorphic <c>[TolloType]</c> class or implements such an interface (classes only).</summary>
    public bool HasBaseType { get; init; }

    /// <summary>
    /// A struct implementing <c>[TolloType]</c> interfaces: written as itself on its own, and as a subtype (its
    /// type id first) where a value of one of those interfaces holds it.
    /// </summary>
    public bool IsValueSubtype { get; init; }

    /// <summary>Polymorphic ancestors (fully qualified) whose values may hold this type.</summary>
    public EquatableArray<string> Ancestors { get; init; }

    /// <summary>Number of polymorphic ancestors; registration runs base types first.</summary>
    public int Depth { get; init; }

    public EquatableArray<MemberModel> Members { get; init; }

    /// <summary>Constructor call prefix, e.g. "new global::N.T(" or "global::N.T.Create("; null for parameterless construction.</summary>
    public string? CtorCall { get; init; }

    public int CtorArgCount { get; init; }

    /// <summary>"public" or "internal": what the module's forwarding methods may expose.</summary>
    public string Accessibility { get; init; } = "public";

    /// <summary>The formatter is nested inside the (partial) type itself, so it reaches non-public members.</summary>
    public bool HostInType { get; init; }

    /// <summary>The formatter's class name when it is nested inside the type: one no member of the type uses.</summary>
    public string HostedFormatterName { get; init; } = "";

    /// <summary>Namespace of the type, or empty.</summary>
    public string Namespace { get; init; } = "";

    /// <summary>Declarations from outermost containing type to the type itself, e.g. "partial class Outer".</summary>
    public EquatableArray<string> Declarations { get; init; }

    public LocationInfo? Location { get; init; }

    public EquatableArray<DiagnosticInfo> Diagnostics { get; init; }

    public bool HasErrors => Diagnostics.Count > 0;
}
