/*
 * Inspects a type symbol and decides how its values are serialized, returning the answer as a
 * TypeModel with any problems attached as diagnostics. Build first settles identity, hosting and
 * polymorphism, then runs three steps whose order matters: CollectCandidates gathers mutable
 * Candidate objects, ChooseConstructor stamps some with a parameter position, and the member loop
 * uses those stamps to decide what is kept. Classify turns each kept member's type into a
 * ValueModel, calling itself for elements, keys and values. No state outlives a call; the
 * diagnostics list and the candidates are passed between the methods.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Tollo.Generator.Model;

namespace Tollo.Generator;

/// <summary>Turns a <c>[TolloType]</c> symbol into the model the emitter works from, collecting diagnostics on the way.</summary>
internal static class ModelBuilder
{
    /// <summary>
    /// Used both as a metadata name for the attribute lookup and against ToDisplayString output.
    /// The two forms agree only for a non-nested, non-generic attribute class.
    /// </summary>
    public const string TypeAttribute = "Tollo.Core.TolloTypeAttribute";
    private const string IgnoreAttribute = "Tollo.Core.TolloIgnoreAttribute";
    private const string MemberAttribute = "Tollo.Core.TolloMemberAttribute";
    private const string ConstructorAttribute = "Tollo.Core.TolloConstructorAttribute";

    /// <summary>
    /// Leaves out the "global::" prefix. Names in this format feed the type id hash, so changing it
    /// changes the ids.
    /// </summary>
    private static readonly SymbolDisplayFormat NameFormat =
        SymbolDisplayFormat.FullyQualifiedFormat.WithGlobalNamespaceStyle(SymbolDisplayGlobalNamespaceStyle.Omitted);

    // The type's own name as it is written in code: a keyword keeps its @.
    private static readonly SymbolDisplayFormat SimpleNameFormat = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameOnly,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <summary>
    /// The type must carry the TypeAttribute itself. Each early return still hands back a model
    /// with its identity filled in, so the caller can report against it.
    /// </summary>
    public static TypeModel Build(INamedTypeSymbol type, Compilation compilation, CancellationToken cancellationToken)
    {
        List<DiagnosticInfo> diagnostics = new();
        string fullName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        string metadataName = type.ToDisplayString(NameFormat);
        // ReadSettings gives null for a type without the attribute, and Value would then throw.
        Settings settings = ReadSettings(type)!.Value;
        // Settles where the generated code lives, and with it which non-public members that code
        // can reach.
        bool hostInType = IsPartialChain(type);
        var ancestors = PolymorphicAncestors(type).Select(a => a.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)).ToList();
        bool isInterface = type.TypeKind == TypeKind.Interface;
        bool isPolymorphic = IsPolymorphic(type);

        // A struct under [TolloType] interfaces keeps its own form and is written as a subtype where they hold it.
        bool isValueSubtype = type.IsValueType && ancestors.Count > 0;

        // Filled before any check so that the early returns below can reuse it. TypeId stays -1
        // unless values carry an id: polymorphic types do, and so do structs that stand in for an
        // attributed interface. Ancestors lists base classes nearest first, then interfaces.
        TypeModel model = new()
        {
            FullName = fullName,
            MetadataName = metadataName,
            Identifier = ToIdentifier(metadataName),
            Name = type.Name,
            IsValueType = type.IsValueType,
            IsUnmanaged = type.IsValueType && type.IsUnmanagedType,
            IsAbstract = type.IsAbstract || isInterface,
            IsSealed = type.IsSealed || type.IsValueType,
            IsPolymorphic = isPolymorphic,
            TypeId = isPolymorphic || isValueSubtype ? TypeIdOf(metadataName) : -1,
            HasBaseType = !type.IsValueType && ancestors.Count > 0,
            IsValueSubtype = isValueSubtype,
            Ancestors = new EquatableArray<string>(ancestors),
            Depth = type.IsValueType ? 0 : ClassDepth(type),
            Accessibility = EffectiveAccessibility(type),
            HostInType = hostInType,
            HostedFormatterName = hostInType ? FreeMemberName(type, type.Name + "TolloFormatter") : "",
            Namespace = type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString(NameFormat),
            Declarations = new EquatableArray<string>(Declarations(type)),
            Location = LocationInfo.From(type.Locations.FirstOrDefault()),
        };

        // A type nested in a generic one is refused too, because its full name depends on the
        // outer type's arguments.
        if (type.IsGenericType || ContainingTypes(type).Any(t => t.IsGenericType))
        {
            Report(diagnostics, Diagnostics.GenericType, type.Locations.FirstOrDefault(), metadataName);
            return model with { Diagnostics = new EquatableArray<DiagnosticInfo>(diagnostics) };
        }

        // An empty accessibility means that the type or one containing it is private or protected.
        if (model.Accessibility.Length == 0)
        {
            Report(diagnostics, Diagnostics.InaccessibleType, type.Locations.FirstOrDefault(), metadataName);
            return model with { Diagnostics = new EquatableArray<DiagnosticInfo>(diagnostics) };
        }

        if (model.IsUnmanaged || isInterface)
        {
            // A plain-data struct is its raw image (as the registry writes it); an interface has no members.
            return model;
        }

        // The vantage point for the accessibility checks: from inside the type its private members
        // are visible, from the assembly only what is internal or wider.
        ISymbol host = hostInType ? type : compilation.Assembly;
        List<Candidate> candidates = CollectCandidates(type, compilation, host, cancellationToken);
        string? ctorCall = null;
        int ctorArgs = 0;
        // An abstract type or interface cannot be instantiated, so its CtorCall stays null and its
        // candidates keep CtorIndex -1.
        if (!model.IsAbstract)
        {
            // False means that nothing suitable exists and nothing has been reported yet. True can
            // still leave ctorCall null, but then the reason is already in diagnostics, so
            // reporting here as well would double the error.
            if (!ChooseConstructor(type, compilation, host, candidates, diagnostics, out ctorCall, out ctorArgs))
            {
                Report(diagnostics, Diagnostics.NoConstructor, type.Locations.FirstOrDefault(), metadataName);
            }
        }

        List<MemberModel> members = new();
        foreach (Candidate c in candidates)
        {
            // Tested ahead of the settable check, so a member that is merely out of reach is
            // reported as needing a partial type and not as read-only.
            if (c.NeedsPartial || !c.Readable)
            {
                Report(diagnostics, Diagnostics.MustBePartial, type.Locations.FirstOrDefault(), metadataName, c.Symbol.Name);
                continue;
            }

            // The value could be read but never put back. Abstract types are exempt because no
            // constructor was chosen for them, so a CtorIndex of -1 proves nothing.
            if (!c.CanInit && c.CtorIndex < 0 && !model.IsAbstract)
            {
                // With automatic collection, a computed property such as `public int Sum => A + B`
                // is dropped silently. It is an error only when the member was marked or the type
                // collects marked members alone.
                if (c.Marked || !settings.AutoCollect)
                {
                    Report(diagnostics, Diagnostics.MemberNotSettable, c.Symbol.Locations.FirstOrDefault(), c.Symbol.Name, metadataName);
                }

                continue;
            }

            // Null means that no wire shape exists for the type, at any depth: a list of
            // unsupported elements is itself unsupported.
            ValueModel? value = Classify(c.Type, compilation);
            if (value is null)
            {
                Report(diagnostics, Diagnostics.UnsupportedMemberType, c.Symbol.Locations.FirstOrDefault(),
                    c.Symbol.Name, metadataName, c.Type.ToDisplayString());
                continue;
            }

            // Members keep the candidates' order, base class members first.
            members.Add(new MemberModel(c.Symbol.Name, value, c.CanAssign, c.CanInit, c.CtorIndex));
        }

        // Reached only by structs with a managed field, since the others returned above; one whose
        // sole string field is ignored is an example. An earlier diagnostic suppresses this one,
        // because it already explains the missing members.
        if (type.IsValueType && members.Count == 0 && diagnostics.Count == 0)
        {
            // Nothing would be written, so a count of such values could never be checked against the data.
            Report(diagnostics, Diagnostics.EmptyStruct, type.Locations.FirstOrDefault(), metadataName);
        }

        return model with
        {
            Members = new EquatableArray<MemberModel>(members),
            CtorCall = ctorCall,
            CtorArgCount = ctorArgs,
            Diagnostics = new EquatableArray<DiagnosticInfo>(diagnostics),
        };
    }

    /// <summary>FNV-1a over the type's namespace-qualified name: stable across builds and independent of declaration order.</summary>
    public static int TypeIdOf(string metadataName)
    {
        // Each UTF-16 char is mixed in whole, not byte by byte, so other code computing the same
        // id must do likewise. For "a" the hash is 0xE40C292C, which the unchecked cast turns into
        // -468965076.
        uint hash = 2166136261;
        foreach (char c in metadataName)
        {
            hash ^= c;
            hash *= 16777619;
        }

        int id = unchecked((int)hash);

        // 0 is null, -1 is "no id" and int.MinValue marks an empty cache slot; none may be a real id.
        if (id == 0 || id == -1 || id == int.MinValue)
        {
            // Moves each reserved value to an ordinary one: 0 becomes 0x5BD1E995, -1 becomes
            // 0xA42E166A and int.MinValue becomes 0xDBD1E995.
            id = unchecked((int)(hash ^ 0x5BD1E995u));
        }

        return id;
    }

    /// <summary>Same rule as the runtime's generated-namespace helper, applied to the module's name.</summary>
    public static string GeneratedNamespace(string? assemblyName)
    {
        // "My-Game.3D" becomes "My_Game._3D.TolloGen": the hyphen is replaced, and the part
        // starting with a digit gains an underscore. A null or empty name gives just "TolloGen".
        StringBuilder builder = new();
        foreach (string part in (assemblyName ?? "").Split('.'))
        {
            if (part.Length == 0)
            {
                // Skipping empty parts avoids doubled dots, so "A..B" gives "A.B.TolloGen".
                continue;
            }

            // The underscore is added in front and the first character is still converted below,
            // so "-x" becomes "__x".
            if (!char.IsLetter(part[0]) && part[0] != '_')
            {
                builder.Append('_');
            }

            foreach (char c in part)
            {
                builder.Append(char.IsLetter(c) || char.IsDigit(c) || c == '_' ? c : '_');
            }

            builder.Append('.');
        }

        return builder.Append("TolloGen").ToString();
    }

    /// <summary>
    /// "Game.Outer.Item" becomes "Game_Outer_Item". No leading digit needs handling, because a
    /// qualified C# name cannot start with one.
    /// </summary>
    private static string ToIdentifier(string name)
    {
        StringBuilder builder = new(name.Length);
        foreach (char c in name)
        {
            builder.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        }

        return builder.ToString();
    }

    /// <summary>
    /// The attribute's three positional arguments, in the order in which ReadSettings takes them.
    /// </summary>
    private readonly struct Settings
    {
        public Settings(bool autoCollect, bool containNonPublicMembers, bool allowInheritance)
        {
            AutoCollect = autoCollect;
            ContainNonPublicMembers = containNonPublicMembers;
            AllowInheritance = allowInheritance;
        }

        public bool AutoCollect { get; }

        public bool ContainNonPublicMembers { get; }

        public bool AllowInheritance { get; }
    }

    /// <summary>
    /// Null means that the attribute is absent, which callers use as a test in its own right. Only
    /// constructor arguments are read, not named ones.
    /// </summary>
    private static Settings? ReadSettings(INamedTypeSymbol type)
    {
        AttributeData? attribute = type.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == TypeAttribute);
        if (attribute is null)
        {
            return null;
        }

        // The fallback applies when the constructor has fewer arguments or the value at that
        // position is not a Boolean.
        bool Arg(int index, bool fallback) =>
            attribute.ConstructorArguments.Length > index && attribute.ConstructorArguments[index].Value is bool b ? b : fallback;

        // The positions must follow the attribute's constructor. By default members are collected
        // automatically, non-public ones are left out and inheritance is allowed.
        return new Settings(Arg(0, true), Arg(1, false), Arg(2, true));
    }

    /// <summary>
    /// GetAttributes returns what is applied to the symbol itself, so a derived class does not
    /// count merely because its base is attributed.
    /// </summary>
    private static bool IsTolloType(ITypeSymbol type) =>
        type.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == TypeAttribute);

    /// <summary>Whether values of this type start with a type id: it can be derived from, or derives from such a type.</summary>
    private static bool IsPolymorphic(INamedTypeSymbol type)
    {
        // Nothing derives from a struct, so its own form has no id. One that implements attributed
        // interfaces is handled through IsValueSubtype instead.
        if (type.IsValueType)
        {
            return false;
        }

        if (type.TypeKind == TypeKind.Interface)
        {
            // An interface-typed value needs an id to tell which implementation it holds.
            return true;
        }

        Settings? settings = ReadSettings(type);
        if (settings is { AllowInheritance: true } && !type.IsSealed)
        {
            return true;
        }

        // A sealed class, or one that disallows inheritance, still needs an id when an attributed
        // ancestor may hold it. This method and PolymorphicAncestors call each other, but each
        // step moves up the base chain, so the recursion ends.
        return PolymorphicAncestors(type).Any();
    }

    /// <summary>The [TolloType] base classes and interfaces whose values may hold this type (for a struct, its interfaces).</summary>
    private static IEnumerable<INamedTypeSymbol> PolymorphicAncestors(INamedTypeSymbol type)
    {
        // Structs skip the base walk and contribute only their interfaces.
        for (INamedTypeSymbol? b = type.IsValueType ? null : type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
        {
            // An attributed base that disallows inheritance and has no polymorphic ancestor of its
            // own is left out, because its values carry no id. The walk continues past it to
            // higher bases.
            if (IsTolloType(b) && IsPolymorphic(b))
            {
                yield return b;
            }
        }

        // AllInterfaces also holds those inherited from base classes and from other interfaces.
        foreach (INamedTypeSymbol i in type.AllInterfaces)
        {
            if (IsTolloType(i))
            {
                yield return i;
            }
        }
    }

    /// <summary>
    /// Counts attributed bases only. If C and A are attributed in the chain C : B : A and B is not,
    /// C has depth 1.
    /// </summary>
    private static int ClassDepth(INamedTypeSymbol type)
    {
        int depth = 0;
        for (INamedTypeSymbol? b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (IsTolloType(b))
            {
                depth++;
            }
        }

        return depth;
    }

    /// <summary>
    /// Runs from the innermost container outwards and leaves out the type itself.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> ContainingTypes(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type.ContainingType; t is not null; t = t.ContainingType)
        {
            yield return t;
        }
    }

    /// <summary><paramref name="name"/>, or it with underscores appended, so that neither the type nor a base declares it.</summary>
    private static string FreeMemberName(INamedTypeSymbol type, string name)
    {
        // A base's members count too, because a nested formatter of the same name would hide them.
        // If Item already declares ItemTolloFormatter, the result is "ItemTolloFormatter_". The
        // loop ends because the chain declares finitely many names.
        while (type.Name == name || Inherited(type).Any(t => !t.GetMembers(name).IsEmpty))
        {
            name += "_";
        }

        return name;
    }

    /// <summary>
    /// Yields the type itself first and then its bases, up to and including object.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> Inherited(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type; t is not null; t = t.BaseType)
        {
            yield return t;
        }
    }

    /// <summary>
    /// One partial declaration is proof enough: C# requires the modifier on all declarations of a
    /// type that has several. A type read from metadata has no syntax, so the answer is false.
    /// </summary>
    private static bool IsPartial(INamedTypeSymbol type) =>
        type.DeclaringSyntaxReferences.Any(r =>
            r.GetSyntax() is TypeDeclarationSyntax declaration && declaration.Modifiers.Any(SyntaxKind.PartialKeyword));

    /// <summary>The formatter goes inside the type when the type and all its containing types are partial.</summary>
    private static bool IsPartialChain(INamedTypeSymbol type) => IsPartial(type) && ContainingTypes(type).All(IsPartial);

    /// <summary>
    /// The narrowest level along the containing chain wins: a public type inside an internal one is
    /// "internal", and a private type inside a public one gives "". Callers test for the empty
    /// string.
    /// </summary>
    private static string EffectiveAccessibility(INamedTypeSymbol type)
    {
        bool isPublic = true;
        for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType)
        {
            switch (t.DeclaredAccessibility)
            {
                case Accessibility.Public:
                    break;
                case Accessibility.Internal:
                // Protected internal counts as internal, since the whole assembly can reach it.
                case Accessibility.ProtectedOrInternal:
                    isPublic = false;
                    break;
                // Private, protected and private protected types cannot be named from elsewhere in
                // the assembly, so the walk stops here.
                default:
                    return "";
            }
        }

        return isPublic ? "public" : "internal";
    }

    /// <summary>
    /// Gives the headers for reopening the type, outermost first, such as "partial class Outer" and
    /// then "partial struct Item". Modifiers like sealed can be left out because C# needs them on
    /// only one partial declaration.
    /// </summary>
    private static List<string> Declarations(INamedTypeSymbol type)
    {
        List<string> declarations = new();
        for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType)
        {
            // Partial declarations of one type must agree on the kind, so records and record
            // structs need their own keywords.
            string keyword = t.TypeKind switch
            {
                TypeKind.Struct => t.IsRecord ? "record struct" : "struct",
                TypeKind.Interface => "interface",
                _ => t.IsRecord ? "record" : "class",
            };
            // The walk goes outwards, so inserting at the front puts the outermost container
            // first.
            declarations.Insert(0, "partial " + keyword + " " + t.ToDisplayString(SimpleNameFormat));
        }

        return declarations;
    }

    /// <summary>
    /// Working state for one member while the model is built. CollectLevel sets the access flags,
    /// and ChooseConstructor later sets CtorIndex.
    /// </summary>
    private sealed class Candidate
    {
        public Candidate(ISymbol symbol, ITypeSymbol type) => (Symbol, Type) = (symbol, type);

        public ISymbol Symbol { get; }

        public ITypeSymbol Type { get; }

        public bool Readable { get; set; }

        /// <summary>
        /// Assignment works on an existing object. This is the stricter of the two write flags:
        /// whatever can be assigned can also be initialized.
        /// </summary>
        public bool CanAssign { get; set; }

        /// <summary>
        /// Also true for init-only setters, which work only in an object initializer.
        /// </summary>
        public bool CanInit { get; set; }

        /// <summary>
        /// Set when the member carries the MemberAttribute, which makes failing to restore it an
        /// error.
        /// </summary>
        public bool Marked { get; set; }

        /// <summary>Non-public access was asked for but the generated code cannot reach the member from where it lives.</summary>
        public bool NeedsPartial { get; set; }

        /// <summary>
        /// Zero-based constructor parameter that receives this member, or -1 for none.
        /// FindCandidate treats any other value as already taken.
        /// </summary>
        public int CtorIndex { get; set; } = -1;
    }

    private static List<Candidate> CollectCandidates(
        INamedTypeSymbol type, Compilation compilation, ISymbol host, CancellationToken cancellationToken)
    {
        // Walked from the type itself up its bases, so that a member hidden by a more derived one of the same name
        // (declared with `new`, in any class of the chain) is left out: the generated code's `value.Name` means the
        // most derived member, and that is the one written. Overrides hide nothing; the declaring level collects them.
        HashSet<string> declaredBelow = new(StringComparer.Ordinal);
        List<List<Candidate>> levels = new();
        // Object is excluded because none of its members are data.
        for (INamedTypeSymbol? level = type; level is not null && level.SpecialType != SpecialType.System_Object; level = level.BaseType)
        {
            cancellationToken.ThrowIfCancellationRequested();
            // A base without the attribute contributes no members, yet the names it declares still
            // count as hiding those further up.
            if (SymbolEqualityComparer.Default.Equals(level, type) || IsTolloType(level))
            {
                // Base members first: a derived value carries its base's members ahead of its own.
                levels.Insert(0, CollectLevel(type, level, compilation, host, declaredBelow));
            }

            // Runs after the level is collected; earlier, each level would hide its own members.
            // Names count whatever the member's kind, so even a method hides a base property of
            // that name.
            foreach (ISymbol member in level.GetMembers())
            {
                // If a class overrides the virtual property X, adding X here would also drop the
                // base's declaration, and the property would be lost entirely.
                if (!member.IsOverride)
                {
                    declaredBelow.Add(member.Name);
                }
            }
        }

        return levels.SelectMany(l => l).ToList();
    }

    private static List<Candidate> CollectLevel(
        INamedTypeSymbol type, INamedTypeSymbol level, Compilation compilation, ISymbol host, HashSet<string> declaredBelow)
    {
        List<Candidate> result = new();
        // Each level follows its own attribute: a base that wants marked members only keeps that
        // rule even when the derived type collects automatically.
        Settings settings = ReadSettings(level) ?? ReadSettings(type)!.Value;
        foreach (ISymbol member in level.GetMembers())
        {
            // Implicitly declared members include the backing fields of auto-properties; without
            // this test each such property would be collected twice.
            if (member.IsStatic || member.IsImplicitlyDeclared || HasAttribute(member, IgnoreAttribute) || declaredBelow.Contains(member.Name))
            {
                continue;
            }

            ITypeSymbol memberType;
            IMethodSymbol? setter = null;
            bool readOnly;
            if (member is IFieldSymbol field)
            {
                if (field.IsConst)
                {
                    continue;
                }

                memberType = field.Type;
                readOnly = field.IsReadOnly;
            }
            else if (member is IPropertySymbol property)
            {
                // An indexer needs arguments, a property without a getter cannot be read for
                // writing, and an explicit implementation is not reachable as `value.Name`.
                if (property.IsIndexer || property.IsOverride || property.GetMethod is null ||
                    !property.ExplicitInterfaceImplementations.IsEmpty)
                {
                    continue;
                }

                memberType = property.Type;
                setter = property.SetMethod;
                readOnly = setter is null;
            }
            else
            {
                continue;
            }

            bool marked = HasAttribute(member, MemberAttribute);
            // With automatic collection off, members are opt-in through the attribute.
            if (!settings.AutoCollect && !marked)
            {
                continue;
            }

            // Looks at the member's own accessibility, so a public property with a private setter
            // passes and is judged by its setter below.
            if (member.DeclaredAccessibility != Accessibility.Public && !settings.ContainNonPublicMembers)
            {
                continue;
            }

            // A getter can be narrower than its property, so the accessor is what gets checked.
            ISymbol readSymbol = member is IPropertySymbol p ? p.GetMethod! : member;
            // The third argument of the access check names the type of the instance used, which
            // decides whether protected members of a base can be reached.
            Candidate candidate = new(member, memberType)
            {
                Marked = marked,
                Readable = compilation.IsSymbolAccessibleWithin(readSymbol, host, type),
            };
            bool writable = !readOnly && compilation.IsSymbolAccessibleWithin(setter ?? member, host, type);
            // Only set when non-public access was requested. For `public int X { get; private set;
            // }` in a non-partial type the setter is out of reach, so the type must become
            // partial. Without that request X merely counts as not writable. Read-only members are
            // exempt from the write half, since no access would make them writable.
            candidate.NeedsPartial = settings.ContainNonPublicMembers && (!candidate.Readable || (!readOnly && !writable));
            // An init-only setter clears CanAssign but leaves CanInit set, so the value has to be
            // supplied during construction.
            candidate.CanAssign = writable && setter?.IsInitOnly != true;
            candidate.CanInit = writable;
            result.Add(candidate);
        }

        return result;
    }

    private static bool HasAttribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    /// <summary>
    /// Tries a marked constructor or static factory, then a parameterless constructor, then the
    /// widest one matching the members. Returns false only when all three fail. The returned text
    /// ends with an open parenthesis, and argCount says how many arguments have to follow.
    /// </summary>
    private static bool ChooseConstructor(
        INamedTypeSymbol type, Compilation compilation, ISymbol host, List<Candidate> candidates,
        List<DiagnosticInfo> diagnostics, out string? ctorCall, out int argCount)
    {
        string typeName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        ctorCall = null;
        argCount = 0;

        IEnumerable<IMethodSymbol> marked = type.InstanceConstructors
            .Concat(type.GetMembers().OfType<IMethodSymbol>().Where(m => m.IsStatic && m.MethodKind == MethodKind.Ordinary))
            .Where(m => HasAttribute(m, ConstructorAttribute));
        // Constructors come before static methods in the sequence, so a marked constructor wins
        // over a marked factory.
        IMethodSymbol? chosen = marked.FirstOrDefault();
        if (chosen is not null)
        {
            // A factory must return exactly this type, not a base or an interface. Returning true
            // after the report keeps the caller from adding a second one.
            if (chosen.MethodKind == MethodKind.Ordinary && !SymbolEqualityComparer.Default.Equals(chosen.ReturnType, type))
            {
                Report(diagnostics, Diagnostics.NoConstructor, chosen.Locations.FirstOrDefault(), type.ToDisplayString(NameFormat));
                return true;
            }

            AttributeData attribute = chosen.GetAttributes().First(a => a.AttributeClass?.ToDisplayString() == ConstructorAttribute);
            // The attribute may list member names by position, for parameters named differently:
            // ("Width", "Height") on Box(int w, int h) maps w to Width and h to Height. Without a
            // list the parameters' own names are used.
            List<string> names = attribute.ConstructorArguments.Length > 0 && attribute.ConstructorArguments[0].Kind == TypedConstantKind.Array
                ? attribute.ConstructorArguments[0].Values.Select(v => v.Value as string ?? "").ToList()
                : new List<string>();
            if (names.Count == 0)
            {
                names = chosen.Parameters.Select(p => p.Name).ToList();
            }

            // Too few or too many names fail the mapping. The loops below still run to the end, so
            // every mismatch is reported at once.
            bool ok = names.Count == chosen.Parameters.Length;
            for (int i = 0; i < chosen.Parameters.Length; i++)
            {
                Candidate? match = i < names.Count ? FindCandidate(candidates, names[i], chosen.Parameters[i].Type) : null;
                if (match is null)
                {
                    Report(diagnostics, Diagnostics.BadConstructorParameter, chosen.Parameters[i].Locations.FirstOrDefault() ?? chosen.Locations.FirstOrDefault(),
                        chosen.Parameters[i].Name, type.ToDisplayString(NameFormat));
                    ok = false;
                    continue;
                }

                // The stamp also takes the member out of later searches, so two parameters cannot
                // receive the same member.
                match.CtorIndex = i;
            }

            // A name beyond the parameters maps nothing: reported, or the type would be built with no constructor call.
            for (int i = chosen.Parameters.Length; i < names.Count; i++)
            {
                Report(diagnostics, Diagnostics.BadConstructorParameter, chosen.Locations.FirstOrDefault(), names[i], type.ToDisplayString(NameFormat));
            }

            if (ok)
            {
                // Gives, for example, "new global::Game.Box(" for a constructor or
                // "global::Game.Box.Create(" for a factory.
                ctorCall = chosen.MethodKind == MethodKind.Constructor ? "new " + typeName + "(" : typeName + "." + chosen.Name + "(";
                argCount = chosen.Parameters.Length;
            }

            return true;
        }

        // A struct can always be created without arguments. No CtorIndex is set on this path, so
        // get-only members have no way to be restored.
        if (type.IsValueType ||
            type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && compilation.IsSymbolAccessibleWithin(c, host, type)))
        {
            ctorCall = "new " + typeName + "(";
            return true;
        }

        // No marked or parameterless constructor: take the widest accessible one whose parameters all name members,
        // which is how positional records are built.
        IMethodSymbol? best = type.InstanceConstructors
            .Where(c => compilation.IsSymbolAccessibleWithin(c, host, type))
            .Where(c => c.Parameters.All(p => FindCandidate(candidates, p.Name, p.Type) is not null))
            .OrderByDescending(c => c.Parameters.Length)
            .FirstOrDefault();
        if (best is null)
        {
            return false;
        }

        // Stamps only the winner's members; the filter above already found a match for each
        // parameter.
        for (int i = 0; i < best.Parameters.Length; i++)
        {
            FindCandidate(candidates, best.Parameters[i].Name, best.Parameters[i].Type)!.CtorIndex = i;
        }

        ctorCall = "new " + typeName + "(";
        argCount = best.Parameters.Length;
        return true;
    }

    /// <summary>
    /// Ignoring case lets the parameter `width` match the property Width. The types must be the
    /// same, so an int parameter does not match a long member.
    /// </summary>
    private static Candidate? FindCandidate(List<Candidate> candidates, string name, ITypeSymbol type) =>
        candidates.FirstOrDefault(c =>
            string.Equals(c.Symbol.Name, name, StringComparison.OrdinalIgnoreCase) &&
            SymbolEqualityComparer.Default.Equals(c.Type, type) && c.CtorIndex < 0);

    /// <summary>The wire shape of a member type, or null when it cannot be serialized.</summary>
    internal static ValueModel? Classify(ITypeSymbol type, Compilation compilation)
    {
        string name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        // None of these has a concrete type whose values could be written.
        if (type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.Error or TypeKind.TypeParameter)
        {
            return null;
        }

        if (type.SpecialType == SpecialType.System_Boolean)
        {
            return new ValueModel(ValueKind.Bool, name);
        }

        if (type.SpecialType == SpecialType.System_String)
        {
            return new ValueModel(ValueKind.String, name);
        }

        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            ITypeSymbol inner = nullable.TypeArguments[0];
            // int? becomes NullablePlain with int as its PlainName. Otherwise only a nested
            // attributed struct is accepted, and any other inner shape gives null.
            if (IsPlain(inner))
            {
                return new ValueModel(ValueKind.NullablePlain, name, PlainName: Display(inner));
            }

            ValueModel? innerModel = Classify(inner, compilation);
            return innerModel is { Kind: ValueKind.Nested } ? new ValueModel(ValueKind.NullableNested, name, Element: innerModel) : null;
        }

        // Comes before the attribute test below, so an unmanaged struct is written as its raw
        // image even when attributed. For an int, MinSize is 4.
        if (IsPlain(type))
        {
            return new ValueModel(ValueKind.Plain, name, PlainName: name, MinSize: SizeOfPlain(type));
        }

        if (type is IArrayTypeSymbol array)
        {
            // Multidimensional arrays are refused. A jagged int[][] works, as an Array whose
            // element is a PlainArray.
            if (array.Rank != 1)
            {
                return null;
            }

            return Sequence(array.ElementType, name, ValueKind.PlainArray, ValueKind.Array, compilation);
        }

        if (type is INamedTypeSymbol named && named.IsGenericType)
        {
            string definition = named.OriginalDefinition.ToDisplayString();
            // Compares the open definition, so only List itself matches, not IList or a class
            // derived from List.
            if (definition == "System.Collections.Generic.List<T>")
            {
                // Taken out before Sequence, which would otherwise classify it as an ordinary
                // List. A string[] has no such form and becomes an Array of String.
                if (named.TypeArguments[0].SpecialType == SpecialType.System_String)
                {
                    return new ValueModel(ValueKind.FramedStringList, name, Element: new ValueModel(ValueKind.String, "string"));
                }

                return Sequence(named.TypeArguments[0], name, ValueKind.PlainList, ValueKind.List, compilation);
            }

            if (definition == "System.Collections.Generic.Dictionary<TKey, TValue>")
            {
                ITypeSymbol keyType = named.TypeArguments[0];
                ITypeSymbol valueType = named.TypeArguments[1];
                // Dictionary<int, long> takes the plain form. Dictionary<int, string> falls
                // through to a Dictionary with a Plain key and a String value, and so does one
                // with a Boolean on either side.
                if (IsPlain(keyType) && IsPlain(valueType))
                {
                    return new ValueModel(ValueKind.PlainDictionary, name, PlainName: Display(keyType), PlainValueName: Display(valueType));
                }

                ValueModel? key = Classify(keyType, compilation);
                ValueModel? value = Classify(valueType, compilation);
                return key is null || value is null ? null : new ValueModel(ValueKind.Dictionary, name, Element: value, Key: key);
            }

            // Ends here for every other generic type, attributed ones included, since Build
            // refuses those.
            return null;
        }

        if (type is INamedTypeSymbol nested && IsTolloType(nested) && !nested.IsGenericType)
        {
            // Types of this module without subtypes are called directly; the rest go through the registry's dispatch.
            bool sameModule = SymbolEqualityComparer.Default.Equals(nested.ContainingAssembly, compilation.Assembly);
            bool polymorphic = IsPolymorphic(nested);
            // A type whose accessibility comes back empty cannot be named by generated code
            // outside it, so it is not called directly.
            bool direct = sameModule && !polymorphic && EffectiveAccessibility(nested).Length > 0;

            // A value with a type id takes its 4 id bytes; any other at least its presence byte or one member byte.
            return new ValueModel(ValueKind.Nested, name, Direct: direct, MinSize: polymorphic ? 4 : 1) { IsStructNested = nested.IsValueType };
        }

        return null;
    }

    /// <summary>
    /// Picks plainKind for elements that can be handled as raw data and kind for those that need a
    /// model of their own.
    /// </summary>
    private static ValueModel? Sequence(ITypeSymbol element, string name, ValueKind plainKind, ValueKind kind, Compilation compilation)
    {
        // IsPlain excludes the Boolean, but as an element it is accepted: bool[] becomes a
        // PlainArray.
        if (IsPlain(element) || element.SpecialType == SpecialType.System_Boolean)
        {
            return new ValueModel(plainKind, name, PlainName: Display(element));
        }

        // The nullable wrapper is recorded as a flag and PlainName holds the inner type, so int?[]
        // is a PlainArray of int with ElementNullable set.
        if (element is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable &&
            (IsPlain(nullable.TypeArguments[0]) || nullable.TypeArguments[0].SpecialType == SpecialType.System_Boolean))
        {
            return new ValueModel(plainKind, name, PlainName: Display(nullable.TypeArguments[0]), ElementNullable: true);
        }

        ValueModel? elementModel = Classify(element, compilation);
        // An unsupported element makes the whole sequence unsupported.
        return elementModel is null ? null : new ValueModel(kind, name, Element: elementModel);
    }

    /// <summary>The raw image size of a built-in plain type or an enumeration; 1 (the least any raw image takes) otherwise.</summary>
    private static int SizeOfPlain(ITypeSymbol type)
    {
        // An enumeration is as large as its underlying type: 4 for the default int, 1 for a byte.
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying })
        {
            return SizeOfPlain(underlying);
        }

        // The result is a lower bound. A custom struct gives 1 however large it is, since its
        // layout is not computed here.
        return type.SpecialType switch
        {
            SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Char => 2,
            SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Single => 4,
            SpecialType.System_Int64 or SpecialType.System_UInt64 or SpecialType.System_Double => 8,
            SpecialType.System_Decimal => 16,
            _ => 1,
        };
    }

    /// <summary>Plain data other than the Boolean, which has its own one-byte form.</summary>
    private static bool IsPlain(ITypeSymbol type) =>
        type.IsUnmanagedType && type.SpecialType != SpecialType.System_Boolean &&
        type.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer) &&
        type is not INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T };

    private static string Display(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>
    /// Keeps only the id, a location record and the argument strings, so no symbol stays referenced
    /// from the model. The arguments must follow the order of the descriptor's placeholders.
    /// </summary>
    private static void Report(List<DiagnosticInfo> diagnostics, DiagnosticDescriptor descriptor, Location? location, params string[] arguments) =>
        diagnostics.Add(new DiagnosticInfo(descriptor.Id, LocationInfo.From(location), new EquatableArray<string>(arguments)));
}
