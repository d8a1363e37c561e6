using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Testing;
using Microsoft.CodeAnalysis.Testing;
using Tollo.Core;

namespace Tollo.Generator.Tests;

public class DiagnosticsTests
{
    private static Task VerifyAsync(string source, params DiagnosticResult[] expected) => VerifyAsync(source, null, expected);

    private static async Task VerifyAsync(string source, Action<CSharpSourceGeneratorTest<TolloGenerator, DefaultVerifier>>? configure, params DiagnosticResult[] expected)
    {
        CSharpSourceGeneratorTest<TolloGenerator, DefaultVerifier> test = new()
        {
            TestCode = "using Tollo.Core;\nusing System.Collections.Generic;\n" + source,
            // The running framework's own assemblies: nothing to download.
            ReferenceAssemblies = new ReferenceAssemblies("net10.0"),
            TestBehaviors = TestBehaviors.SkipGeneratedSourcesCheck,
        };
        string[] platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        foreach (string path in platform.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) == "netstandard.dll"))
        {
            test.TestState.AdditionalReferences.Add(MetadataReference.CreateFromFile(path));
        }

        test.TestState.AdditionalReferences.Add(MetadataReference.CreateFromFile(typeof(Writer).Assembly.Location));
        test.ExpectedDiagnostics.AddRange(expected);
        configure?.Invoke(test);
        await test.RunAsync();
    }

    private static DiagnosticResult Error(string id, int markup) => new DiagnosticResult(id, DiagnosticSeverity.Error).WithLocation(markup);

    [Fact]
    public Task SupportedTypeGeneratesWithoutDiagnostics() => VerifyAsync("""
        [TolloType] public sealed class Ok { public int A; public string S; public List<int> L; public Dictionary<string, int> D; public int? N; }
        """);

    [Fact]
    public Task UnsupportedMemberTypeIsReportedAtTheMember() => VerifyAsync("""
        [TolloType] public sealed class Bad { public int A; public object {|#0:Thing|}; public System.IO.Stream {|#1:S|} { get; set; } }
        """,
        Error("TOLLO001", 0).WithArguments("Thing", "Bad", "object"),
        Error("TOLLO001", 1).WithArguments("S", "Bad", "System.IO.Stream"));

    [Fact]
    public Task MissingConstructorIsReported() => VerifyAsync("""
        [TolloType] public sealed class {|#0:NoCtor|} { public NoCtor(string unrelated) { } public int A; }
        """,
        Error("TOLLO002", 0).WithArguments("NoCtor"));

    [Fact]
    public Task NonPublicMembersNeedAPartialType() => VerifyAsync("""
        [TolloType(containNonPublicMembers: true)] public sealed class {|#0:Closed|} { private int _hidden; public int Get() => _hidden; }
        [TolloType(containNonPublicMembers: true)] public sealed partial class Open { private int _hidden; public int Get() => _hidden; }
        """,
        Error("TOLLO003", 0).WithArguments("Closed", "_hidden"));

    [Fact]
    public Task DuplicateTypeIdsAreReported() => VerifyAsync("""
        namespace D
        {
            [TolloType] public class {|#0:T711139|} { }
            [TolloType] public class {|#1:T1080030|} { }
        }
        """,
        Error("TOLLO004", 0).WithArguments("D.T711139", "D.T1080030", "-956399797"),
        Error("TOLLO004", 1).WithArguments("D.T1080030", "D.T711139", "-956399797"));

    [Fact]
    public Task BadConstructorMappingAndUnsettableMembersAreReported() => VerifyAsync("""
        [TolloType] public sealed class Mapped { [TolloConstructor("Nope")] public Mapped(int {|#0:a|}) { A = a; } public int A { get; } }
        [TolloType(autoCollect: false)] public sealed class Fixed { [TolloMember] public int {|#1:A|} => 1; }
        [TolloType] public sealed class {|#2:Gen|}<T> { public int A; }
        internal static class Outer { [TolloType] private sealed class {|#3:Hidden|} { public int A; } }
        """,
        Error("TOLLO005", 0).WithArguments("a", "Mapped"),
        Error("TOLLO006", 1).WithArguments("A", "Fixed"),
        Error("TOLLO007", 2).WithArguments("Gen<T>"),
        Error("TOLLO008", 3).WithArguments("Outer.Hidden"));

    // Declarations that once crashed the generator or gave generated code that did not compile: each must now
    // generate cleanly (the harness fails on any generator exception and on any compiler error in the output).
    public static TheoryData<string> TrickyDeclarations => new()
    {
        // Two types whose names flatten alike, and two that differ only in case (generated file names ignore case).
        "namespace N { [TolloType] public sealed class A_B { public int X; } public class A { [TolloType] public sealed class B { public int Y; } } }",
        "namespace N { [TolloType] public sealed class Item { public int X; } [TolloType] public sealed class ITEM { public int Y; } }",
        // A derived member hiding a base member of another type, directly and from a class without [TolloType].
        "[TolloType] public class Base { public int V; public string W; } [TolloType] public sealed class Derived : Base { public new string V; }",
        "[TolloType] public class Base { public int V; } public class Mid : Base { public new long V; } [TolloType] public sealed class Derived : Mid { public int Z; }",
        "[TolloType] public class Base { public int V; } [TolloType] public sealed class Derived : Base { public new void V() { } }",
        // A nested type in a partial container, with a member taking the hosted formatter's usual name.
        "public partial class Outer { [TolloType(containNonPublicMembers: true)] public sealed partial class In { private int _p; public int InTolloFormatter; public int P { get => _p; set => _p = value; } } }",
        // Names that are keywords, in a partial container so the formatter is declared inside the type.
        "namespace @event { public partial class @base { [TolloType(containNonPublicMembers: true)] public sealed partial class @class { private int @int; public int Get() => @int; } } }",
        // A type named like the module, which is the first name of the generated namespace; a subtype gives it a type id.
        "namespace TestProject { [TolloType] public class TestProject { public int X; } [TolloType] public sealed class Sub : TestProject { public int Y; } }",
        // A type measured up front only while the type it holds is: that one is not (a dictionary), so neither is.
        "[TolloType] public sealed class Front { public int A; public Back B; } [TolloType] public sealed class Back { public Dictionary<string, int> M; }",
    };

    [Theory]
    [MemberData(nameof(TrickyDeclarations))]
    public Task TrickyDeclarationsGenerateCodeThatCompiles(string source) => VerifyAsync(source);

    [Fact]
    public Task StructWithNothingToWriteIsReported() => VerifyAsync("""
        [TolloType] public struct {|#0:Empty|} { [TolloIgnore] public string Cache; }
        [TolloType] public struct Raw { }
        """,
        Error("TOLLO009", 0).WithArguments("Empty"));

    [Fact]
    public Task GeneratedCodeCompilesWithoutWarningsWhereNullableIsOnAndMembersAreObsolete() => VerifyAsync(
        """
        #nullable enable
        [TolloType] internal sealed class Old { public int A; public long L; [System.Obsolete("use A")] public string? B; [System.Obsolete] public List<Old?>? Kids; }
        [System.Obsolete] [TolloType] internal class Gone { public string? Name; }
        [TolloType] internal abstract class Base { public int A; public int B; public string? Name; }
        [TolloType] internal sealed class Derived : Base { public int C; }
        [TolloType] internal interface IHeld { }
        [TolloType] internal struct Held : IHeld { public int Id; public string? Note; }
        """,
        test =>
        {
            // Every compiler warning counts here, as in a project that treats warnings as errors.
            test.CompilerDiagnostics = CompilerDiagnostics.Warnings;
            test.SolutionTransforms.Add((solution, projectId) => solution.WithProjectCompilationOptions(
                projectId, ((CSharpCompilationOptions)solution.GetProject(projectId)!.CompilationOptions!).WithNullableContextOptions(NullableContextOptions.Enable)));
        });

    [Fact]
    public void EveryDiagnosticIsAnEnabledErrorWithATitleAndAMessageUsingAllItsArguments()
    {
        // The number of arguments each diagnostic is reported with.
        Dictionary<string, int> arguments = new()
        {
            ["TOLLO001"] = 3,
            ["TOLLO002"] = 1,
            ["TOLLO003"] = 2,
            ["TOLLO004"] = 3,
            ["TOLLO005"] = 2,
            ["TOLLO006"] = 2,
            ["TOLLO007"] = 1,
            ["TOLLO008"] = 1,
            ["TOLLO009"] = 1,
            ["TOLLO010"] = 2,
        };
        Type diagnostics = typeof(TolloGenerator).Assembly.GetType("Tollo.Generator.Diagnostics")!;
        MethodInfo byId = diagnostics.GetMethod("ById")!;
        List<DiagnosticDescriptor> descriptors = [.. diagnostics.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (DiagnosticDescriptor)f.GetValue(null)!)];

        Assert.Equal(arguments.Keys.Order(StringComparer.Ordinal), descriptors.Select(d => d.Id).Order(StringComparer.Ordinal));
        foreach (DiagnosticDescriptor d in descriptors)
        {
            Assert.Equal(DiagnosticSeverity.Error, d.DefaultSeverity);
            Assert.True(d.IsEnabledByDefault, d.Id);
            Assert.False(string.IsNullOrWhiteSpace(d.Title.ToString(System.Globalization.CultureInfo.InvariantCulture)), d.Id);
            string message = d.MessageFormat.ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < arguments[d.Id]; i++)
            {
                Assert.Contains("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", message, StringComparison.Ordinal);
            }

            // Diagnostics carried through the incremental model are rebuilt from their id.
            Assert.Same(d, byId.Invoke(null, [d.Id]));
        }
    }
}
