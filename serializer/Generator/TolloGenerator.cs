/*
 * Runs the incremental pipeline: each attributed type declaration becomes a TypeModel, and all
 * models are then collected and emitted together with facts about the module. EmitAll reports
 * problems first, drops the broken and clashing types, and hands only the rest to the Emitter, so
 * one bad type does not block the others. Exceptions turn into diagnostics at both stages, while
 * cancellation passes through.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Tollo.Generator.Model;

namespace Tollo.Generator;

/// <summary>
/// Generates, for every <c>[TolloType]</c> type of a module, its serializer and deserializer and the module's
/// registration classes in the module's generated namespace.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TolloGenerator : IIncrementalGenerator
{
    /// <summary>
    /// Looked up by metadata name in the compilation; unless both hook types are found, the module
    /// is emitted without a startup hook.
    /// </summary>
    private const string StartupHookAttribute = "Orvel.Engine.Hooks.StartupHookAttribute";
    private const string StartupStage = "Orvel.Engine.Hooks.StartupStage";

    /// <inheritdoc />
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The predicate looks at syntax alone and is cheap; the symbol work happens only for nodes
        // that pass it.
        IncrementalValuesProvider<TypeModel> types = context.SyntaxProvider.ForAttributeWithMetadataName(
            ModelBuilder.TypeAttribute,
            static (node, _) => node is TypeDeclarationSyntax,
            static (ctx, ct) => BuildModel((INamedTypeSymbol)ctx.TargetSymbol, ctx.SemanticModel.Compilation, ct));

        // The compilation changes with every edit, but ModuleInfo compares by value, so an equal
        // result lets later steps be skipped.
        IncrementalValueProvider<ModuleInfo> module = context.CompilationProvider.Select(static (compilation, _) => new ModuleInfo(
            ModelBuilder.GeneratedNamespace(compilation.AssemblyName),
            compilation.GetTypeByMetadataName(StartupHookAttribute) is not null && compilation.GetTypeByMetadataName(StartupStage) is not null));

        // Types are collected first because id clashes and the registration source concern all of
        // them at once.
        context.RegisterSourceOutput(types.Collect().Combine(module), static (spc, input) => Emit(spc, input.Left, input.Right));
    }

    /// <summary>The type's model; a failure of the generator itself becomes a TOLLO010 error at the type instead of a crash.</summary>
    private static TypeModel BuildModel(INamedTypeSymbol type, Compilation compilation, CancellationToken cancellationToken)
    {
        try
        {
            return ModelBuilder.Build(type, compilation, cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            string name = type.ToDisplayString();
            // Carries just enough to name the type and report the error; everything else keeps its
            // default.
            return new TypeModel
            {
                FullName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
                MetadataName = name,
                Diagnostics = new EquatableArray<DiagnosticInfo>(new[]
                {
                    new DiagnosticInfo(Diagnostics.GeneratorFailure.Id, LocationInfo.From(type.Locations.FirstOrDefault()), new EquatableArray<string>(new[] { name, e.GetType().Name + ": " + e.Message })),
                }),
            };
        }
    }

    private static void Emit(SourceProductionContext context, ImmutableArray<TypeModel> types, ModuleInfo module)
    {
        // A module without attributed types gets no generated source, not even registrations.
        if (types.IsEmpty)
        {
            return;
        }

        try
        {
            EmitAll(context, types, module);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // No single type can be blamed here, so the error names the generated namespace and
            // has no location.
            context.ReportDiagnostic(Diagnostic.Create(Diagnostics.GeneratorFailure, Location.None, module.GeneratedNamespace, e.GetType().Name + ": " + e.Message));
        }
    }

    private static void EmitAll(SourceProductionContext context, ImmutableArray<TypeModel> types, ModuleInfo module)
    {
        // One model per type even when several partial declarations carry the attribute.
        var distinct = types.GroupBy(t => t.MetadataName).Select(g => g.First()).ToList();
        HashSet<string> failed = new();
        foreach (TypeModel type in distinct)
        {
            foreach (DiagnosticInfo diagnostic in type.Diagnostics)
            {
                context.ReportDiagnostic(diagnostic.ToDiagnostic());
            }

            if (type.HasErrors)
            {
                failed.Add(type.MetadataName);
            }
        }

        // Types that write no id are filtered out first; they all share -1 and would count as one
        // big clash.
        foreach (IGrouping<int, TypeModel> clash in distinct.Where(t => t.IsPolymorphic || t.IsValueSubtype).GroupBy(t => t.TypeId).Where(g => g.Count() > 1))
        {
            // Ordinal order makes the messages the same on every run.
            var same = clash.OrderBy(t => t.MetadataName, System.StringComparer.Ordinal).ToList();
            foreach (TypeModel type in same)
            {
                // With A, B and C clashing, A names B, while B and C both name A.
                TypeModel other = same.First(t => !ReferenceEquals(t, type));
                context.ReportDiagnostic(Diagnostic.Create(
                    Diagnostics.DuplicateTypeId,
                    type.Location?.ToLocation() ?? Location.None,
                    type.MetadataName, other.MetadataName, clash.Key.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                // Every type in the clash is dropped, since neither could be told from the other
                // when reading.
                failed.Add(type.MetadataName);
            }
        }

        var good = distinct.Where(t => !failed.Contains(t.MetadataName)).ToList();
        if (good.Count == 0)
        {
            return;
        }

        Emitter emitter = new(module.GeneratedNamespace, good);
        foreach (TypeModel type in good)
        {
            // Source names must be unique within a generator's output, which is why duplicates
            // were removed above.
            context.AddSource(emitter.IdentifierOf(type) + ".Tollo.g.cs", emitter.EmitFormatter(type));
        }

        // Gets the same filtered list, so no registration refers to a type without a formatter.
        context.AddSource("TolloGen.Registrations.g.cs", emitter.EmitModule(good, module.HasStartupHook));
    }

    private sealed record ModuleInfo(string GeneratedNamespace, bool HasStartupHook);
}
