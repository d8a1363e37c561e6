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
        test.SolutionTransforms.Add((solution, id) => solution.WithProjectCompilationOptions(
            id, ((CSharpCompilationOptions)solution.GetProject(id)!.CompilationOptions!).WithAllowUnsafe(true)));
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
        public class Plain { public int A; }
        [TolloType] public sealed unsafe class Bad
        {
            public int A; public object {|#0:Thing|}; public System.IO.Stream {|#1:S|} { get; set; }
            public Plain {|#2:P|}; public Dictionary<string, object> {|#3:Bag|}; public List<object> {|#4:Things|}; public int*[] {|#5:Pointers|};
        }
        """,
        Error("TOLLO001", 0).WithArguments("Thing", "Bad", "object"),
        Error("TOLLO001", 1).WithArguments("S", "Bad", "System.IO.Stream"),
        // A class of the team's own that is not a [TolloType], and containers of what cannot be written.
        Error("TOLLO001", 2).WithArguments("P", "Bad", "Plain"),
        Error("TOLLO001", 3).WithArguments("Bag", "Bad", "System.Collections.Generic.Dictionary<string, object>"),
        Error("TOLLO001", 4).WithArguments("Things", "Bad", "System.Collections.Generic.List<object>"),
        Error("TOLLO001", 5).WithArguments("Pointers", "Bad", "int*[]"));

    [Fact]
    public Task MissingConstructorIsReported() => VerifyAsync("""
        [TolloType] public sealed class {|#0:NoCtor|} { public NoCtor(string unrelated) { } public int A; }
        """,
        Error("TOLLO002", 0).WithArguments("NoCtor"));

    [Fact]
    public Task NonPublicMembersNeedAPartialType() => VerifyAsync("""
        [TolloType(containNonPublicMembers: true)] public sealed class {|#0:Closed|} { private int _hidden; public int Get() => _hidden; }
        [TolloType(containNonPublicMembers: true)] public sealed partial class Open { private int _hidden; public int Get() => _hidden; }
        [TolloType(containNonPublicMembers: true)] public sealed class {|#1:Half|} { public int X { get; private set; } }
        [TolloType(autoCollect: false, containNonPublicMembers: true)] public sealed class {|#2:Picked|} { [TolloMember] private int _p; public int Get() => _p; }
        """,
        Error("TOLLO003", 0).WithArguments("Closed", "_hidden"),
        // Readable from outside but set only from inside.
        Error("TOLLO003", 1).WithArguments("Half", "X"),
        // Reported once, as needing partial: not also as a member that cannot be set.
        Error("TOLLO003", 2).WithArguments("Picked", "_p"));

    [Fact]
    public Task DuplicateTypeIdsAreReported() => VerifyAsync("""
        namespace D
        {
            [TolloType] public class {|#0:T711139|} { }
            [TolloType] public class {|#1:T1080030|} { }

            // Structs that no interface holds carry no type id, so theirs may clash.
            [TolloType] public struct S1149599 { public int A; }
            [TolloType] public struct S1312382 { public int A; }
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
        [TolloType] public sealed class Asked { [TolloMember] public int {|#4:A|} => 1; }
        [TolloType] public sealed class Short { [TolloConstructor("A")] public Short(int a, int {|#5:b|}) { A = a; B = b; } public int A { get; } public int B { get; } }
        [TolloType] public sealed class Long { [TolloConstructor("A", "B")] public {|#6:Long|}(int a) { A = a; } public int A { get; } public int B { get; set; } }
        """,
        Error("TOLLO005", 0).WithArguments("a", "Mapped"),
        Error("TOLLO006", 1).WithArguments("A", "Fixed"),
        Error("TOLLO007", 2).WithArguments("Gen<T>"),
        Error("TOLLO008", 3).WithArguments("Outer.Hidden"),
        // A member asked for by name is reported even where members are collected on their own.
        Error("TOLLO006", 4).WithArguments("A", "Asked"),
        // Fewer names than parameters, and more: each parameter or name left over is reported.
        Error("TOLLO005", 5).WithArguments("b", "Short"),
        Error("TOLLO005", 6).WithArguments("B", "Long"));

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

        // Shapes a team writes every day, each of which the model must get right for the output to compile.
        "[TolloType] public abstract class Shape { public string Name; } [TolloType] public sealed class Circle : Shape { public double R; }",
        "[TolloType] public interface IMark { } [TolloType] public struct Dot : IMark { public int X; public string Tag; } [TolloType] public sealed class Box : IMark { public IMark Inner; }",
        "public class Plain { [TolloType] public sealed partial class In { public int A; } }",
        "[TolloType] internal sealed class Quiet { public int A; } [TolloType] public sealed class Loud { public int A; }",
        "[TolloType(containNonPublicMembers: true)] public partial struct Ps { private int _a; public string B; public int A => _a; }",
        "[TolloType] public partial record struct Rs(int A, string B); [TolloType] public sealed partial record Pr(int A, string B);",
        "[TolloType] public sealed class Sum { public int A; public int B; public int Total => A + B; }",
        "[TolloType] public sealed class Fixed { [TolloConstructor] public Fixed(int x, string name) { X = x; Name = name; } public int X { get; } public string Name { get; } }",
        "[TolloType] public sealed class Made { private Made(int v) => V = v; public int V { get; } [TolloConstructor] public static Made Make(int v) => new(v); }",
        "[TolloType] public sealed class Area { [TolloConstructor(\"Width\", \"Height\")] public Area(int w, int h) { Width = w; Height = h; } public int Width { get; } public int Height { get; } }",
        "[TolloType] public struct Key { public int Id; public string Name; } [TolloType] public sealed class Index { public Dictionary<Key, int> ByKey; }",
        "[TolloType] public sealed class Span { public Span(int start) : this(start, 0) { } public Span(int start, int length) { Start = start; Length = length; } public Span(int start, int length, bool check) : this(start, length) { } public int Start { get; } public int Length { get; } }",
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
